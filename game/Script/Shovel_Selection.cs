/*
 * Runs a shop screen in which the arrows or a direct pick choose a shovel, and coins or a rewarded
 * video unlock it. Coins, unlock flags and the chosen shovel are kept in Prefs, while the index
 * being worked on is held per running game. Awake checks the scene's lists before Start opens the
 * shop on that index. Button handlers change the index or the stored values and mostly raise
 * Update_Check; the next Update then rereads the store and switches the lock and play controls to
 * match.
 */
using DigSite.Engine.Runtime;
using System.Globalization;
using DigSite.Ads_Scripts;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.UI;
using DigSite.Progress;

namespace DigSite.Script;

/// <summary>The shovel shop: browse the shovels, buy one with coins or a video, get coins for a video, and go digging.</summary>
public sealed class Shovel_Selection : Behaviour
{
    private Ads_Manager? mediation;
    private static readonly RuntimeLocal<Shovel_Selection?> registered = new();
    public static Shovel_Selection? ins_Shovel { get => registered.Value; set => registered.Value = value; }
    /// <summary>The Shovel_Selection registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static Shovel_Selection? InstanceIn(RuntimeCore game) => registered.In(game);
    public Text totalEarningTxt = null!;
    public Text shovel_Text = null!;
    public GameObject playButton = null!;
    public GameObject LoadingPanel = null!;
    public GameObject Lock = null!;
    public GameObject BuyButton = null!;
    public GameObject unlockShovel = null!;
    public GameObject pricebutton = null!;
    public GameObject messagepanel = null!;
    public Button leftButton = null!;
    public Button rightButton = null!;
    public GameObject[] shovelList = [];
    public int[] shovelPrice = [];
    public GameObject[] Specifications = [];
    public bool loadcheck;
    public GameObject Shop = null!;
    public GameObject shovelPenal = null!;
    /// <summary>
    /// A request for one refresh. Handlers raise it and Update clears it, so several changes before
    /// the next Update cost a single redraw.
    /// </summary>
    public bool Update_Check;
    /// <summary>
    /// Cached result of the last EvaluateLock. It can lag behind the stored flags until Update
    /// runs, and Play decides from this value, not from the store.
    /// </summary>
    private bool isLocked;
    private static readonly RuntimeLocal<int> activeShovel = new();
    /// <summary>
    /// Held per game and not per screen object, so a newly created shop can reopen on the shovel
    /// used last; BeginAtActiveShovel checks it against the current list.
    /// </summary>
    public static int activeObjectIdx { get => activeShovel.Value; set => activeShovel.Value = value; }
    // The shop's own game's value, read and written by the shop whichever game's frame is running.
    private int ActiveIdx { get => activeShovel.In(Runtime); set => activeShovel.Set(Runtime, value); }
    /// <summary>
    /// Position that the arrows step from. NextShovel and PreviousShovel copy it into ActiveIdx,
    /// and BeginAtActiveShovel copies the other way when the shop opens.
    /// </summary>
    private int shovelindex;
    public bool IsCoins;
    private AudioSource? source;

    public const string MainMenuScene = "MainMenu";
    public const string DigSiteScene = "Digging GamePlay";
    public const int CoinsReward = 250;

    /// <summary>Shovels 1 to 6 have unlock flags; shovel 0 is the starter and an index above 6 has none.</summary>
    public const int LastFlaggedShovel = 6;

    // Set at creation when the scene's shovel and price lists cannot describe one shop.
    private bool refused;

    /// <summary>Whether the shovel the screen works on is locked (after the last lock evaluation).</summary>
    public bool IsLocked => isLocked;

    /// <summary>The arrows' position in the row.</summary>
    public int ShovelIndex => shovelindex;

    protected override void Awake()
    {
        mediation = FindObjectOfType<Ads_Manager>();
        Prefs.SetInt(PrefKeys.Shovel, 1);
        // Each shovel is paired with its price by index, so unequal lengths would make ShowShovel
        // read past the shorter list. The refused flag turns browsing, buying with coins and Play
        // into no-ops.
        if (shovelList.Length == 0 || shovelList.Length != shovelPrice.Length)
        {
            refused = true;
            Log.Error($"Shovel shop refused: the scene gives {shovelList.Length} shovels and {shovelPrice.Length} prices; they must be the same, non-zero number.");
        }
    }

    protected override void Start()
    {
        IsCoins = false;
        ins_Shovel = this;
        Update_Check = false;
        ShowBalance();
        Runtime.Audio.ListenerVolume = 1f;
        Time.TimeScale = 1f;
        Runtime.Platform.KeepScreenAwake(true);
        source = GetComponent<AudioSource>();
        if (source is not null) source.Volume = 10f;
        isLocked = false;
        // The lock is worked out before BeginAtActiveShovel, which repeats this only when it has
        // to move the index back to 0.
        EvaluateLock();
        if (!refused) BeginAtActiveShovel();
    }

    protected override void Update()
    {
        if (!Update_Check) return;
        ShowBalance();
        // Evaluated before the controls are switched, because all five SetActive calls below read
        // isLocked. Play is shown exactly when the lock and buying controls are hidden.
        EvaluateLock();
        Lock.SetActive(isLocked);
        BuyButton.SetActive(isLocked);
        unlockShovel.SetActive(isLocked);
        pricebutton.SetActive(isLocked);
        playButton.SetActive(!isLocked);
        Update_Check = false;
    }

    public void Back() => Scenes.LoadScene(MainMenuScene);

    public void gotomap()
    {
        LoadingPanel.SetActive(true);
        // The loading panel stays up for 4 seconds before DelayScene runs. Invoke looks the method
        // up by name, and nameof keeps that name right through a rename.
        Invoke(nameof(DelayScene), 4f);
    }

    private void DelayScene() => Scenes.LoadScene(DigSiteScene);

    public void Loading()
    {
        LoadingPanel.SetActive(true);
        Shop.SetActive(false);
        loadcheck = true;
    }

    /// <summary>
    /// Unlocks shovels 1 to 6 in the store without touching coins; shovel 0 needs no flag. The
    /// screen follows at the next Update.
    /// </summary>
    public void Set_Shovel_Values()
    {
        for (var k = 1; k <= LastFlaggedShovel; k++) Prefs.SetInt(PrefKeys.ShovelUnlocked(k), 1);
        Update_Check = true;
    }

    /// <summary>
    /// A locked shovel sends the press to ShowDialogs, which buys it or opens the panel, and no
    /// scene is loaded. After a purchase, another press is needed once Update has cleared the lock.
    /// </summary>
    public void Play()
    {
        if (refused) return;
        if (isLocked)
        {
            ShowDialogs();
            return;
        }
        LoadingPanel.SetActive(true);
        // Stored as the index plus 2, so shovel 3 goes out as 5. This replaces the plain index
        // that browsing writes under the same key.
        Prefs.SetInt(PrefKeys.Shovel, ActiveIdx + 2);
        Scenes.LoadScene(DigSiteScene);
    }

    public void NextShovel()
    {
        if (refused) return;
        var count = shovelList.Length;
        shovelindex++;
        ActiveIdx = shovelindex;
        Update_Check = true;
        Log.Debug("Current active obj" + Num(ActiveIdx));
        Log.Debug("Current active obj" + Num(Prefs.GetInt(PrefKeys.Shovel, ActiveIdx)));
        Log.Debug("Current active obj" + Num(Prefs.GetInt(PrefKeys.Shovel, 0)));
        leftButton.Interactable = true;
        // Clamps at the last shovel and disables the right arrow on reaching it. With 7 shovels,
        // stepping from 5 gives 6, which already meets the test; a further call would give 7 and
        // is brought back to 6.
        if (shovelindex >= count - 1)
        {
            shovelindex = ActiveIdx = count - 1;
            rightButton.Interactable = false;
            Update_Check = true;
        }
        ShowShovel(ActiveIdx);
        Prefs.SetInt(PrefKeys.Shovel, ActiveIdx);
        Update_Check = true;
    }

    public void PreviousShovel()
    {
        if (refused) return;
        Update_Check = true;
        shovelindex--;
        ActiveIdx = shovelindex;
        rightButton.Interactable = true;
        // Mirror of the upper clamp: arriving at 0 disables the left arrow, and a call made at 0
        // gives -1, which is set back to 0 before ShowShovel indexes the lists.
        if (shovelindex <= 0)
        {
            shovelindex = ActiveIdx = 0;
            leftButton.Interactable = false;
            Update_Check = true;
        }
        ShowShovel(ActiveIdx);
        Prefs.SetInt(PrefKeys.Shovel, ActiveIdx);
        Update_Check = true;
    }

    public void SelectShovel(int id)
    {
        if (refused) return;
        // ShowShovel indexes both lists with this id, so a bad one is refused before the index or
        // the store changes.
        if (id < 0 || id >= shovelList.Length)
        {
            Log.Warning($"SelectShovel({id}) ignored: the shop has shovels 0 to {shovelList.Length - 1}.");
            return;
        }
        ActiveIdx = id;
        ShowShovel(id);
        Prefs.SetInt(PrefKeys.Shovel, id);
    }

    public void BuyShovel()
    {
        Shop.SetActive(false);
        shovelPenal.SetActive(true);
    }

    public void nobuy()
    {
        Shop.SetActive(true);
        // The row is reached through the first shovel's parent, so an empty list or a shovel
        // without a parent skips this step.
        if (shovelList.Length > 0 && shovelList[0].Transform.Parent is { } row) row.GameObject.SetActive(true);
        shovelPenal.SetActive(false);
    }

    /// <summary>
    /// Buys the current shovel if it has a flag, a price and enough coins; otherwise opens the
    /// panel. With 500 coins and a price of 300, 200 coins remain and the flag becomes 1.
    /// </summary>
    public void ShowDialogs()
    {
        if (refused) return;
        var k = ActiveIdx;
        // Shovel 0 and indexes above 6 have no flag to sell. The last test keeps the price lookup
        // in range in a shop with fewer than 7 shovels.
        if (k >= 1 && k <= LastFlaggedShovel && k < shovelPrice.Length)
        {
            var balance = Prefs.GetInt(PrefKeys.Coins);
            var price = shovelPrice[k];
            var key = PrefKeys.ShovelUnlocked(k);
            // Requiring the flag to be 0 stops a shovel that is already unlocked from being
            // charged again.
            if (balance >= price && Prefs.GetInt(key) == 0)
            {
                Prefs.SetInt(PrefKeys.Coins, balance - price);
                Prefs.SetInt(key, 1);
                // The lock stays on until the next Update rereads the flag just written.
                isLocked = true;
            }
            else shovelPenal.SetActive(true);
        }
        else shovelPenal.SetActive(true);
        Update_Check = true;
    }

    public void LoadUnlockShovel()
    {
        if (!Exists(mediation)) return;
        mediation!.ShowRewardedVideo(UnlockCurrentshovel);
    }

    /// <summary>
    /// Passed to the rewarded video as its callback. It reads ActiveIdx when it runs, so the shovel
    /// current at that moment gets the flag.
    /// </summary>
    public void UnlockCurrentshovel()
    {
        var key = PrefKeys.ShovelUnlocked(ActiveIdx);
        Prefs.SetInt(key, 1);
        Log.Debug("Shovel =" + Num(Prefs.GetInt(key, 1)));
        Update_Check = true;
    }

    public void ShowCoinsReward()
    {
        if (!Exists(mediation)) return;
        mediation!.ShowRewardedVideo(GiveCoinsReward);
    }

    private void GiveCoinsReward()
    {
        Prefs.SetInt(PrefKeys.Coins, GameManager.AddSaturating(Prefs.GetInt(PrefKeys.Coins), CoinsReward));
        // Redrawn directly because this path does not raise Update_Check.
        ShowBalance();
        messagepanel.SetActive(false);
        // The coins were what the "not enough coins" dialog asked for: it has said its piece.
        if (shovelPenal.ActiveSelf) nobuy();
    }

    // Lock evaluation: the starter shovel is always the player's; 1 to 6 follow their own flags; beyond 6 is locked.
    private void EvaluateLock()
    {
        SetLocks(ActiveIdx);
        LockFree(ActiveIdx);
    }

    private void SetLocks(int k) => isLocked = FlagOf(k) == 0;

    private void LockFree(int k) => isLocked = !(k >= 0 && k <= LastFlaggedShovel && FlagOf(k) == 1);

    /// <summary>
    /// Gives shovel 0 a constant 1 and indexes outside 0 to 6 a constant 0, so only shovels 1 to 6
    /// read the store.
    /// </summary>
    private int FlagOf(int k)
    {
        if (k == 0) return 1;
        if (k < 0 || k > LastFlaggedShovel) return 0;
        return Prefs.GetInt(PrefKeys.ShovelUnlocked(k));
    }

    // A visit opens on the shovel worked on last, with the arrows where that shovel sits in the row.
    private void BeginAtActiveShovel()
    {
        // The index outlives the screen, so it may come from a shop with a longer list. An index
        // of 5 in a shop of 4 restarts at 0, and the lock is evaluated again because Start used
        // the old index.
        if (ActiveIdx < 0 || ActiveIdx >= shovelList.Length)
        {
            Log.Warning($"The shop's last shovel {ActiveIdx} is not in this shop's {shovelList.Length} shovels; starting at shovel 0.");
            ActiveIdx = 0;
            EvaluateLock();
        }
        shovelindex = ActiveIdx;
        leftButton.Interactable = shovelindex > 0;
        rightButton.Interactable = shovelindex < shovelList.Length - 1;
        ShowShovel(ActiveIdx);
        Update_Check = true;
    }

    /// <summary>
    /// Hides the whole row before showing one shovel, so no earlier choice stays visible. The
    /// caller must pass an index within both lists.
    /// </summary>
    private void ShowShovel(int index)
    {
        foreach (var s in shovelList) s.SetActive(false);
        shovelList[index].SetActive(true);
        shovel_Text.Value = Num(shovelPrice[index]);
    }

    private void ShowBalance() => totalEarningTxt.Value = " " + Num(Prefs.GetInt(PrefKeys.Coins));

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
