namespace DigSite.Engine.Store;

/// <summary>One stored value together with the type it was written as.</summary>
internal readonly record struct PrefValue(PrefType Type, int Int, float Float, string? Text)
{
    public static PrefValue OfInt(int value) => new(PrefType.Int, value, 0f, null);
    public static PrefValue OfFloat(float value) => new(PrefType.Float, 0, value, null);
    public static PrefValue OfString(string value) => new(PrefType.String, 0, 0f, value);
}
