using DigSite.Engine.Runtime;
using System.Globalization;
using DigSite.Ads_Scripts;
using DigSite.Engine;
using DigSite.Engine.Audio;
using DigSite.Engine.UI;
using DigSite.Progress;
using DigSite.Offers;

namespace DigSite.Script;

/// <summary>The dig site's manager: the gem bag and its sale, the guide arrows, the coin counter and the shovel in hand.</summary>
public sealed class GameManager : Behaviour
{
    private static readonly RuntimeLocal<GameManager?> registered = new();
    public static GameManager? instance { get => registered.Value; set => registered.Value = value; }
    /// <summary>The GameManager registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static GameManager? InstanceIn(RuntimeCore game) => registered.In(game);

    private Ads_Manager? mediation;
    public GameObject[] shovelList = [];
    public GameObject? current_Shovel;
    public GameObject loadingPanel = null!;
    public AudioClip? gemSound;
    public AudioSource BtnAudioSource = null!;
    public AudioSource recoversound = null!;
    public Image gemFillImage = null!;
    public float maxGems = 5.0f;
    public GameObject? warningText;
    public Text totalTxt = null!;
    public Text counterStone = null!;
    public Text totalcountstone = null!;
    public GameObject directionsell = null!;
    public GameObject directionRecover = null!;
    public GameObject startArrow = null!;
    public GameObject rainEffect = null!;

    private static readonly RuntimeLocal<int> panelCalls = new();
    /// <summary>Sales since the game started, modulo five; the environment panel opens on the first and fourth.</summary>
    public static int env_panelCall { get => panelCalls.Value; set => panelCalls.Value = value; }

    protected override void Awake()
    {
        SanitizeStoredValues();
        GemsStatus();
        ShowStoredBag();
        ShovelChangeRandom();
        mediation = FindObjectOfType<Ads_Manager>();
        if (!Exists(instance)) instance = this;
        else Destroy(GameObject);
    }

    protected override void Start()
    {
        Prefs.SetInt(PrefKeys.PrafSet, 1);
        if (Prefs.GetInt(PrefKeys.DirectionSet) == 3)
        {
            directionRecover.SetActive(false);
            directionsell.SetActive(false);
        }
    }

    protected override void Update() => UpdateCoins();

    public void UpdateCoins()
    {
        // Written every frame; the text is made again only when the balance changed.
        var coins = Prefs.GetInt(PrefKeys.Coins);
        if (coinsText is null || coins != coinsShown)
        {
            coinsShown = coins;
            coinsText = " " + coins.ToString(CultureInfo.InvariantCulture);
        }
        totalTxt.Value = coinsText;
    }

    private int coinsShown;
    private string? coinsText;

    public void AddGems(float gems, string gemName)
    {
        if (gemFillImage.FillAmount >= 1.0f) return;
        BtnAudioSource.PlayOneShot(gemSound);
        var a = Prefs.GetFloat(PrefKeys.DigGems) + 1.0f;
        if (a < maxGems)
        {
            Prefs.SetFloat(PrefKeys.DigGems, a);
            UpdateGemFillBar();
        }
        GemsStatus();
    }

    public void GemsStatus()
    {
        var n = Prefs.GetFloat(PrefKeys.DigGems);
        counterStone.Value = Num(n) + " x $50";
        totalcountstone.Value = "$" + Num(n * 50f);
        Prefs.SetFloat(PrefKeys.AllTotal, n * 50f);
        totalcountstone.Value = "$" + Num(Prefs.GetFloat(PrefKeys.AllTotal));
    }

    /// <summary>
    /// Whether a pick would find no room: the gauge is full, or one more gem would reach the bag's limit. A pick
    /// into a full bag leaves the gem where it lies.
    /// </summary>
    public bool BagIsFull => gemFillImage.FillAmount >= 1.0f || Prefs.GetFloat(PrefKeys.DigGems) + 1.0f >= maxGems;

    /// <summary>Tells the player the bag is full, as a pick that filled it does.</summary>
    public void ShowBagFull() => ShowWarning();

    // The gauge starts at the stored bag, a step of 0.2 a gem, so after a retry or a relaunch it tells the truth.
    private void ShowStoredBag() => gemFillImage.FillAmount = Math.Clamp(Prefs.GetFloat(PrefKeys.DigGems) * 0.2f, 0f, 1f);

    private void UpdateGemFillBar()
    {
        gemFillImage.FillAmount += 0.2f;
        // Five steps of 0.2 land a hair off 1.0 in float arithmetic; the gauge counts them as full.
        if (gemFillImage.FillAmount >= 0.9999f)
        {
            gemFillImage.FillAmount = 1f;
            ShowWarning();
        }
        else if (gemFillImage.FillAmount >= 0.2f - 1e-4f)
        {
            ShowWarningdummy();
            if (Prefs.GetInt(PrefKeys.PrafSet) == 1) Prefs.SetInt(PrefKeys.DirectionSet, 1);
        }
    }

    private void ShowWarningdummy()
    {
        if (Exists(warningText)) directionsell.SetActive(true);
    }

    private void ShowWarning()
    {
        if (!Exists(warningText)) return;
        warningText!.SetActive(true);
        Invoke(nameof(HideWarning), 3f);
    }

    private void HideWarning()
    {
        if (!Exists(warningText)) return;
        warningText!.SetActive(false);
        if (Prefs.GetInt(PrefKeys.DirectionSet) == 1)
        {
            directionsell.SetActive(true);
            Prefs.SetInt(PrefKeys.DirectionSet, 2);
        }
    }

    /// <summary>A sale at the market: how many gems it sold (none for an empty bag).</summary>
    public event Action<int>? GemsSold;

    public void SellGemsAndAdd()
    {
        var sold = (int)Prefs.GetFloat(PrefKeys.DigGems);
        var t = Prefs.GetFloat(PrefKeys.AllTotal);
        Prefs.SetInt(PrefKeys.Coins, AddSaturating(Prefs.GetInt(PrefKeys.Coins), t));
        Prefs.SetFloat(PrefKeys.AllTotal, 0f);
        totalcountstone.Value = "$" + Num(Prefs.GetFloat(PrefKeys.AllTotal));
        counterStone.Value = "0";
        Prefs.SetFloat(PrefKeys.DigGems, 0f);
        gemFillImage.FillAmount = Prefs.GetFloat(PrefKeys.DigGems);
        directionsell.SetActive(false);
        directionRecover.SetActive(true);
        if (Prefs.GetInt(PrefKeys.DirectionSet) == 2)
        {
            directionRecover.SetActive(true);
            Prefs.SetInt(PrefKeys.DirectionSet, 3);
            Prefs.SetInt(PrefKeys.PrafSet, 2);
        }
        var c = panelCalls.In(Runtime);
        panelCalls.Set(Runtime, c + 1);
        if ((c == 0 || c == 3) && PlayerDigger.InstanceIn(Runtime) is { } digger && Exists(digger) && digger.select_Env is not null)
            digger.select_Env.SetActive(true);
        if (c + 1 == 5) panelCalls.Set(Runtime, 0);
        GemsSold?.Invoke(sold);
    }

    public void RecoverDigSound()
    {
        recoversound.Stop();
        recoversound.Play();
    }

    public void PlaySoundFX(AudioClip clip) => BtnAudioSource.PlayOneShot(clip);

    public void ShovelChangeRandom()
    {
        if (current_Shovel is not null) current_Shovel.SetActive(false);
        if (shovelList.Length == 0)
        {
            Log.Error("GameManager: the scene gives no shovel models to hold.");
            return;
        }
        current_Shovel = shovelList[Runtime.Random.Range(0, shovelList.Length)];
        current_Shovel.SetActive(true);
        if (PlayerDigger.InstanceIn(Runtime) is { } digger && Exists(digger) && digger.shovel_Shop is not null)
            digger.shovel_Shop.SetActive(false);
    }

    public void WatchVideoChangeShovel()
    {
        if (AdGate.FreeOfferAvailable(this, mediation)) ShovelChangeRandom();
    }

    public void Main_Menu() => Scenes.LoadScene(1);

    public void RetryGame()
    {
        loadingPanel.SetActive(true);
        Invoke(nameof(SceneLoad), 4f);
    }

    public void SceneLoad() => Scenes.LoadScene(Scenes.ActiveSceneIndex);

    /// <summary>Adds a sale's value to a balance, saturating instead of wrapping past the integer range.</summary>
    internal static int AddSaturating(int coins, float value)
    {
        if (float.IsNaN(value)) return coins;
        var whole = Math.Clamp(Math.Truncate((double)value), int.MinValue, int.MaxValue);
        return (int)Math.Clamp(coins + (long)whole, int.MinValue, int.MaxValue);
    }

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // A damaged or hand-edited store must not put a negative or impossible bag or balance on screen.
    private void SanitizeStoredValues()
    {
        var gems = Prefs.GetFloat(PrefKeys.DigGems);
        var most = MathF.Max(0f, MathF.Ceiling(maxGems) - 1f);
        if (!float.IsFinite(gems) || gems < 0f || gems > most || gems != MathF.Floor(gems))
        {
            var fixedGems = float.IsFinite(gems) ? Math.Clamp(MathF.Floor(gems), 0f, most) : 0f;
            Log.Warning($"Stored gem count {Num(gems)} is not a possible bag; using {Num(fixedGems)}.");
            Prefs.SetFloat(PrefKeys.DigGems, fixedGems);
        }
        var coins = Prefs.GetInt(PrefKeys.Coins);
        if (coins < 0)
        {
            Log.Warning($"Stored coin balance {coins} is negative; using 0.");
            Prefs.SetInt(PrefKeys.Coins, 0);
        }
    }
}
