namespace DigSite;

/// <summary>The game's settings that are not scene data: external addresses, ad identifiers, the probe page.</summary>
public static class GameConfig
{
    public const string DeveloperPageUrl = "https://digsite.example.com/games";
    public const string StorePageUrl = "https://digsite.example.com/store/dig-site";
    public const string PrivacyPolicyUrl = "https://digsite.example.com/privacy";
    public const string ProbeUrl = "http://digsite.example.com/ping";
}
