namespace DigSite.Digging;

/// <summary>What the digger has in hand, and so what the dig input works.</summary>
public enum DiggerTool
{
    /// <summary>The shovel: the dig input digs.</summary>
    Shovel,
    /// <summary>The drill, taken and set on the ground: the dig input starts a run.</summary>
    Drill,
    /// <summary>A drill run going on until its bar runs out; the dig input does nothing meanwhile.</summary>
    Drilling,
    /// <summary>A stick of dynamite in hand: the dig input throws it.</summary>
    Dynamite,
}
