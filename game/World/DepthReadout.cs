using DigSite.Engine.Runtime;
using System.Globalization;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Engine.World;
using DigSite.Script;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>How deep the player stands below the original surface, and in which layer, shown while they are down a pit.</summary>
public sealed class DepthReadout : Behaviour
{
    public PlayerDigger digger = null!;
    public TerrainEditingService terrain = null!;
    public GameObject box = null!;
    public Text label = null!;
    /// <summary>The readout shows from this depth of the feet below the original surface, metres.</summary>
    public float showFrom = 0.5f;

    private int tenths = int.MinValue;
    private GroundLayer layer;

    /// <summary>The depth shown now, metres; 0 while the readout is hidden.</summary>
    public float Shown { get; private set; }

    protected override void Update()
    {
        var depth = terrain.Voxels is { } voxels ? voxels.DepthBelowOriginal(digger.Position) : 0f;
        var below = depth >= showFrom;
        if (box.ActiveSelf != below) box.SetActive(below);
        if (!below)
        {
            Shown = 0f;
            return;
        }
        Shown = depth;
        var now = (int)MathF.Round(depth * 10f);
        var under = terrain.Voxels!.LayerAt(digger.Position - new System.Numerics.Vector3(0, 0.15f, 0));
        if (now == tenths && under == layer) return;
        tenths = now;
        layer = under;
        // The text is made only when what it says changes.
        label.Value = string.Create(CultureInfo.InvariantCulture, $"↓ {now / 10f:0.0} m  {under}");
    }
}
