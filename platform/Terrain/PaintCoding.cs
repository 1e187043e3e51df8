using System.Runtime.CompilerServices;

namespace DigSite.Terrain;

/// <summary>
/// How the kept chunks code their paint, the same steps for writing and for reading. Paint comes in patches of
/// one material on ground that is mostly unpainted, so a row with no paint costs one flag, and in any other each
/// lattice point says whether it repeats the point before it along x, else the one below, else the one
/// behind, and only a point that starts something new spells out its byte.
/// </summary>
internal sealed class PaintCoding
{
    private const int Size = Chunk.Size;

    // Per question (the point before, below, behind), which of the three neighbours agree with each other.
    private readonly ushort[] repeatChances = new ushort[3 * 8];
    private readonly ushort[] byteChances = new ushort[256];
    private readonly ushort[] rowChances = new ushort[4];
    private readonly bool[] bareRows = new bool[2 * Size];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run<T>(ref T coder, Span<byte> m) where T : IBitCoder, allows ref struct
    {
        BitChance.Reset(repeatChances);
        BitChance.Reset(byteChances);
        BitChance.Reset(rowChances);
        for (var z = 0; z < Size; z++)
        {
            for (var y = 0; y < Size; y++)
            {
                if (coder.Exhausted) return;
                var row = m.Slice((z * Size + y) * Size, Size);
                var rowContext = (y > 0 && bareRows[(z * Size + y - 1) & (2 * Size - 1)] ? 1 : 0) + (z > 0 && bareRows[((z - 1) * Size + y) & (2 * Size - 1)] ? 2 : 0);
                var bare = coder.Bit(ref rowChances[rowContext], row.ContainsAnyExcept((byte)0) ? 0 : 1) == 1;
                bareRows[(z * Size + y) & (2 * Size - 1)] = bare;
                if (bare)
                {
                    row.Clear();
                    continue;
                }
                for (var x = 0; x < Size; x++)
                {
                    var i = (z * Size + y) * Size + x;
                    int a = x > 0 ? m[i - 1] : 0, b = y > 0 ? m[i - Size] : 0, c = z > 0 ? m[i - Size * Size] : 0;
                    var agree = (a == b ? 1 : 0) | (a == c ? 2 : 0) | (a == 0 ? 4 : 0);
                    var value = m[i];
                    if (coder.Bit(ref repeatChances[agree], value == a ? 1 : 0) == 1)
                    {
                        m[i] = (byte)a;
                        continue;
                    }
                    if (b != a && coder.Bit(ref repeatChances[8 + agree], value == b ? 1 : 0) == 1)
                    {
                        m[i] = (byte)b;
                        continue;
                    }
                    if (c != a && c != b && coder.Bit(ref repeatChances[16 + agree], value == c ? 1 : 0) == 1)
                    {
                        m[i] = (byte)c;
                        continue;
                    }
                    // A new value, high bit first, each bit's chance known by the bits before it.
                    var node = 1;
                    for (var bit = 7; bit >= 0; bit--) node = (node << 1) | coder.Bit(ref byteChances[node], (value >> bit) & 1);
                    m[i] = (byte)node;
                }
            }
        }
    }
}
