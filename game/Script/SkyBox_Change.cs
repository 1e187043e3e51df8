/*
 * Applies a chosen sky to the dig site's render settings, stores the choice in Prefs and switches
 * the rain effect to suit. Start restores the stored index, the direct and next-sky choices go
 * through ChangeSkybox, and a rewarded video ends in the ApplySkybox overload without parameters.
 * Rendering changes only while the dig site is the active scene, but a valid choice is stored from
 * any scene.
 */
using DigSite.Engine.Runtime;
using System.Globalization;
using DigSite.Ads_Scripts;
using DigSite.Engine.Rendering;
using DigSite.Offers;

namespace DigSite.Script;

/// <summary>Chooses the sky the dig site is shown under, with the rain on the rainy sky, and remembers it.</summary>
public sealed class SkyBox_Change : Behaviour
{
    public Ads_Manager? mediation;
    public SkyMaterial[] skyboxes = [];
    public int currentSkybox;
    public const string SKYBOX_PREF_KEY = "SelectedSkybox";
    /// <summary>
    /// Carries the requested sky from WatchCideoChangeSkyBox to the video's callback, which takes
    /// no argument.
    /// </summary>
    public int btnVlaueGiven;

    private const string DigSiteScene = "Digging GamePlay";

    protected override void Start()
    {
        mediation = FindObjectOfType<Ads_Manager>();
        currentSkybox = Prefs.GetInt(SKYBOX_PREF_KEY, 0);
        ApplySkybox(currentSkybox);
    }

    public void ApplySkybox(int index)
    {
        // Outside the dig site this returns without a warning, so ChangeSkybox can still go on to
        // store the choice.
        if (Scenes.ActiveSceneName != DigSiteScene) return;
        if (!InRange(index))
        {
            Log.Warning($"Sky {index} is not one of the {skyboxes.Length} skies; the sky stays as it is.");
            return;
        }
        Runtime.RenderSettings.Skybox = skyboxes[index];
        // Comes after the assignment so that the environment is updated from the new sky.
        Runtime.RenderSettings.UpdateEnvironment();
        RainRule(index, true);
    }

    public void ChangeSkybox(int index)
    {
        if (index < 0 || index >= skyboxes.Length)
        {
            Log.Warning($"Sky {index} is not one of the {skyboxes.Length} skies; the choice stays {currentSkybox}.");
            return;
        }
        currentSkybox = index;
        ApplySkybox(index);
        Prefs.SetInt(SKYBOX_PREF_KEY, currentSkybox);
        Prefs.Flush();
    }

    /// <summary>
    /// Steps forward with wrap-around: with 3 skies, 2 goes to 0, and a stored -5 gives -4 % 3 =
    /// -1, then 2. An empty list returns first, since the remainder would divide by zero.
    /// </summary>
    public void NextSkybox()
    {
        if (skyboxes.Length == 0) return;
        // A stale negative choice still steps onto a sky rather than stalling below 0.
        currentSkybox = ((currentSkybox + 1) % skyboxes.Length + skyboxes.Length) % skyboxes.Length;
        ChangeSkybox(currentSkybox);
        // ChangeSkybox sets the rain only in the dig site; this call applies the rule in whichever
        // scene is active, without the log lines.
        RainRule(currentSkybox, false);
    }

    public void WatchCideoChangeSkyBox(int skyboxValue)
    {
        // Nothing is remembered or shown unless the gate allows the offer.
        if (!AdGate.FreeOfferAvailable(this, mediation)) return;
        btnVlaueGiven = skyboxValue;
        mediation!.ShowRewardedVideo(ApplySkybox);
    }

    public void ApplySkybox()
    {
        if (!InRange(btnVlaueGiven))
        {
            Log.Warning($"Rewarded sky {btnVlaueGiven} is not one of the {skyboxes.Length} skies; nothing changes.");
            return;
        }
        // A sky the player earned is theirs wherever they watched the video: it is stored at once, and the dig site
        // shows it now or when it next starts.
        Prefs.SetInt(SKYBOX_PREF_KEY, btnVlaueGiven);
        Prefs.Flush();
        if (Scenes.ActiveSceneName != DigSiteScene) return;
        Runtime.RenderSettings.Skybox = skyboxes[btnVlaueGiven];
        Runtime.RenderSettings.UpdateEnvironment();
        Log.Debug("current" + currentSkybox.ToString(CultureInfo.InvariantCulture));
        RainRule(Prefs.GetInt(SKYBOX_PREF_KEY), true);
    }

    private bool InRange(int index) => index >= 0 && index < skyboxes.Length;

    /// <summary>
    /// Sky 1 turns the rain on, 0 and 2 turn it off, and other indexes leave it as it is. Without a
    /// live GameManager or a rain effect, nothing is switched.
    /// </summary>
    private void RainRule(int index, bool withLog)
    {
        var gm = GameManager.InstanceIn(Runtime);
        var rain = Exists(gm) ? gm!.rainEffect : null;
        var live = rain is not null;
        if (index == 1)
        {
            if (withLog) Log.Debug("if 1 ");
            if (live)
            {
                if (withLog) Log.Debug("if1");
                rain!.SetActive(true);
            }
        }
        else if (index == 0 || index == 2)
        {
            if (withLog) Log.Debug("if 0 2");
            if (live)
            {
                if (withLog) Log.Debug("if2");
                rain!.SetActive(false);
            }
        }
    }
}
