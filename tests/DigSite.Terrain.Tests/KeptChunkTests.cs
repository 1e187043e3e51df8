using System.Numerics;

namespace DigSite.Terrain.Tests;

public class KeptChunkTests
{
    // A cave under the hills, a pit through the surface and a dab of paint: mixed, painted and uniform chunks.
    private static VoxelTerrain DugField()
    {
        var t = new VoxelTerrain(TerrainFixtures.Rolling());
        t.Modify(new Vector3(20f, 3.5f, 20f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 8f);
        t.Modify(new Vector3(12f, 7.5f, 14f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 20f);
        t.Modify(new Vector3(13f, 6f, 14f), BrushShape.Cube, EditAction.Paint, 2, 1f, 6f);
        return t;
    }

    private static byte[] Encoded(VoxelTerrain t, Func<ChunkState, bool> pick)
    {
        var changes = t.TakeChanges();
        try { return new ChunkCodec().Encode(changes.Chunks.First(pick)); }
        finally { changes.Release(); }
    }

    [Fact]
    public void Every_kind_of_chunk_comes_back_from_its_kept_bytes_value_for_value()
    {
        using var t = DugField();
        // Regenerating every column marks every chunk changed: uniform ones too.
        t.Heightmap.SetHeights(0, 0, t.Heightmap.GetHeights(0, 0, 65, 65));
        t.Modify(new Vector3(13f, 6f, 14f), BrushShape.Cube, EditAction.Paint, 2, 1f, 6f);
        var changes = t.TakeChanges();
        var codec = new ChunkCodec();
        var kinds = new HashSet<(bool Mixed, bool Painted)>();
        foreach (var c in changes.Chunks)
        {
            var bytes = codec.Encode(c);
            Assert.True(ChunkCodec.TryDecode(bytes, c.X, c.Y, c.Z, out var back, out var problem), problem);
            Assert.Equal(c.Samples is null ? c.Uniform : 0, back!.Samples is null ? back.Uniform : 0);
            Assert.Equal(c.Samples?.Take(ChunkState.Volume), back.Samples);
            Assert.Equal(c.Materials?.Take(ChunkState.Volume), back.Materials);
            if (c.Samples is null && c.Materials is null) Assert.Equal(3, bytes.Length);
            kinds.Add((c.Samples is not null, c.Materials is not null));
        }
        changes.Release();
        Assert.Contains((false, false), kinds);
        Assert.Contains((true, false), kinds);
        Assert.Contains((true, true), kinds);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "cut in half", b => b[..(b.Length / 2)], "truncated" },
        { "two bytes", b => b[..2], "truncated" },
        { "a byte too many", b => [.. b, 0x55], "wrong length" },
        { "the payload of a shorter chunk", b => [.. b[..7], .. ShortPayload()], "wrong length" },
        { "a newer format version", b => [2, .. b[1..]], "format version 2" },
        { "unknown flags", b => [b[0], 0x80, .. b[2..]], "unknown flags" },
        { "a changed sample", b => Rewritten(b, s => s[5000]++), "checksum" },
        { "scrambled bytes", b => [.. b[..7], .. b[7..].Select(x => (byte)(x ^ 0xA5))], "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_kept_bytes_are_refused_with_the_reason(string damage, Func<byte[], byte[]> spoil, string reason)
    {
        using var t = DugField();
        var good = Encoded(t, c => c.Samples is not null);

        Assert.False(ChunkCodec.TryDecode(spoil(good), 0, 0, 0, out var chunk, out var problem), damage);
        Assert.Null(chunk);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_uniform_chunk_must_be_air_or_solid_ground()
    {
        Assert.True(ChunkCodec.TryDecode([ChunkCodec.FormatVersion, 0, unchecked((byte)-127)], 1, 2, 3, out var solid, out _));
        Assert.Equal((1, 2, 3, (sbyte)-127), (solid!.X, solid.Y, solid.Z, solid.Uniform));
        Assert.False(ChunkCodec.TryDecode([ChunkCodec.FormatVersion, 0, 5], 0, 0, 0, out _, out var problem));
        Assert.Contains("neither air nor solid", problem);
    }

    private static byte[] ShortPayload()
    {
        var raw = new byte[1000];
        var packed = new byte[2000];
        System.IO.Compression.BrotliEncoder.TryCompress(raw, packed, out var n);
        return packed[..n];
    }

    // The same chunk with one value changed, under the checksum of the original.
    private static byte[] Rewritten(byte[] good, Action<sbyte[]> change)
    {
        Assert.True(ChunkCodec.TryDecode(good, 0, 0, 0, out var c, out _));
        change(c!.Samples!);
        var other = new ChunkCodec().Encode(c);
        return [.. good[..7], .. other[7..]];
    }

    [Fact]
    public void Changes_are_the_chunks_the_edits_touched_with_the_edits_counted_and_each_is_taken_once()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var signals = 0;
        t.ChangesPending += () => signals++;
        Assert.Empty(t.TakeChanges().Chunks);

        // A small dig inside chunk (1, 0, 1), another across the corner of four chunk columns, one into the air.
        t.Modify(new Vector3(12f, 7.9f, 12f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 4f);
        t.Modify(new Vector3(16f, 7.9f, 16f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 4f);
        t.ModifyAsync(new Vector3(16f, 14f, 16f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 4f);
        t.WaitIdle();

        var changes = t.TakeChanges();
        Assert.Equal(3, changes.Edits);
        Assert.Equal(3, t.EditsApplied);
        Assert.Equal(3, signals);
        var at = changes.Chunks.Select(c => (c.X, c.Y, c.Z)).Order().ToArray();
        Assert.Equal([(1, 1, 1), (1, 1, 2), (2, 1, 1), (2, 1, 2)], at);
        Assert.All(changes.Chunks, c => Assert.NotNull(c.Samples));
        changes.Release();
        Assert.Empty(t.TakeChanges().Chunks);
    }

    [Fact]
    public void Restored_chunks_give_the_same_field_meshes_and_heights_without_moving_the_layers()
    {
        using var dug = DugField();
        using var fresh = new VoxelTerrain(TerrainFixtures.Rolling());
        Assert.NotNull(fresh.FieldDifference(dug));
        var changes = dug.TakeChanges();
        var codec = new ChunkCodec();
        var kept = changes.Chunks.Select(c =>
        {
            ChunkCodec.TryDecode(codec.Encode(c), c.X, c.Y, c.Z, out var back, out _);
            return back!;
        }).ToList();
        changes.Release();

        var meshes = fresh.Restore(kept, edits: 41);

        Assert.Null(fresh.FieldDifference(dug));
        Assert.Equal(41, fresh.EditsApplied);
        Assert.Empty(fresh.TakeChanges().Chunks);
        // Heights follow the restored ground: the pit's as the dig wrote them, the rest within a hair of the original.
        var (was, now) = (dug.Heightmap.GetHeights(0, 0, 65, 65), fresh.Heightmap.GetHeights(0, 0, 65, 65));
        Assert.Equal(was[28, 24], now[28, 24]);
        Assert.True((TerrainFixtures.Rolling().GetHeight(24, 28) - now[28, 24]) * TerrainFixtures.HeightRange > 1f, "the pit is in the heights");
        for (var r = 0; r < 65; r++)
            for (var c = 0; c < 65; c++) Assert.InRange((now[r, c] - was[r, c]) * TerrainFixtures.HeightRange, -0.01f, 0.01f);
        // Positions and ground-layer colours as the dug field draws them: the layers still follow the surface the
        // field was generated from, and restoring did not move it.
        Assert.Contains(meshes, m => m.VertexCount > 0);
        foreach (var m in meshes)
        {
            var expected = dug.MeshChunk(m.Chunk.X, m.Chunk.Y, m.Chunk.Z);
            Assert.Equal(expected.Positions, m.Positions);
            Assert.Equal(expected.Colors, m.Colors);
        }
    }
}
