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

    private static sbyte[] Generated(VoxelTerrain t, int x, int y, int z)
    {
        var g = new sbyte[ChunkState.Volume];
        t.GeneratedChunk(x, y, z, g);
        return g;
    }

    private static (byte[] Bytes, ChunkState Chunk) Encoded(VoxelTerrain t, Func<ChunkState, bool> pick, long edits = 7)
    {
        var changes = t.TakeChanges();
        try
        {
            var c = changes.Chunks.First(pick);
            var copy = new ChunkState(c.X, c.Y, c.Z, c.Uniform, c.Samples?[..ChunkState.Volume], c.Materials?[..ChunkState.Volume]);
            return (new ChunkCodec().Encode(c, edits, Generated(t, c.X, c.Y, c.Z)), copy);
        }
        finally { changes.Release(); }
    }

    private static bool Decode(VoxelTerrain t, byte[] bytes, (int X, int Y, int Z) at, out ChunkState? chunk, out long edits, out string problem) =>
        new ChunkCodec().TryDecode(bytes, at.X, at.Y, at.Z, Generated(t, at.X, at.Y, at.Z), out chunk, out edits, out problem);

    [Fact]
    public void Every_field_chunk_equals_the_one_its_generation_makes_alone()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Rolling());
        var g = new sbyte[ChunkState.Volume];
        using var plain = new VoxelTerrain(TerrainFixtures.Flat(8.1f));
        t.Modify(new Vector3(20f, 3.5f, 20f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 8f);
        // Digging changes the field, never what its generation makes.
        using var fresh = new VoxelTerrain(TerrainFixtures.Rolling());
        // Writing the same heights again regenerates every chunk and marks it changed: the build's own chunks.
        fresh.Heightmap.SetHeights(0, 0, fresh.Heightmap.GetHeights(0, 0, 65, 65));
        var all = fresh.TakeChanges();
        foreach (var c in all.Chunks)
        {
            var uniform = t.GeneratedChunk(c.X, c.Y, c.Z, g);
            Assert.Equal(c.Samples?.Take(ChunkState.Volume) ?? Enumerable.Repeat(c.Uniform, ChunkState.Volume), g);
            Assert.Equal(c.Samples is null ? c.Uniform : null, uniform);
        }
        Assert.Equal(fresh.ChunkCount, all.Chunks.Count);
        all.Release();
        Assert.NotEqual(t.GeneratedFrom, plain.GeneratedFrom);
        Assert.Equal(t.GeneratedFrom, fresh.GeneratedFrom);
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
            var g = Generated(t, c.X, c.Y, c.Z);
            var bytes = codec.Encode(c, 1234, g);
            Assert.True(codec.TryDecode(bytes, c.X, c.Y, c.Z, g, out var back, out var edits, out var problem), problem);
            Assert.Equal(1234, edits);
            Assert.Equal(c.Samples is null ? c.Uniform : 0, back!.Samples is null ? back.Uniform : 0);
            Assert.Equal(c.Samples?.Take(ChunkState.Volume), back.Samples);
            Assert.Equal(c.Materials?.Take(ChunkState.Volume), back.Materials);
            if (c.Samples is null && c.Materials is null) Assert.Equal(ChunkCodec.HeaderLength, bytes.Length);
            // Ground that no dig touched is the generated ground: its difference costs next to nothing.
            if (c.Samples is { } s && c.Materials is null && s.AsSpan(0, ChunkState.Volume).SequenceEqual(g)) Assert.InRange(bytes.Length, 1, 64);
            kinds.Add((c.Samples is not null, c.Materials is not null));
        }
        changes.Release();
        Assert.Contains((false, false), kinds);
        Assert.Contains((true, false), kinds);
        Assert.Contains((true, true), kinds);
    }

    // A payload that is not the one written decodes to something else: the stream then ends too soon or too late
    // for its bytes, or the values miss the checksum, whichever shows first.
    private const string Garbled = "truncated|wrong length|checksum";

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "cut in half", b => b[..(b.Length / 2)], "truncated" },
        { "two bytes", b => b[..2], "truncated" },
        { "the header alone", b => b[..ChunkCodec.HeaderLength], "truncated" },
        { "its last byte lost", b => b[..^1], "truncated" },
        { "a byte too many", b => [.. b, 0x55], "wrong length" },
        { "the first format's version", b => [1, .. b[1..]], "unknown format version 1" },
        { "a format version from the future", b => [4, .. b[1..]], "unknown format version 4" },
        { "the version of the format before", b => [ChunkCodec.SecondFormatVersion, .. b[1..]], "damaged|truncated|wrong length|checksum" },
        { "unknown flags", b => [b[0], 0x80, .. b[2..]], "unknown flags" },
        { "a single value besides the samples", b => [b[0], b[1], 0x7F, .. b[3..]], "single value" },
        { "another edit count", b => [.. b[..3], (byte)(b[3] ^ 1), .. b[4..]], "checksum" },
        { "a negative edit count", b => [.. b[..10], 0x80, .. b[11..]], "negative edit count" },
        { "the paint flag dropped", b => [b[0], (byte)(b[1] & 1), .. b[2..]], "wrong length" },
        { "scrambled bytes", b => [.. b[..ChunkCodec.HeaderLength], .. b[ChunkCodec.HeaderLength..].Select(x => (byte)(x ^ 0xA5))], Garbled },
        { "a payload byte changed", b => [.. b[..40], (byte)(b[40] + 1), .. b[41..]], Garbled },
        { "a flipped checksum bit", b => [.. b[..12], (byte)(b[12] ^ 0x10), .. b[13..]], "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_kept_bytes_are_refused_with_the_reason(string damage, Func<byte[], byte[]> spoil, string reason)
    {
        using var t = DugField();
        var (good, c) = Encoded(t, c => c.Samples is not null && c.Materials is not null);

        Assert.False(Decode(t, spoil(good), (c.X, c.Y, c.Z), out var chunk, out _, out var problem), damage);
        Assert.Null(chunk);
        Assert.Matches(reason, problem);
    }

    // Chunks no dig makes, for the values a coder is most likely to get wrong: every byte a sample can hold, the
    // two ends of the range side by side, a sample a step off the generated one, paint of every material.
    public static TheoryData<string, Func<Random, sbyte[]?>, Func<Random, byte[]?>, Func<Random, sbyte[]>> Unusual => new()
    {
        { "every value at random", r => Values(r, _ => (sbyte)r.Next(256)), _ => null, r => Values(r, _ => (sbyte)r.Next(256)) },
        { "air and solid in a checkerboard", r => Values(r, i => (((i & 31) + (i >> 5 & 31) + (i >> 10)) & 1) == 0 ? VoxelTerrain.Air : VoxelTerrain.Solid), _ => null, Solid },
        { "the range's ends and 0 side by side", r => Values(r, i => (sbyte)(i % 5 switch { 0 => 127, 1 => -127, 2 => -128, 3 => 0, _ => 1 })), _ => null, Solid },
        { "air with specks of solid", r => Values(r, _ => r.Next(50) == 0 ? VoxelTerrain.Solid : VoxelTerrain.Air), _ => null, r => Values(r, _ => VoxelTerrain.Air) },
        { "the generated ground but one sample", r => Ramp(r), _ => null, r => Ramp(r, skip: 12345) },
        { "every material at random", r => Ramp(r), r => Paint(r, _ => (byte)r.Next(VoxelTerrain.MaterialCount + 1)), Ramp },
        { "paint on a chunk of one value", _ => null, r => Paint(r, i => (byte)(i > 20000 ? 3 : 0)), Solid },
    };

    [Theory]
    [MemberData(nameof(Unusual))]
    public void Chunks_of_unusual_values_come_back_exactly(string kind, Func<Random, sbyte[]?> samples, Func<Random, byte[]?> paint, Func<Random, sbyte[]> generated)
    {
        var codec = new ChunkCodec();
        var g = generated(new Random(2));
        var s = samples(new Random(1));
        var chunk = new ChunkState(2, 1, 3, s is null ? VoxelTerrain.Solid : (sbyte)0, s, paint(new Random(3)));

        var bytes = codec.Encode(chunk, 99, g);

        Assert.True(codec.TryDecode(bytes, 2, 1, 3, g, out var back, out var edits, out var problem), $"{kind}: {problem}");
        Assert.Equal(99, edits);
        Assert.Equal(chunk.Uniform, back!.Uniform);
        Assert.Equal(chunk.Samples, back.Samples);
        Assert.Equal(chunk.Materials, back.Materials);
    }

    [Fact]
    public void Ground_that_changes_evenly_costs_next_to_nothing()
    {
        // A ramp is a plane through the lattice: each sample predicts itself from the ones before it exactly.
        var codec = new ChunkCodec();
        var ramp = new ChunkState(0, 0, 0, 0, Ramp(new Random(1)), null);
        Assert.InRange(codec.Encode(ramp, 1, Values(new Random(1), _ => VoxelTerrain.Solid)).Length, ChunkCodec.HeaderLength, 200);
    }

    private static sbyte[] Values(Random _, Func<int, sbyte> at) => [.. Enumerable.Range(0, ChunkState.Volume).Select(at)];

    private static sbyte[] Solid(Random r) => Values(r, _ => VoxelTerrain.Solid);

    // A plane through the chunk, from solid at the bottom through the surface band to air, tilted along x and z;
    // the sample at `skip` a step lower.
    private static sbyte[] Ramp(Random r) => Ramp(r, -1);

    private static sbyte[] Ramp(Random r, int skip)
    {
        var ramp = Values(r, i => (sbyte)Math.Clamp(((i >> 5) & 31) * 24 - 300 + (i & 31) * 3 - (i >> 10) * 2, -127, 127));
        if (skip >= 0) ramp[skip]--;
        return ramp;
    }

    private static byte[] Paint(Random r, Func<int, byte> at) => [.. Enumerable.Range(0, ChunkState.Volume).Select(at)];

    [Fact]
    public void Kept_bytes_prove_their_place_so_a_moved_swapped_or_flattened_chunk_is_refused()
    {
        using var t = DugField();
        var changes = t.TakeChanges();
        var codec = new ChunkCodec();
        var mixed = changes.Chunks.Where(c => c.Samples is not null).Take(2).ToArray();
        var (a, b) = (mixed[0], mixed[1]);
        var bytesA = codec.Encode(a, 3, Generated(t, a.X, a.Y, a.Z));
        var bytesB = codec.Encode(b, 3, Generated(t, b.X, b.Y, b.Z));
        changes.Release();

        // One bit of a coordinate flipped, a neighbour's bytes in its row, and a uniform chunk's bytes in place of a dug one.
        Assert.False(Decode(t, bytesA, (a.X ^ 1, a.Y, a.Z), out _, out _, out var moved));
        Assert.False(Decode(t, bytesB, (a.X, a.Y, a.Z), out _, out _, out var swapped));
        var uniform = codec.Encode(new ChunkState(1, 0, 1, -127, null, null), 3, new sbyte[ChunkState.Volume]);
        Assert.False(Decode(t, uniform, (a.X, a.Y, a.Z), out _, out _, out var flattened));
        var forged = uniform.ToArray();
        forged[2] = 127;
        Assert.False(Decode(t, forged, (1, 0, 1), out _, out _, out var turned));
        // The bytes decode against another place's generated ground there, so they may not even fill the stream.
        foreach (var problem in new[] { moved, swapped }) Assert.Matches(Garbled, problem);
        foreach (var problem in new[] { flattened, turned }) Assert.Contains("checksum", problem);
        Assert.True(Decode(t, uniform, (1, 0, 1), out var solid, out _, out _));
        Assert.Equal(-127, solid!.Uniform);
    }

    [Fact]
    public void A_uniform_chunk_must_be_air_or_solid_ground()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var codec = new ChunkCodec();
        var bytes = codec.Encode(new ChunkState(1, 2, 3, -127, null, null), 0, new sbyte[ChunkState.Volume]);
        bytes[2] = 5;
        Assert.False(Decode(t, bytes, (1, 2, 3), out _, out _, out var problem));
        Assert.Contains("neither air nor solid", problem);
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
            var g = Generated(dug, c.X, c.Y, c.Z);
            codec.TryDecode(codec.Encode(c, 41, g), c.X, c.Y, c.Z, g, out var back, out _, out _);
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
