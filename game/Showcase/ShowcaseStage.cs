using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Ui;

namespace DigSite.Showcase;

/// <summary>
/// A turntable for the selection screens: models on a pedestal, filmed by their own camera into a texture
/// that a UI image shows. The main view leaves the stage out, so a stage can sit anywhere in the scene.
/// </summary>
public sealed class ShowcaseStage
{
    public GameObject Root = null!;
    /// <summary>Parent of the models; it turns.</summary>
    public Transform Turntable = null!;
    public Camera Camera = null!;
    public UiTexture Texture = null!;

    /// <param name="origin">Where the stage stands in the world; stages of one scene stand apart.</param>
    /// <param name="eye">The camera's position relative to the stage.</param>
    /// <param name="focus">The point the camera looks at, relative to the stage.</param>
    public static ShowcaseStage Build(GameRuntime rt, string name, Vector3 origin, Vector3 eye, Vector3 focus, float fieldOfView,
        int textureWidth, int textureHeight, float degreesPerSecond)
    {
        var s = new ShowcaseStage();
        s.Root = rt.Create(name);
        s.Root.Transform.Position = origin;
        var turn = rt.Create(name + "Turntable", s.Root.Transform);
        turn.AddComponent<ShowcaseTurntable>().DegreesPerSecond = degreesPerSecond;
        s.Turntable = turn.Transform;

        var lib = ArtLibrary.For(rt);
        var mesh = lib.Mesh("showcase/pedestal", b =>
        {
            b.Cylinder(new Vector3(0, -0.16f, 0), 0.62f, 0.16f, Color.FromRgb(0x2A3340), 32, 0.58f);
            b.Torus(new Vector3(0, 0, 0), 0.58f, 0.022f, Palette.Gold, 32, 6);
        });
        Parts.Visual(rt, name + "Pedestal", turn.Transform, mesh);

        var camObject = rt.Create(name + "Camera", s.Root.Transform);
        camObject.Transform.LocalPosition = eye;
        var d = Vector3.Normalize(focus - eye);
        camObject.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-d.X, -d.Z), MathF.Asin(d.Y), 0);
        s.Camera = camObject.AddComponent<Camera>();
        s.Camera.IsMain = false;
        s.Camera.FieldOfView = fieldOfView;
        s.Camera.NearClip = 0.05f;
        s.Camera.FarClip = 40f;
        s.Camera.ClearColor = Color.Clear;
        s.Texture = ShowcaseTextures.For(rt).Get(name, textureWidth, textureHeight);
        s.Camera.TargetTexture = s.Texture;
        return s;
    }

    /// <summary>A UI image that shows the stage's picture.</summary>
    public Image Show(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = UiKit.Rect(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Texture;
        img.Texture = Texture;
        img.RaycastTarget = false;
        return img;
    }
}
