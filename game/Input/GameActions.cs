using DigSite.Engine.Input;

namespace DigSite.Input;

/// <summary>
/// The game's actions as the engine's action map knows them: each one's default input, gamepad button and scope. A
/// stall's answers work only on its own panel; the stalls never show at once, so their answers may share a key.
/// </summary>
public static class GameActions
{
    public static readonly ActionScope Market = new("Market");
    public static readonly ActionScope EnergyStation = new("EnergyStation");
    public static readonly ActionScope ShovelStand = new("ShovelStand");

    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    /// <summary>
    /// Esc belongs to pausing (and to closing the topmost panel) and F11 to the fullscreen switch: no other action
    /// may take them.
    /// </summary>
    public static readonly ActionSet<GameAction> Set = new(
        a => new ActionTraits(KeyBindings.Default(a), PlayerActions.Pad(a), ScopeOf(a), Arrow(a)),
        (InputBinding.Of(Key.Escape), GameAction.Pause), (InputBinding.Of(Key.F11), null));

    public static ActionScope ScopeOf(GameAction action) => action switch
    {
        GameAction.Sell => Market,
        GameAction.RefillPaid or GameAction.RefillFree => EnergyStation,
        GameAction.ChangeShovel => ShovelStand,
        _ => ActionScope.Anywhere,
    };

    /// <summary>Whether two actions can both be live at one moment (then one input for both is a clash).</summary>
    public static bool CanOverlap(GameAction a, GameAction b) => Set.CanOverlap(a, b);

    // The arrows are a second way to walk, as long as no action has been given that arrow.
    private static Key Arrow(GameAction action) => action switch
    {
        GameAction.Forward => Key.Up,
        GameAction.Back => Key.Down,
        GameAction.Left => Key.Left,
        GameAction.Right => Key.Right,
        _ => Key.None,
    };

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
