namespace DigSite.AdsScripts;

/// <summary>Store keys that change how analytics runs without a new build.</summary>
public static class AnalyticsSettings
{
    /// <summary>string: an http address the internet probe fetches instead of its own page.</summary>
    public const string ProbeUrlKey = "Setting.ProbeUrl";
}
