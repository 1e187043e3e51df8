/*
 * A stored consent flag picks the path at start: a non-zero value goes straight to the splash,
 * while zero or a missing key shows the consent panel. The splash path queues scene 1 five seconds
 * later. Okbutton stores the flag and joins that path; On_withdraw and On_consentokMainbutton only
 * rewrite the flag, which the next Start reads.
 */
using DigSite.Engine;
using DigSite.Progress;
using DigSite.Engine.Runtime;

namespace DigSite.AdsScenes.SplashScripts;

/// <summary>The launch screen: asks for ad consent until it is given, then shows the splash and opens the menu.</summary>
public sealed class AdsConsentFirstController : Behaviour
{
    public GameObject userSplash = null!;
    public GameObject consentadPanel = null!;
    public string PrivacyLink = "";

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (Prefs.GetInt(PrefKeys.ConsentAd, 0) != 0) UserSplashScreen();
        else LoadConsent();
    }

    private void LoadConsent()
    {
        userSplash.SetActive(false);
        consentadPanel.SetActive(true);
    }

    private void UserSplashScreen()
    {
        userSplash.SetActive(true);
        consentadPanel.SetActive(false);
        Invoke(nameof(MainMenu), 5f);
    }

    private void MainMenu() => Scenes.LoadScene(1);

    public void Okbutton()
    {
        Prefs.SetInt(PrefKeys.ConsentAd, 1);
        UserSplashScreen();
    }

    public void On_withdraw() => Prefs.SetInt(PrefKeys.ConsentAd, 0);

    public void On_consentokMainbutton() => Prefs.SetInt(PrefKeys.ConsentAd, 1);

    public void PrivacyOpen() => Runtime.Platform.OpenUrl(PrivacyLink);
}
