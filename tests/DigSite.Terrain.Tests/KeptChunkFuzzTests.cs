using System.Globalization;
using System.Numerics;

namespace DigSite.Terrain.Tests;

/// <summary>
/// Mutated kept chunks through the decoder: none may throw, and none may come back as ground other than the
/// chunk that was kept, whatever the mutation did. DIGSITE_FUZZ_CHUNKS sets how many (3,000 by default).
/// </summary>
public sealed class KeptChunkFuzzTests
{
    private static int Count =>
        int.TryParse(Environment.GetEnvironmentVariable("DIGSITE_FUZZ_CHUNKS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3000;

    [Fact]
    public void No_mutated_chunk_throws_or_comes_back_as_other_ground()
    {
        // A pit through the hills' surface with paint in it, and a cave under them: small, so each decode is quick.
        using var t = new VoxelTerrain(TerrainFixtures.Rolling());
        t.Modify(new Vector3(12f, 7.5f, 12f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 5f);
        t.Modify(new Vector3(12f, 6.5f, 12f), BrushShape.Cube, EditAction.Paint, 2, 1f, 3f);
        t.Modify(new Vector3(20f, 3.5f, 20f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 4f);
        var codec = new ChunkCodec();
        var changes = t.TakeChanges();
        // Dug and painted, dug only, and one of a single value: each with its generated chunk and its bytes.
        var sources = new[]
        {
            changes.Chunks.First(c => c.Samples is not null && c.Materials is not null),
            changes.Chunks.First(c => c.Samples is not null && c.Materials is null),
            new ChunkState(0, 0, 0, VoxelTerrain.Solid, null, null),
        }.Select(c =>
        {
            var kept = new ChunkState(c.X, c.Y, c.Z, c.Samples is null ? c.Uniform : (sbyte)0, c.Samples?[..ChunkState.Volume], c.Materials?[..ChunkState.Volume]);
            var generated = new sbyte[ChunkState.Volume];
            t.GeneratedChunk(c.X, c.Y, c.Z, generated);
            return (Chunk: kept, Generated: generated, Bytes: codec.Encode(kept, 321, generated));
        }).ToArray();
        changes.Release();

        var random = new Random(20260103);
        var failures = new List<string>();
        var refused = 0;
        for (var i = 0; i < Count && failures.Count < 5; i++)
        {
            var (chunk, generated, bytes) = sources[random.Next(sources.Length)];
            var (how, mutated) = Mutate(random, bytes, sources[random.Next(sources.Length)].Bytes);
            try
            {
                if (!codec.TryDecode(mutated, chunk.X, chunk.Y, chunk.Z, generated, out var back, out var edits, out var problem))
                {
                    if (string.IsNullOrEmpty(problem)) failures.Add($"#{i} ({how}) was refused without a reason");
                    refused++;
                    continue;
                }
                if (edits != 321 || back!.Uniform != chunk.Uniform || !Same(back.Samples, chunk.Samples) || !Same(back.Materials, chunk.Materials))
                    failures.Add($"#{i} ({how}) came back as other ground");
            }
            catch (Exception e)
            {
                failures.Add($"#{i} ({how}) threw {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.Empty(failures);
        Assert.True(refused > Count * 9 / 10, $"only {refused} of {Count} mutated chunks were refused: the mutations miss the bytes that matter");
    }

    private static bool Same<T>(T[]? a, T[]? b) => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);

    // One mutation of a kept chunk's bytes: bits flipped, bytes set, cut, grown, a stretch repeated, or spliced
    // with another chunk's bytes; mostly in the payload, where the decoder's work is.
    private static (string How, byte[] Bytes) Mutate(Random r, byte[] bytes, byte[] other)
    {
        var b = bytes.ToArray();
        int At(int from = 0) => from + r.Next(Math.Max(1, b.Length - from));
        var payload = Math.Min(ChunkCodec.HeaderLength, b.Length - 1);
        switch (r.Next(7))
        {
            case 0:
                for (var k = r.Next(1, 4); k > 0; k--) b[At(payload)] ^= (byte)(1 << r.Next(8));
                return ("bits flipped", b);
            case 1:
                for (var k = r.Next(1, 4); k > 0; k--) b[At(payload)] = (byte)r.Next(256);
                return ("bytes set", b);
            case 2:
                return ("cut", b[..r.Next(b.Length)]);
            case 3:
            {
                var at = At();
                var extra = new byte[r.Next(1, 9)];
                r.NextBytes(extra);
                return ("grown", [.. b[..at], .. extra, .. b[at..]]);
            }
            case 4:
            {
                var at = At(payload);
                var length = r.Next(1, Math.Max(2, b.Length - at));
                return ("a stretch repeated", [.. b[..(at + length)], .. b[at..]]);
            }
            case 5:
            {
                var at = At(payload);
                return ("spliced", [.. b[..at], .. other[Math.Min(at, other.Length)..]]);
            }
            default:
                b[r.Next(Math.Min(b.Length, ChunkCodec.HeaderLength))] ^= (byte)(1 << r.Next(8));
                return ("a header bit flipped", b);
        }
    }
}
