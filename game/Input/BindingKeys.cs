namespace DigSite.Input;

/// <summary>Store keys of the player's key bindings, beside the settings' keys under "Setting.".</summary>
public static class BindingKeys
{
    /// <summary>The player's key bindings, one text record: "Forward=W;Back=S;…;Dig=MouseLeft".</summary>
    public const string Bindings = "Setting.Bindings";

    /// <summary>Prefix of the bindings kept one number per action by earlier versions ("Setting.Bind.Forward"); read once and replaced.</summary>
    public const string BindPrefix = "Setting.Bind.";

    public static string Bind(GameAction action) => BindPrefix + action;
}
