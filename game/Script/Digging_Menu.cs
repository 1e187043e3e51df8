/*
 * Runs the main menu that MenuScene.Build lays out. Start restores the sound setting and hides the
 * loading screen, Update keeps the coin text current, and the public methods serve as button
 * handlers. Play and the sky choice are coroutines that show the loading screen for five seconds
 * before moving on. The object fields must be filled before Start runs.
 */
using DigSite.Engine.Runtime;
using System.Collections;
using System.Globalization;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Progress;

namespace DigSite.Script;

/// <summary>The main menu: coin counter, sound switch, the play and sky-panel loading sequences, exit and links.</summary>
public sealed class Digging_Menu : Behaviour
{
    /// <summary>
    /// Held per game runtime, so two games in one process do not share a menu.
    /// </summary>
    private static readonly RuntimeLocal<Digging_Menu?> registered = new();
    public static Digging_Menu? instance { get => registered.Value; set => registered.Value = value; }
    /// <summary>The Digging_Menu registered in <paramref name="game"/>, whichever game's frame is running: what the game's own code reads.</summary>
    public static Digging_Menu? InstanceIn(RuntimeCore game) => registered.In(game);

    public GameObject Loading = null!;
    public GameObject main_Panel = null!;
    public GameObject mode_Panel = null!;
    public GameObject SkyBox_Panel = null!;
    public GameObject Exit = null!;
    public GameObject ontick = null!;
    public GameObject offtick = null!;
    public Text totalTxt = null!;

    /// <summary>The developer's store page, the privacy policy and the game's store page.</summary>
    public string MoreGamesUrl = GameConfig.DeveloperPageUrl;
    public string PolicyUrl = GameConfig.PrivacyPolicyUrl;
    public string RateUsUrl = GameConfig.StorePageUrl;

    protected override void Start()
    {
        // Replaces any earlier registration without a check, so the menu started last is the one
        // found.
        instance = this;
        Loading.SetActive(false);
        main_Panel.SetActive(true);
        // The stored value counts muting: 0 means sound on and 1 means muted. Any other value
        // leaves ticks and volume untouched.
        var volume = Prefs.GetInt(PrefKeys.Volume);
        if (volume == 0)
        {
            ontick.SetActive(true);
            offtick.SetActive(false);
            Runtime.Audio.ListenerVolume = 1f;
        }
        else if (volume == 1)
        {
            ontick.SetActive(false);
            offtick.SetActive(true);
            Runtime.Audio.ListenerVolume = 0f;
        }
    }

    protected override void Update()
    {
        // Read afresh each frame, so coins gained elsewhere show up without a notification.
        totalTxt.Value = " " + Prefs.GetInt(PrefKeys.Coins).ToString(CultureInfo.InvariantCulture);
    }

    public void Exit_game() => Exit.SetActive(true);

    public void Exit_no() => Exit.SetActive(false);

    public void Exit_yes() => Runtime.Platform.Quit();

    public void Play() => StartCoroutine(WaitPlay());

    public void ModePanelCall() => StartCoroutine(WaitModePanelCall());

    private IEnumerator WaitPlay()
    {
        Loading.SetActive(true);
        yield return new WaitForSeconds(1.5f);
        yield return new WaitForSeconds(3.5f);
        // Index 2 is SceneList.CharacterSelection and must follow that list if it is renumbered.
        Scenes.LoadScene(2);
    }

    private IEnumerator WaitModePanelCall()
    {
        Loading.SetActive(true);
        yield return new WaitForSeconds(2.0f);
        yield return new WaitForSeconds(3.0f);
        // Unlike WaitPlay, this sequence stays in the same scene, so it has to take the loading
        // screen away itself.
        Loading.SetActive(false);
        SkyBox_Panel.SetActive(true);
        mode_Panel.SetActive(false);
    }

    /// <summary>Turns the sound on (the name is the designers' own).</summary>
    public void soundoff()
    {
        Runtime.Audio.ListenerVolume = 1f;
        // Saved so that the next Start restores the same state.
        Prefs.SetInt(PrefKeys.Volume, 0);
        ontick.SetActive(true);
        offtick.SetActive(false);
    }

    /// <summary>Mutes the sound (the name is the designers' own).</summary>
    public void soundon()
    {
        Runtime.Audio.ListenerVolume = 0f;
        Prefs.SetInt(PrefKeys.Volume, 1);
        offtick.SetActive(true);
        ontick.SetActive(false);
    }

    public void MoreGame() => Runtime.Platform.OpenUrl(MoreGamesUrl);

    public void Policy() => Runtime.Platform.OpenUrl(PolicyUrl);

    public void RateUs() => Runtime.Platform.OpenUrl(RateUsUrl);
}
