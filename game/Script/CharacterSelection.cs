using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;
using DigSite.Progress;

namespace DigSite.Script;

/// <summary>The character selection: browse and show off the characters, confirm one, then on to the shovel shop.</summary>
public sealed class CharacterSelection : ModelSelectionScreen
{
    private static readonly RuntimeLocal<CharacterSelection?> registered = new();
    public static CharacterSelection? instance { get => registered.Value; set => registered.Value = value; }
    /// <summary>The CharacterSelection registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static CharacterSelection? InstanceIn(RuntimeCore game) => registered.In(game);
    internal Material? CatMat;
    internal UiTexture[] totalMaterials = [];
    internal GameObject loadingImage = null!;

    public const string MainMenuScene = "MainMenu";
    public const string NextScene = "Shovel_Selection";

    protected override string BackSceneName => MainMenuScene;

    protected override string EntriesName => "characters";

    protected override string OwnedKey(int index) => PrefKeys.PlayerModelOwned(index);

    protected override void ClaimInstance()
    {
        if (!Exists(instance)) instance = this;
    }

    public void SelectBtn() => Confirm(PrefKeys.PlayerModel, loadingImage, nameof(LoadingImageOff));

    private void LoadingImageOff() => Scenes.LoadScene(NextScene);

    public void UnlockAllCharacter() => UnlockAll();

    // The second pair of arrows wraps at the texture list, but never past the models there are to show.
    public void NextCharacter1() => Step(+1, Math.Min(totalMaterials.Length, Models.Length));

    public void PeriviousCharacter1() => Step(-1, Math.Min(totalMaterials.Length, Models.Length));
}
