namespace DigSite.Input;

/// <summary>The player's rebindable actions, in the order the controls screen lists them.</summary>
public enum GameAction
{
    Forward, Back, Left, Right, Sprint, Jump, Dig, Pick, Drill, Throw,
    Sell, RefillPaid, RefillFree, ChangeShovel, Save, Retry, Menu, Pause,
    /// <summary>Hands the cursor to the stall panel on screen (its answers' keys work without it).</summary>
    FreeCursor,
    Headlamp,
}
