namespace DigSite.Terrain;

/// <summary>
/// The writing side of the binary range coder: each bit narrows a 32-bit range in proportion to its chance, and
/// settled top bytes go out, a carry rippling back through any run of 0xFF bytes not yet written. The stream
/// is exactly as long as the reading side reads.
/// </summary>
internal struct BitWriter : IBitCoder
{
    private const uint Top = 1u << 24;

    private byte[] buffer;
    private int length;
    private ulong low;
    private uint range;
    private byte cache;
    private long cacheSize;
    private bool first;

    public BitWriter(byte[] buffer)
    {
        this.buffer = buffer;
        length = 0;
        low = 0;
        range = uint.MaxValue;
        cache = 0;
        cacheSize = 1;
        // The range starts at [0, 2³²), so the byte above it is always 0 and is never written.
        first = true;
    }

    /// <summary>The buffer the stream went to (grown when it had to be).</summary>
    public readonly byte[] Buffer => buffer;

    public readonly bool Exhausted => false;

    public int Bit(ref ushort zeroChance, int bit)
    {
        var bound = (range >> 16) * zeroChance;
        if (bit == 0) range = bound;
        else
        {
            low += bound;
            range -= bound;
        }
        BitChance.Update(ref zeroChance, bit);
        while (range < Top)
        {
            range <<= 8;
            ShiftLow();
        }
        return bit;
    }

    public int Direct(int value, int bits)
    {
        for (var b = bits - 1; b >= 0; b--)
        {
            range >>= 1;
            if (((value >> b) & 1) != 0) low += range;
            while (range < Top)
            {
                range <<= 8;
                ShiftLow();
            }
        }
        return value;
    }

    /// <summary>Writes out what is left; returns the stream's length.</summary>
    public int Finish()
    {
        for (var i = 0; i < 5; i++) ShiftLow();
        return length;
    }

    private void ShiftLow()
    {
        if ((uint)low < 0xFF000000u || (low >> 32) != 0)
        {
            var carry = (byte)(low >> 32);
            var held = cache;
            do
            {
                Put((byte)(held + carry));
                held = 0xFF;
            } while (--cacheSize != 0);
            cache = (byte)(low >> 24);
        }
        cacheSize++;
        low = (low & 0x00FFFFFF) << 8;
    }

    private void Put(byte b)
    {
        if (first)
        {
            first = false;
            return;
        }
        if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[length++] = b;
    }
}
