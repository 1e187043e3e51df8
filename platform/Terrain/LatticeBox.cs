namespace DigSite.Terrain;

/// <summary>An inclusive box of lattice points; empty when any max is below its min.</summary>
internal readonly record struct LatticeBox(int I0, int J0, int K0, int I1, int J1, int K1)
{
    public static LatticeBox Empty => new(0, 0, 0, -1, -1, -1);

    public bool IsEmpty => I1 < I0 || J1 < J0 || K1 < K0;

    public LatticeBox Union(LatticeBox other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        return new(Math.Min(I0, other.I0), Math.Min(J0, other.J0), Math.Min(K0, other.K0),
            Math.Max(I1, other.I1), Math.Max(J1, other.J1), Math.Max(K1, other.K1));
    }

    public LatticeBox Include(int i, int j, int k) => Union(new LatticeBox(i, j, k, i, j, k));
}
