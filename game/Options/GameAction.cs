namespace DigSite.Options;

/// <summary>The player's rebindable actions, in the order the controls screen lists them.</summary>
public enum GameAction
{
    Forward, Back, Left, Right, Sprint, Jump, Dig, Pick, Drill, Throw,
    Sell, RefillPaid, RefillFree, ChangeShovel, Save, Retry, Menu, Pause,
    /// <summary>Hands the cursor to the stall panel on screen (its answers' keys work without it).</summary>
    FreeCursor,
    Headlamp,
}

/// <summary>
/// Where an action works: anywhere on the dig site, or only on one stall's panel. Actions of two different stalls
/// never work at the same time, so they may share a key without clashing.
/// </summary>
public enum ActionScope { Anywhere, Market, EnergyStation, ShovelStand }

public static class GameActions
{
    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    public static ActionScope ScopeOf(GameAction action) => action switch
    {
        GameAction.Sell => ActionScope.Market,
        GameAction.RefillPaid or GameAction.RefillFree => ActionScope.EnergyStation,
        GameAction.ChangeShovel => ActionScope.ShovelStand,
        _ => ActionScope.Anywhere,
    };

    /// <summary>Whether two actions can both be live at one moment (then one input for both is a clash).</summary>
    public static bool CanOverlap(GameAction a, GameAction b)
    {
        var sa = ScopeOf(a);
        var sb = ScopeOf(b);
        return sa == ActionScope.Anywhere || sb == ActionScope.Anywhere || sa == sb;
    }

    /// <summary>What the action does, as the controls screen and the key hints name it.</summary>
    public static string Describe(GameAction a) => a switch
    {
        GameAction.Forward => "Walk forward",
        GameAction.Back => "Walk back",
        GameAction.Left => "Step left",
        GameAction.Right => "Step right",
        GameAction.Sprint => "Sprint",
        GameAction.Jump => "Jump / jetpack",
        GameAction.Dig => "Dig",
        GameAction.Pick => "Pick up",
        GameAction.Drill => "Drill",
        GameAction.Throw => "Dynamite",
        GameAction.Sell => "Sell the bag",
        GameAction.RefillPaid => "Refill, 10 coins",
        GameAction.RefillFree => "Free refill",
        GameAction.ChangeShovel => "Swap shovel",
        GameAction.Save => "Save",
        GameAction.Retry => "Retry",
        GameAction.Menu => "Main menu",
        GameAction.FreeCursor => "Mouse for a stall",
        GameAction.Headlamp => "Headlamp",
        _ => "Close / pause",
    };
}
