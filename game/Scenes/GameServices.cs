using DigSite.Engine;

namespace DigSite.Scenes;

/// <summary>The run-wide services of the game: the ad SDK, analytics, attribution and their overlay.</summary>
public static class GameServices
{
    /// <summary>Called once when the game starts, before scene 0 is built.</summary>
    public static void Install(GameRuntime rt)
    {
    }

    /// <summary>Called by scene 0's builder: the ad service object of the run lives in that scene.</summary>
    public static void BuildSplashServices(GameRuntime rt)
    {
    }
}
