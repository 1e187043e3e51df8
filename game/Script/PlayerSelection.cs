using DigSite.Engine;
using DigSite.Progress;

namespace DigSite.Script;

/// <summary>The player selection: browse and show off the digger models, confirm one, then on to the dig site.</summary>
public sealed class PlayerSelection : ModelSelectionScreen
{
    private static readonly RuntimeLocal<PlayerSelection?> registered = new();
    public static PlayerSelection? instance { get => registered.Value; set => registered.Value = value; }
    /// <summary>The PlayerSelection registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static PlayerSelection? InstanceIn(RuntimeCore game) => registered.In(game);
    internal GameObject loadingPanel = null!;

    public const string BackScene = "Character_Selection";
    public const string NextScene = "Digging GamePlay";

    protected override string BackSceneName => BackScene;

    protected override string EntriesName => "player models";

    protected override string OwnedKey(int index) => PrefKeys.PlayerDigOwned(index);

    protected override void ClaimInstance()
    {
        if (!Exists(instance)) instance = this;
    }

    public void SelectBtn() => Confirm(PrefKeys.PlayerDig, loadingPanel, nameof(OffLoadingPanel));

    private void OffLoadingPanel() => Scenes.LoadScene(NextScene);

    public void UnlockAllPlayers() => UnlockAll();
}
