using DigSite.Engine.Runtime;
using System.Globalization;
using DigSite.Engine;

namespace DigSite.AdsScripts;

/// <summary>
/// Turns scene changes into level events, since the dig site has no level of its own: each load of the
/// dig site is a visit that starts ("Dig", visit number), and going from the dig site back to the main
/// menu completes that visit. Visits are numbered from 1 in each run. Lives beside the handler for the
/// whole run, so it sees every load after the first scene.
/// </summary>
public sealed class AnalyticsSceneEvents : Behaviour
{
    public const string DigSiteScene = "Digging GamePlay";
    public const string MainMenuScene = "MainMenu";
    public const string DigMode = "Dig";

    public AnalyticsHandler? Handler;

    private int visits;
    private bool inDigSite;
    private bool subscribed;

    protected override void Awake()
    {
        Scenes.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Scenes.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    private void OnSceneLoaded(SceneEntry scene)
    {
        if (!EngineObject.Exists(Handler)) return;
        var visit = visits.ToString(CultureInfo.InvariantCulture);
        if (scene.Name == DigSiteScene)
        {
            visits++;
            inDigSite = true;
            Handler!.logLevelStarted(DigMode, visits.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (inDigSite && scene.Name == MainMenuScene) Handler!.logLevelCompleted(DigMode, visit);
        inDigSite = false;
    }
}
