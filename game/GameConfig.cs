namespace DigSite;

/// <summary>The game's settings that are not scene data: external addresses, ad identifiers, the probe page.</summary>
public static class GameConfig
{
    public const string DeveloperPageUrl = "https://digsite.example.com/games";
    public const string StorePageUrl = "https://digsite.example.com/store/dig-site";
    public const string PrivacyPolicyUrl = "https://digsite.example.com/privacy";
    // A plain http page that answers 200: the probe only asks whether the internet answers at all.
    public const string ProbeUrl = "http://example.com/";

    /// <summary>The game's account with the ad SDK: 86 letters and digits. Never logged.</summary>
    public const string AdSdkKey = "Sel38UIsLJqYLtQWX1zhOJWIh2zKpZUDHR3SWsoYjFT7ixnOCsWRY511GmIGILLJzEqdDCMwKZlcZ1IjUqmY7Y";

    /// <summary>The rewarded-video ad unit: 16 lower-case hexadecimal digits.</summary>
    public const string RewardedAdUnit = "2287dfff84e04422";
}
