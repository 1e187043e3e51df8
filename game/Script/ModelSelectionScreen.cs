using DigSite.Engine.Runtime;
using System.Globalization;
using DigSite.Ads_Scripts;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Progress;

namespace DigSite.Script;

/// <summary>
/// A turntable screen of owned models: browse with wrap-around, run a showcase, earn coins from a video and confirm one
/// entry. The character and player-model screens differ only in their store keys, scenes and loading display.
/// </summary>
public abstract class ModelSelectionScreen : Behaviour
{
    private Ads_Manager? mediation;
    private GameManager? main_Manager;
    internal GameObject[] Models = [];
    internal GameObject lockedSprite = null!;
    internal GameObject buyButton = null!;
    internal GameObject selectButton = null!;
    internal GameObject videoButton = null!;
    internal Text totalEarningTxt = null!;
    internal GameObject noMoneyImage = null!;
    private int selectedIndex;
    private int curCat;

    public const float ShowcaseStep = 0.7f;
    public const float ConfirmDelay = 3f;
    public const int CoinsReward = 250;

    /// <summary>The shown (selected) entry.</summary>
    public int SelectedIndex => selectedIndex;

    /// <summary>The model a running showcase presents now; -1 while no showcase runs.</summary>
    public int ShowcaseIndex => IsInvoking(nameof(NextCat)) && InRange(curCat) ? curCat : -1;

    /// <summary>The scene the back control returns to.</summary>
    protected abstract string BackSceneName { get; }

    /// <summary>What the entries are called in log lines ("the characters are 0 to 3").</summary>
    protected abstract string EntriesName { get; }

    /// <summary>The store key that marks entry <paramref name="index"/> as owned.</summary>
    protected abstract string OwnedKey(int index);

    /// <summary>Makes this screen its type's shared instance if there is none yet.</summary>
    protected abstract void ClaimInstance();

    protected override void OnEnable()
    {
        ClaimInstance();
        FindServices();
        UnlockAll();
        StartSelection();
    }

    protected override void Start() => FindServices();

    protected override void Update() => totalEarningTxt.Value = " " + Num(Prefs.GetInt(PrefKeys.Coins));

    public void Back() => Scenes.LoadScene(BackSceneName);

    public void StartSelection() => CharacterStatus();

    /// <summary>Shows the model under the showcase cursor and moves on 0.7 s later; one showcase runs at a time.</summary>
    public void ShowCats()
    {
        if (Models.Length == 0) { Log.Warning($"{ScreenName}: there are no models to show."); return; }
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
        else
        {
            StartSelection();
            Log.Debug($"{ScreenName}: the showcase is over.");
        }
    }

    public void CharacterStatus()
    {
        if (Models.Length == 0) { Log.Warning($"{ScreenName}: there are no models to select."); return; }
        Prefs.SetInt(OwnedKey(0), 1);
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

    // Every entry is owned, so every entry shows the confirm control.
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

    /// <summary>
    /// Stores the shown entry under <paramref name="chosenKey"/>, shows the loading display and calls the screen's own
    /// <paramref name="thenMethod"/> once the confirm delay is over.
    /// </summary>
    protected void Confirm(string chosenKey, GameObject loading, string thenMethod)
    {
        Prefs.SetInt(chosenKey, selectedIndex);
        loading.SetActive(true);
        Invoke(thenMethod, ConfirmDelay);
    }

    public void NextCharacter() => Step(+1, Models.Length);

    public void PeriviousCharacter() => Step(-1, Models.Length);

    public void ShowCharacter_ForButton(int index)
    {
        if (!Check(index, nameof(ShowCharacter_ForButton))) return;
        selectedIndex = index;
        SelectCharacter(index);
    }

    /// <summary>Marks every entry owned and starts the selection over.</summary>
    protected void UnlockAll()
    {
        for (var i = 0; i < Models.Length; i++) Prefs.SetInt(OwnedKey(i), 1);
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

    /// <summary>Moves the selection by <paramref name="direction"/>, wrapping within the first <paramref name="n"/> entries.</summary>
    protected void Step(int direction, int n)
    {
        if (n <= 0) { Log.Warning($"{ScreenName}: there are no entries to step through."); return; }
        selectedIndex = ((selectedIndex + direction) % n + n) % n;
        LockCharacter(selectedIndex);
        EnableParticles(selectedIndex);
    }

    private void FindServices()
    {
        mediation = FindObjectOfType<Ads_Manager>();
        var manager = GameManager.InstanceIn(Runtime);
        main_Manager = Exists(manager) ? manager : null;
    }

    // Log lines name the concrete screen, so a warning says which panel it came from.
    private string ScreenName => GetType().Name;

    private bool InRange(int index) => index >= 0 && index < Models.Length;

    private bool Check(int index, string operation)
    {
        if (InRange(index)) return true;
        Log.Warning($"{ScreenName}.{operation}({index}) ignored: the {EntriesName} are 0 to {Models.Length - 1}.");
        return false;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
