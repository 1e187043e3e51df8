namespace DigSite.Engine.Store;

/// <summary>What a key may be: any text that the file keeps exactly as it is written.</summary>
internal static class PrefKey
{
    /// <summary>
    /// Refuses, at the moment of writing, a key the file could not give back exactly: one with a NUL (the text
    /// would end there on its way in) or a lone surrogate (it would come back as U+FFFD).
    /// </summary>
    public static void Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Contains('\0')) throw new ArgumentException($"a store key may not hold a NUL character: '{Visible(key)}'", nameof(key));
        for (var i = 0; i < key.Length; i++)
        {
            if (!char.IsSurrogate(key[i])) continue;
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            throw new ArgumentException($"a store key may not hold a lone surrogate (U+{(int)key[i]:X4} at {i}): '{Visible(key)}'", nameof(key));
        }
    }

    private static string Visible(string key)
    {
        var shown = key.Length <= 80 ? key : key[..80] + "…";
        return shown.Replace("\0", "\\0", StringComparison.Ordinal);
    }
}
