namespace DigSite.Terrain;

/// <summary>The adaptive probabilities of the kept chunks' binary coder: the chance of a 0, in 1/65536.</summary>
internal static class BitChance
{
    public const ushort Even = 32768;

    // Each bit moves the estimate 1/32 of the way towards what it was: quick enough for a chunk's 32,768
    // samples to teach it, steady enough to settle. It stays within [31, 65505], so no bit is ever impossible.
    private const int Rate = 5;

    public static void Update(ref ushort zeroChance, int bit)
    {
        if (bit == 0) zeroChance += (ushort)((65536 - zeroChance) >> Rate);
        else zeroChance -= (ushort)(zeroChance >> Rate);
    }

    public static void Reset(Span<ushort> chances) => chances.Fill(Even);
}
