namespace DigSite.Engine.Store;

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
