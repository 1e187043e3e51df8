namespace DigSite.Terrain;

/// <summary>
/// The reading side of the binary range coder. Bytes past the end read as 0 and are counted, so a short
/// stream shows as one and any stream at all decodes to some bits without fail.
/// </summary>
internal ref struct BitReader : IBitCoder
{
    private const uint Top = 1u << 24;

    private readonly ReadOnlySpan<byte> data;
    private int position;
    private uint range;
    private uint code;

    public BitReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        range = uint.MaxValue;
        code = 0;
        for (var i = 0; i < 4; i++) code = (code << 8) | Next();
    }

    /// <summary>Bytes read so far, those past the end included.</summary>
    public readonly int Position => position;

    // A whole stream is read to its last byte and no further; a few bytes more can only be a cut one.
    public readonly bool Exhausted => position > data.Length + 4;

    public int Bit(ref ushort zeroChance, int bit)
    {
        var bound = (range >> 16) * zeroChance;
        int read;
        if (code < bound)
        {
            range = bound;
            read = 0;
        }
        else
        {
            code -= bound;
            range -= bound;
            read = 1;
        }
        BitChance.Update(ref zeroChance, read);
        while (range < Top)
        {
            range <<= 8;
            code = (code << 8) | Next();
        }
        return read;
    }

    public int Direct(int value, int bits)
    {
        var read = 0;
        for (var b = 0; b < bits; b++)
        {
            range >>= 1;
            var one = code >= range;
            if (one) code -= range;
            read = (read << 1) | (one ? 1 : 0);
            while (range < Top)
            {
                range <<= 8;
                code = (code << 8) | Next();
            }
        }
        return read;
    }

    private uint Next()
    {
        if (position < data.Length) return data[position++];
        position++;
        return 0;
    }
}
