/*
 * Copies a two-dimensional height grid into one flat array with its two sides, and rebuilds the
 * grid from them with the same index formula.
 */
namespace DigSite.Script;

/// <summary>The terrain's heights as a plain record: the grid flattened row by row.</summary>
public sealed class TerrainSaveData
{
    /// <summary>
    /// Cell (r, c) sits at r * height + c; with height 4, cell (2, 1) is element 9.
    /// </summary>
    public float[] heightData = [];
    public int width;
    public int height;

    /// <summary>
    /// Lets the JSON reader create an empty record and fill it.
    /// </summary>
    public TerrainSaveData() { }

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
}
