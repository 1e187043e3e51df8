namespace DigSite.Services.Ads;

/// <summary>The formats the SDK accepts for its key and its ad units.</summary>
public static class AdIdentifiers
{
    public const int SdkKeyLength = 86;
    public const int AdUnitLength = 16;

    public static bool IsValidSdkKey(string? key) => key is { Length: SdkKeyLength } && key.All(char.IsAsciiLetterOrDigit);

    public static bool IsValidAdUnit(string? unit) => unit is { Length: AdUnitLength } && unit.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>Says what is wrong with a key without repeating any of it: the key is a secret.</summary>
    public static string DescribeSdkKeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "no SDK key was set";
        if (key.Length != SdkKeyLength) return $"the SDK key has {key.Length} characters where {SdkKeyLength} are expected";
        if (!key.All(char.IsAsciiLetterOrDigit)) return "the SDK key contains characters other than letters and digits";
        return "the SDK key is valid";
    }
}
