/*
 * Builds the dig site without buried gems, puts the saved sky over it and sets a camera circling
 * the field's centre.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art;
using DigSite.Engine.Rendering;
using DigSite.Showcase;

namespace DigSite.Scenes;

/// <summary>The slowly turning view of the dig site behind the menu, under the player's chosen sky.</summary>
public static class MenuBackdrop
{
    public static void Build(GameRuntime rt)
    {
        DigSiteWorld.Build(rt, buryGems: false);
        var skies = Skies.All();
        var chosen = rt.Store.GetInt(Script.SkyBox_Change.SKYBOX_PREF_KEY);
        // A stored index outside the sky list, negative or too large, falls back to sky 0 instead
        // of throwing.
        rt.RenderSettings.Skybox = skies[chosen >= 0 && chosen < skies.Length ? chosen : 0];
        rt.RenderSettings.UpdateEnvironment();
        var cam = rt.Create("MenuCamera");
        cam.AddComponent<Camera>().FieldOfView = 55;
        var orbit = cam.AddComponent<Orbit>();
        orbit.Pivot = DigSiteWorld.FieldCenter + new Vector3(0, 1.5f, 0);
        orbit.Radius = 30f;
        orbit.Height = 11f;
    }
}
