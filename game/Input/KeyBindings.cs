using DigSite.Common;
using DigSite.Engine.Input;
using DigSite.Engine.Store;

namespace DigSite.Input;

/// <summary>
/// The player's key and mouse bindings of the game's actions, kept in the store as one record of "Action=Key" pairs
/// ("Forward=W;Back=S;…;Dig=MouseLeft"). The arrow keys always walk too, unless the player has given one of them to
/// another action.
/// </summary>
public sealed class KeyBindings(IProgressStore store, Logger log)
    : ActionBindings<GameAction>(GameActions.Set, store, BindingKeys.Bindings, log, BindingKeys.BindPrefix)
{
    /// <summary>The bindings of a fresh installation.</summary>
    public static InputBinding Default(GameAction action) => action switch
    {
        GameAction.Forward => InputBinding.Of(Key.W),
        GameAction.Back => InputBinding.Of(Key.S),
        GameAction.Left => InputBinding.Of(Key.A),
        GameAction.Right => InputBinding.Of(Key.D),
        GameAction.Sprint => InputBinding.Of(Key.LeftShift),
        GameAction.Jump => InputBinding.Of(Key.Space),
        GameAction.Dig => InputBinding.Of(MouseButton.Left),
        GameAction.Pick => InputBinding.Of(Key.E),
        GameAction.Drill => InputBinding.Of(Key.D1),
        GameAction.Throw => InputBinding.Of(Key.D2),
        GameAction.Sell => InputBinding.Of(Key.Enter),
        GameAction.RefillPaid => InputBinding.Of(Key.R),
        GameAction.RefillFree => InputBinding.Of(Key.F),
        GameAction.ChangeShovel => InputBinding.Of(Key.Enter),
        GameAction.Save => InputBinding.Of(Key.F5),
        GameAction.Retry => InputBinding.Of(Key.F9),
        GameAction.Menu => InputBinding.Of(Key.F10),
        GameAction.Pause => InputBinding.Of(Key.Escape),
        GameAction.FreeCursor => InputBinding.Of(Key.Tab),
        GameAction.Headlamp => InputBinding.Of(Key.L),
        _ => InputBinding.None,
    };
}
