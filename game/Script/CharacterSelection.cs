using System.Globalization;
using DigSite.Ads_Scripts;
using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.UI;

namespace DigSite.Script;

/// <summary>The character selection: browse and show off the characters, confirm one, then on to the shovel shop.</summary>
public sealed class CharacterSelection : Component
{
    public static CharacterSelection? instance;
    private Ads_Manager? mediation;
    private GameManager? main_Manager;
    internal Material? CatMat;
    internal UiTexture[] totalMaterials = [];
    internal GameObject[] Models = [];
    internal GameObject lockedSprite = null!;
    internal GameObject buyButton = null!;
    internal GameObject selectButton = null!;
    internal GameObject videoButton = null!;
    internal Text totalEarningTxt = null!;
    internal GameObject noMoneyImage = null!;
    internal GameObject loadingImage = null!;
    private int selectedIndex;
    private int curCat;

    public const string MainMenuScene = "MainMenu";
    public const string NextScene = "Shovel_Selection";
    public const float ShowcaseStep = 0.7f;
    public const float ConfirmDelay = 3f;
    public const int CoinsReward = 250;

    /// <summary>The shown (selected) entry.</summary>
    public int SelectedIndex => selectedIndex;

    protected override void OnEnable()
    {
        if (!Exists(instance)) instance = this;
        FindServices();
        UnlockAllCharacter();
        StartSelection();
    }

    protected override void Start() => FindServices();

    protected override void Update() => totalEarningTxt.Value = " " + Num(Prefs.GetInt(PrefKeys.Coins));

    public void Back() => Scenes.LoadScene(MainMenuScene);

    public void StartSelection() => CharacterStatus();

    /// <summary>Shows the model under the showcase cursor and moves on 0.7 s later; one showcase runs at a time.</summary>
    public void ShowCats()
    {
        if (Models.Length == 0) { Log.Warning("CharacterSelection: there are no models to show."); return; }
        if (IsInvoking(nameof(NextCat))) return;
        // A finished showcase left the cursor past the end: another one starts from the first model.
        if (curCat < 0 || curCat >= Models.Length) curCat = 0;
        Models[curCat].SetActive(true);
        Invoke(nameof(NextCat), ShowcaseStep);
    }

    private void NextCat()
    {
        if (curCat >= 0 && curCat < Models.Length) Models[curCat].SetActive(false);
        curCat++;
        if (curCat < Models.Length) ShowCats();
        else StartSelection();
    }

    public void CharacterStatus()
    {
        if (Models.Length == 0) { Log.Warning("CharacterSelection: there are no models to select."); return; }
        Prefs.SetInt(PrefKeys.PlayerModelOwned(0), 1);
        SetCharacterStatus(true);
        LockCharacter(0);
        EnableParticles(0);
        selectedIndex = 0;
    }

    private void SetCharacterStatus(bool en)
    {
        if (InRange(selectedIndex)) Models[selectedIndex].SetActive(en);
    }

    private void Applymaterials(int index) => EnableParticles(index);

    public void EnableParticles(int index)
    {
        if (!Check(index, nameof(EnableParticles))) return;
        foreach (var m in Models) m.SetActive(false);
        Models[index].SetActive(true);
    }

    public void SelectCharacter(int index)
    {
        if (!Check(index, nameof(SelectCharacter))) return;
        LockCharacter(index);
        EnableParticles(index);
        selectedIndex = index;
    }

    // Every character is owned, so every entry shows the confirm control.
    private void LockCharacter(int index)
    {
        selectButton.SetActive(true);
        lockedSprite.SetActive(false);
        buyButton.SetActive(false);
        videoButton.SetActive(false);
    }

    public void show_coins()
    {
        if (Exists(main_Manager)) main_Manager!.UpdateCoins();
    }

    public void SelectBtn()
    {
        Prefs.SetInt(PrefKeys.PlayerModel, selectedIndex);
        loadingImage.SetActive(true);
        Invoke(nameof(LoadingImageOff), ConfirmDelay);
    }

    private void LoadingImageOff() => Scenes.LoadScene(NextScene);

    public void NextCharacter() => Step(+1, Models.Length);

    public void PeriviousCharacter() => Step(-1, Models.Length);

    public void ShowCharacter_ForButton(int index)
    {
        if (!Check(index, nameof(ShowCharacter_ForButton))) return;
        selectedIndex = index;
        SelectCharacter(index);
    }

    public void UnlockAllCharacter()
    {
        for (var i = 0; i < Models.Length; i++) Prefs.SetInt(PrefKeys.PlayerModelOwned(i), 1);
        StartSelection();
    }

    public void ShowCoinsReward()
    {
        if (!Exists(mediation)) return;
        mediation!.ShowRewardedVideo(GiveCoinsReward);
    }

    private void GiveCoinsReward()
    {
        Prefs.SetInt(PrefKeys.Coins, GameManager.AddSaturating(Prefs.GetInt(PrefKeys.Coins), CoinsReward));
        totalEarningTxt.Value = " " + Num(Prefs.GetInt(PrefKeys.Coins));
        noMoneyImage.SetActive(false);
    }

    // The second pair of arrows wraps at the texture list, but never past the models there are to show.
    public void NextCharacter1() => Step(+1, Math.Min(totalMaterials.Length, Models.Length));

    public void PeriviousCharacter1() => Step(-1, Math.Min(totalMaterials.Length, Models.Length));

    private void Step(int direction, int n)
    {
        if (n <= 0) { Log.Warning("CharacterSelection: there are no entries to step through."); return; }
        selectedIndex = ((selectedIndex + direction) % n + n) % n;
        LockCharacter(selectedIndex);
        EnableParticles(selectedIndex);
    }

    private void FindServices()
    {
        mediation = FindObjectOfType<Ads_Manager>();
        main_Manager = Exists(GameManager.instance) ? GameManager.instance : null;
    }

    private bool InRange(int index) => index >= 0 && index < Models.Length;

    private bool Check(int index, string operation)
    {
        if (InRange(index)) return true;
        Log.Warning($"CharacterSelection.{operation}({index}) ignored: the characters are 0 to {Models.Length - 1}.");
        return false;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
