namespace DigSite.Engine.Store;

/// <summary>The three kinds of value a key can hold; the names are the ones written to the file.</summary>
internal enum PrefType { Int, Float, String }

internal static class PrefTypeNames
{
    public const string Int = "int";
    public const string Float = "float";
    public const string String = "string";

    public static string ToName(this PrefType type) => type switch
    {
        PrefType.Int => Int,
        PrefType.Float => Float,
        _ => String,
    };
}

/// <summary>One stored value together with the type it was written as.</summary>
internal readonly record struct PrefValue(PrefType Type, int Int, float Float, string? Text)
{
    public static PrefValue OfInt(int value) => new(PrefType.Int, value, 0f, null);
    public static PrefValue OfFloat(float value) => new(PrefType.Float, 0, value, null);
    public static PrefValue OfString(string value) => new(PrefType.String, 0, 0f, value);
}
