using System.Buffers;
using System.IO.Compression;

namespace DigSite.Terrain;

public sealed partial class ChunkCodec
{
    // The payload of the format before: one code per sample, 0 where the sample equals the generated one, else
    // its residual from the prediction of its three earlier neighbours and their corners, with the two residuals
    // that would read as those codes (0 and 0x80) sent as 0x80 and told apart by one byte each after the rest;
    // then the paint, when there is any; all of it one compressed stream.
    private const byte SecondFormatEscape = 0x80;

    private byte[]? secondFormatCodes;

    private bool ReadSecondFormat(ReadOnlySpan<byte> source, sbyte[]? s, byte[]? m, ReadOnlySpan<sbyte> generated, out string problem)
    {
        // Two chunks' worth: the codes, then room for an escape byte per sample and one more.
        var raw = secondFormatCodes ??= new byte[2 * Volume + 1];
        var decoder = new BrotliDecoder();
        try
        {
            var codes = raw.AsSpan(0, Volume);
            if (s is not null && !Inflate(ref decoder, ref source, codes, out problem)) return false;
            if (m is not null && !Inflate(ref decoder, ref source, m, out problem)) return false;
            var wanted = s is null ? 0 : codes.Count(SecondFormatEscape);
            // One byte for each escape, and nothing after them: asking for one more must find the end.
            var escapes = raw.AsSpan(Volume, wanted + 1);
            var tail = decoder.Decompress(source, escapes, out var tailConsumed, out var tailWritten);
            if (tailWritten > wanted) return Fail(out problem, "it has the wrong length: it holds more than a chunk");
            if (tail == OperationStatus.InvalidData) return Fail(out problem, "its compressed data is damaged");
            if (tailWritten < wanted || tail == OperationStatus.NeedMoreData) return Fail(out problem, "it is truncated");
            if (tailConsumed != source.Length) return Fail(out problem, $"it has the wrong length: {source.Length - tailConsumed} bytes after its end");
            if (s is not null && !Uncode(codes, generated, escapes[..wanted], s, out problem)) return false;
        }
        finally
        {
            decoder.Dispose();
        }
        problem = "";
        return true;
    }

    private static bool Uncode(ReadOnlySpan<byte> codes, ReadOnlySpan<sbyte> generated, ReadOnlySpan<byte> escapes, sbyte[] s, out string problem)
    {
        const int size = Chunk.Size;
        var e = 0;
        for (var z = 0; z < size; z++)
            for (var y = 0; y < size; y++)
            {
                var row = (z * size + y) * size;
                for (var x = 0; x < size; x++)
                {
                    var i = row + x;
                    var code = codes[i];
                    if (code == 0)
                    {
                        s[i] = generated[i];
                        continue;
                    }
                    var residual = code;
                    if (code == SecondFormatEscape)
                    {
                        var which = escapes[e++];
                        if (which > 1) return Fail(out problem, $"its data is damaged (an escape of {which})");
                        residual = which == 0 ? (byte)0 : SecondFormatEscape;
                    }
                    s[i] = (sbyte)(SecondFormatPrediction(s, x, y, z, i) + residual);
                }
            }
        problem = "";
        return true;
    }

    // The value the three earlier neighbours and their corners give for a field that changes evenly; outside
    // the chunk the field counts as air. Clamped to the range of a sample.
    private static int SecondFormatPrediction(ReadOnlySpan<sbyte> s, int x, int y, int z, int i)
    {
        const int row = Chunk.Size, slice = Chunk.Size * Chunk.Size;
        int a = x > 0 ? s[i - 1] : VoxelTerrain.Air;
        int b = y > 0 ? s[i - row] : VoxelTerrain.Air;
        int c = z > 0 ? s[i - slice] : VoxelTerrain.Air;
        int ab = x > 0 && y > 0 ? s[i - row - 1] : VoxelTerrain.Air;
        int ac = x > 0 && z > 0 ? s[i - slice - 1] : VoxelTerrain.Air;
        int bc = y > 0 && z > 0 ? s[i - slice - row] : VoxelTerrain.Air;
        int abc = x > 0 && y > 0 && z > 0 ? s[i - slice - row - 1] : VoxelTerrain.Air;
        return Math.Clamp(a + b + c - ab - ac - bc + abc, -127, 127);
    }

    // One part of a compressed payload, which must fill its target exactly (the first releases' chunks read so too).
    internal static bool Inflate(ref BrotliDecoder decoder, ref ReadOnlySpan<byte> source, Span<byte> target, out string problem)
    {
        var status = decoder.Decompress(source, target, out var consumed, out var written);
        source = source[consumed..];
        if (status == OperationStatus.InvalidData) return Fail(out problem, "its compressed data is damaged");
        if (written < target.Length)
            return Fail(out problem, status == OperationStatus.NeedMoreData ? "it is truncated" : "it has the wrong length: its data ends early");
        problem = "";
        return true;
    }
}
