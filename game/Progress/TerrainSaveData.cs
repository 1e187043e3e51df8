using System.Text.Json.Serialization;

namespace DigSite.Progress;

/// <summary>The terrain's heights as a plain record: the grid flattened row by row.</summary>
public sealed class TerrainSaveData
{
    /// <summary>The longest side a record may have when the terrain it is meant for is not known.</summary>
    public const int MaxSide = 4097;

    // The longest a height can be written ("-1.17549435E-38") with its comma, and the rest of the record.
    private const int MaxCharactersPerSample = 16;
    private const int RecordCharacters = 128;

    /// <summary>The largest edit count a record may say it is as of; a larger one says nothing about how new it is.</summary>
    public const long MaxEdits = 1L << 40;

    public float[] heightData = [];
    public int width;
    public int height;

    /// <summary>
    /// How new the heights are: the dig site's edit count when they were saved, so that at the next start kept
    /// chunks apply over them only where they are not older. Written after the grid's own fields and left out
    /// when zero, so the record reads as before, and a record without it counts as older than any kept chunk.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public long edits;

    public TerrainSaveData() { }

    public TerrainSaveData(float[,] heights, long edits)
        : this(heights)
    {
        this.edits = edits;
    }

    public TerrainSaveData(float[,] heights)
    {
        width = heights.GetLength(0);
        height = heights.GetLength(1);
        heightData = new float[width * height];
        for (var r = 0; r < width; r++)
            for (var c = 0; c < height; c++)
                heightData[r * height + c] = heights[r, c];
    }

    public float[,] ToHeightMap()
    {
        var grid = new float[width, height];
        for (var r = 0; r < width; r++)
            for (var c = 0; c < height; c++)
                grid[r, c] = heightData[r * height + c];
        return grid;
    }

    /// <summary>The longest text the JSON writer makes for a record of at most <paramref name="maxSide"/> × <paramref name="maxSide"/> heights.</summary>
    public static long MaxTextLength(int maxSide) => (long)maxSide * maxSide * MaxCharactersPerSample + RecordCharacters;

    /// <summary>Why a stored text cannot be a record of a grid up to <paramref name="maxSide"/> on a side, judged before it is read; null when it may be one.</summary>
    internal static string? TextProblem(string json, int maxSide)
    {
        var limit = MaxTextLength(maxSide);
        return json.Length <= limit
            ? null
            : $"Saved terrain record is {json.Length:N0} characters long, more than any record of a grid up to {maxSide} x {maxSide} can be ({limit:N0}); left alone unread.";
    }

    /// <summary>Why a record read from the store cannot be used for a grid up to <paramref name="maxSide"/> on a side; null when it can. Each side is checked on its own, so a zero side cannot hide a huge one.</summary>
    internal string? Problem(int maxSide)
    {
        if (heightData is null) return "Saved terrain record is empty and was left alone.";
        if (width < 0 || height < 0 || width > maxSide || height > maxSide)
            return $"Saved terrain record has impossible dimensions {width} x {height} (each side at most {maxSide}) and was left alone.";
        if (heightData.Length < (long)width * height)
            return $"Saved terrain record holds {heightData.Length} heights, fewer than {width} x {height}; left alone.";
        return null;
    }
}
