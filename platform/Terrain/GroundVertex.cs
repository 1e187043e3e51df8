namespace DigSite.Terrain;

/// <summary>
/// The packed rgba word every ground vertex carries to the terrain shader, which derives the look from it:
/// r (lowest byte) the depth below the original, generated surface; g how much the ground around closes over
/// the vertex (0 open sky, 255 shut in); b a painted material (0 none, else the material index + 1); a 255.
/// </summary>
public static class GroundVertex
{
    /// <summary>Metres per step of the depth byte near the surface, where a cut's edge must stay crisp.</summary>
    public const float DepthStep = 1f / 16f;

    /// <summary>The depth byte's zero lies this far above the original surface, so heaped ground reads as such.</summary>
    public const float DepthOffset = 1f;

    /// <summary>Below this depth the byte counts in <see cref="DeepStep"/>s: the layers down there are metres thick.</summary>
    public const float FineDepth = 3f;

    /// <summary>Metres per step of the depth byte below <see cref="FineDepth"/>.</summary>
    public const float DeepStep = 1f / 6f;

    // The code of FineDepth: the fine steps from the byte's zero down to it.
    private const float FineCodes = (FineDepth + DepthOffset) / DepthStep;

    /// <summary>The deepest depth a word can hold, metres: below the dig site's floor.</summary>
    public const float MaxDepth = FineDepth + (255 - FineCodes) * DeepStep;

    public static uint Pack(float depth, float occlusion, int paint)
    {
        var d = (int)(DepthCode(depth) + 0.5f);
        var o = (int)(occlusion * 255f + 0.5f);
        return (uint)Math.Clamp(d, 0, 255) | (uint)Math.Clamp(o, 0, 255) << 8 | (uint)(paint & 0xFF) << 16 | 0xFF000000u;
    }

    /// <summary>
    /// The depth byte's value before rounding: fine steps down to <see cref="FineDepth"/>, deep ones below. The two
    /// lines meet there, so the code is the lower of them (and the depth back the higher, as the shader reads it).
    /// </summary>
    public static float DepthCode(float depth) =>
        MathF.Min((depth + DepthOffset) * (1f / DepthStep), FineCodes + (depth - FineDepth) * (1f / DeepStep));

    public static float Depth(uint word)
    {
        var code = word & 0xFF;
        return MathF.Max(code * DepthStep - DepthOffset, FineDepth + (code - FineCodes) * DeepStep);
    }

    public static float Occlusion(uint word) => (word >> 8 & 0xFF) / 255f;

    /// <summary>The painted material index, or −1 when the vertex follows the layers.</summary>
    public static int Paint(uint word) => (int)(word >> 16 & 0xFF) - 1;

    public static uint Read(ReadOnlySpan<byte> colors, int vertex) =>
        (uint)(colors[vertex * 4] | colors[vertex * 4 + 1] << 8 | colors[vertex * 4 + 2] << 16 | colors[vertex * 4 + 3] << 24);

    /// <summary>
    /// The layer the shader shows at a depth below the original surface, before its boundaries are roughened:
    /// turf only on the untouched top, then each layer from the depth <see cref="TerrainSettings.LayerTops"/> gives.
    /// The bedrock floor is found by height, not depth (<see cref="VoxelTerrain.LayerAt"/>).
    /// </summary>
    public static GroundLayer Layer(float depth, TerrainSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (depth < TurfCut) return GroundLayer.Turf;
        var tops = settings.LayerTops;
        var layer = GroundLayer.Soil;
        for (var i = 1; i < tops.Count && i < (int)GroundLayer.Bedrock - 1 && depth >= tops[i]; i++) layer = (GroundLayer)(i + 1);
        return layer;
    }

    /// <summary>Ground cut deeper than this below the original surface no longer shows turf, metres.</summary>
    public const float TurfCut = 0.08f;
}
