namespace DigSite.Terrain;

/// <summary>
/// One side of the kept chunks' adaptive binary coder. The same modelling code drives both sides: the writing
/// side codes the bit it is given and returns it, the reading side ignores it and returns the bit it reads.
/// </summary>
internal interface IBitCoder
{
    /// <summary>A bit against an adaptive probability (that of a 0, in 1/65536), which it then updates.</summary>
    int Bit(ref ushort zeroChance, int bit);

    /// <summary>Whether the stream has been read well past its end: what follows can only be made up.</summary>
    bool Exhausted { get; }

    /// <summary>The low <paramref name="bits"/> bits of <paramref name="value"/>, each even odds.</summary>
    int Direct(int value, int bits);
}
