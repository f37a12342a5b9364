/*
 * Runs the home screen on top of the shared ad host, which it reaches through Host. Awake puts the
 * stored preferences in order before Start reads them to mark the selected and owned bottles, show
 * the balance and ask for ads. After that, control comes from button handlers and from Update,
 * which turns Escape into Back. PlayGame leaves the screen by one of two routes: it sets IsPlay
 * and lets the host's per-frame step load the level once the interstitial flow ends, or it starts
 * timed calls on the host when mediation is in use.
 */
using System.Collections;
using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The home screen: first-run defaults and the one-time save migration, the sound switch, the coin counter, the
/// home banner and the Play buttons of both worlds, the home panels and the back key. The shop half is in
/// Home_Controller.Shop.cs, the more-games panel in Home_Controller.MoreGames.cs.
/// </summary>
public sealed partial class Home_Controller : MonoBehaviour
{
    /// <summary>
    /// Set in Awake. The ad host tests it to decide whether a reward or a finished interstitial
    /// still has a home screen to go to.
    /// </summary>
    public static Home_Controller? instance_home;
    /// <summary>The loaded scene's Home_Controller; throws naming it when there is none.</summary>
    public static Home_Controller Require() => instance_home ?? throw SceneObject.Missing(nameof(Home_Controller));

    public GameObject Privacy_panel = null!;
    public GameObject dailyreward_panel = null!;
    public GameObject moreGame_panel = null!;
    public GameObject Help_panel = null!;
    public SettingsCard? Settings_card;
    public GameObject Bottle_panel = null!;
    public GameObject Exit_panel = null!;
    public GameObject NoInternet_panel = null!;
    public Transform Bottle_list = null!;
    public GameObject Buy_Panel = null!;
    public Text buy_BPrice = null!;
    public GameObject buy_BObj = null!;
    public Button SoundBtn = null!;
    public GameObject? LOADER;
    public Button useCoin_btn = null!;
    /// <summary>
    /// Copy of the stored selection, read in Start and refreshed by Bottle_collect; PlayGame picks
    /// the landing clip from it.
    /// </summary>
    public int SelectedBottle;
    /// <summary>
    /// Copy of the stored balance. buy_bottle replaces it with the ledger's result at once, while
    /// the label counts down separately through ShowCoins.
    /// </summary>
    public int total_coin;
    /// <summary>
    /// Filled together with buyBNo when the buy dialog opens; buy_bottle relies on both, so the
    /// dialog has to come first.
    /// </summary>
    public int bottle_price;
    public int buyBNo;
    public Text Coin_txt = null!;
    public Sprite? s_on, s_off;
    public RectTransform? Sliding_Ui;
    public GameObject? newLable_outdoor;
    /// <summary>
    /// Tells the host's interstitial step that the player is waiting for a world, not for the next
    /// level. That step sets it back to false before it loads the scene.
    /// </summary>
    public bool IsPlay;

    public HomeLinks links = new();

    private static AdsController Host => AdsController.Require();

    // ---------------- creation and start ----------------

    protected override void Awake()
    {
        instance_home = this;
        PlayerPrefs.SetInt(PrefKeys.RemoveAds, 0);
        MigrateOldSave();
        if (PlayerPrefs.GetInt(PrefKeys.New_outdoorLable) == 0) newLable_outdoor?.SetActive(true);
        // Hidden only when the key exists and is not zero, so both a first run and a stored 0 show
        // the panel. Accept_policy writes the 1.
        Privacy_panel.SetActive(!(PlayerPrefs.HasKey(PrefKeys.privacyP) && PlayerPrefs.GetInt(PrefKeys.privacyP) != 0));
        ApplyStoredSound();
        AdPlacement.Seed();
    }

    protected override void OnDestroy()
    {
        // If another home screen has already put itself here, its reference must survive the
        // destruction of this one.
        if (instance_home == this) instance_home = null;
    }

    /// <summary>Saves from before the two worlds continue in the indoor world; runs once per install.</summary>
    private static void MigrateOldSave()
    {
        // The presence of the key counts, not its value. It is written last, so a run cut short
        // before that point copies the levels again.
        if (PlayerPrefs.HasKey(PrefKeys.Update_Game)) return;
        PlayerPrefs.SetInt(PrefKeys.InnerPrefix + PrefKeys.currentlevel, PlayerPrefs.GetInt(PrefKeys.currentlevel));
        PlayerPrefs.SetInt(PrefKeys.InnerPrefix + PrefKeys.unlocklevel, PlayerPrefs.GetInt(PrefKeys.unlocklevel));
        PlayerPrefs.SetInt(PrefKeys.Update_Game, 1);
    }

    /// <summary>
    /// With no stored value the sound is on, and the 1 is written out because SoundBtn_click reads
    /// the key without checking that it exists. A stored value other than 1 means muted.
    /// </summary>
    private void ApplyStoredSound()
    {
        if (PlayerPrefs.HasKey(PrefKeys.Sound) && PlayerPrefs.GetInt(PrefKeys.Sound) != 1) SetSound(false);
        else
        {
            SetSound(true);
            PlayerPrefs.SetInt(PrefKeys.Sound, 1);
        }
    }

    /// <summary>
    /// Changes the three sources and the button picture together but stores nothing; callers that
    /// change the setting write the preference themselves.
    /// </summary>
    private void SetSound(bool on)
    {
        Host.SoundSource.mute = !on;
        Host.OtherSoundSource.mute = !on;
        Host.Loop_SoundSource.mute = !on;
        if (SoundBtn.GetComponent<Image>() is { } img) img.sprite = on ? s_on : s_off;
    }

    protected override void Start()
    {
        Host.Loop_SoundSource.Stop();
        Host.slidingPanel = Sliding_Ui;
        // The host's rewarded-ad failure handler compares this name with Home to decide whether to
        // load another bottle ad.
        Host.scene_name = SceneNames.Home;

        SelectedBottle = PlayerPrefs.GetInt(PrefKeys.SelectedBottle);
        // Child 1 is the selection marker. Slot gives null for a stored number outside the list,
        // and then no tile is marked.
        if (Slot(SelectedBottle) is { } selected) selected.GetChild(1).gameObject.SetActive(true);
        // Starts at 1 because bottle 0 is owned even before its key is written. keepMarker leaves
        // the marker as it is, so owned tiles that are not selected do not gain one.
        for (int b = 1; b < Bottle_list.childCount; b++)
            if (PlayerPrefs.GetInt(PrefKeys.Bottle(b)) == 1) ShowOwned(Bottle_list.GetChild(b), keepMarker: true);

        total_coin = PlayerPrefs.GetInt(PrefKeys.total_coin);
        ShowCoins(total_coin);

        if (Host.Gdpr) RequestHomeBanner();
        // PlayGame's mediation branch calls just ShowInterstitial, so the load is asked for here,
        // while the player is still on the home screen.
        if (PlayerPrefs.GetInt(PrefKeys.Play_Interstitial) == 0) MediationAds.Require().LoadInterstitial();
        Invoke(nameof(OffAppOpen), 2f);
    }

    /// <summary>The home banner from the network "Home_Banner" names, then the flag moves on (shared with the consent flow).</summary>
    public static void RequestHomeBanner()
    {
        if (AdPlacement.UsesMediation(PrefKeys.Home_Banner)) AdNetworks.Mediation(GameHost.Current!).LoadBanner(MediationBannerSize.SMART, MediationBannerPosition.BOTTOM);
        else Host.RequestBanner(Host.banner_Home);
        // Comes after the request, so the choice of network above is made on the old flag and the
        // next banner sees the new one.
        AdPlacement.AfterShow(PrefKeys.Home_Banner);
    }

    public void OffAppOpen() => AdFlag.Clear(ref Host.isShowingAppOpenAd);

    /// <summary>Shows a balance as plain digits, with no grouping whatever the culture.</summary>
    public void ShowCoins(int value) => Coin_txt.text = value.ToString(CultureInfo.InvariantCulture);

    // ---------------- back key ----------------

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    /// <summary>The device back key: closes the top-most thing that is open, or asks whether to leave.</summary>
    public void Back()
    {
        // Escape cannot dismiss the privacy panel; it has to be accepted.
        if (Privacy_panel.activeSelf) return;
        // The order is the rule here: whatever can lie over something else is tested first, such
        // as the buy dialog before the bottle collection. The empty branch swallows the key while
        // the loading overlay is up, so the exit panel cannot open during a level start.
        if (Settings_card is { IsOpen: true }) Settings_card.Close();
        else if (PanelSwitch.IsOpen(NoInternet_panel)) internetpopup_close();
        else if (Host.Loader is { activeSelf: true }) { }
        else if (PanelSwitch.IsOpen(Help_panel)) HelpPanel_off();
        else if (PanelSwitch.IsOpen(Buy_Panel)) BuyPanel_off();
        else if (Bottle_panel.activeSelf) BottelPanel_off();
        else if (PanelSwitch.IsOpen(dailyreward_panel)) dailyrewardPanel_off();
        else if (PanelSwitch.IsOpen(moreGame_panel)) moreGamePanel_off();
        else if (PanelSwitch.IsOpen(Exit_panel)) ExitPanel_off();
        else ExitPanel_on();
    }

    // ---------------- panels ----------------

    private void Click() => Host.soundPlay_once(Host.Button_clip);

    public void settingClick() => Click();

    public void dailyrewardPanel_on() { Click(); PanelSwitch.Open(dailyreward_panel); }
    public void dailyrewardPanel_off() { Click(); PanelSwitch.Close(dailyreward_panel); }
    public void HelpPanel_on() { Click(); PanelSwitch.Open(Help_panel); }
    public void HelpPanel_off() { Click(); PanelSwitch.Close(Help_panel); }
    public void ExitPanel_on() { Click(); PanelSwitch.Open(Exit_panel); }
    public void ExitPanel_off() { Click(); PanelSwitch.Close(Exit_panel); }
    public void internetpopup_close() { Click(); PanelSwitch.Close(NoInternet_panel); }
    public void Exit_Game() => Application.Quit();

    /// <summary>The shared no-network answer: the popup and the error sound.</summary>
    public void ShowNoInternet()
    {
        PanelSwitch.Open(NoInternet_panel);
        Host.soundPlay_once(Host.error_clip);
    }

    /// <summary>
    /// Evaluated at each use, so a connection that comes back counts on the next press.
    /// </summary>
    private static bool Offline => Application.internetReachability == NetworkReachability.NotReachable;

    public void Accept_policy()
    {
        PlayerPrefs.SetInt(PrefKeys.privacyP, 1);
        PanelSwitch.Close(Privacy_panel);
        Click();
        // The closing animation gets one second before the object is switched off. Back tests
        // activeSelf on this panel, so Escape stays ignored until then.
        Invoke(nameof(offPolicyPanel), 1f);
    }

    public void offPolicyPanel() => Privacy_panel.SetActive(false);

    // ---------------- play ----------------

    public void PlayGame(string L_name)
    {
        Host.scene_name = L_name;
        if (L_name == SceneNames.OuterPlay) PlayerPrefs.SetInt(PrefKeys.New_outdoorLable, 1);
        // For example, bottle 16 maps to clip 7, which needs at least eight clips in the host's
        // array. With a shorter array, or a bottle from 30 up, the current landing clip stays.
        if (LandingClips.For(SelectedBottle) is int clip && clip < Host.bottleHit_clip.Length) Host.bottellanding_clip = Host.bottleHit_clip[clip];
        if (Offline) { ShowNoInternet(); return; }

        Click();
        Host.Loader?.SetActive(true);
        // Either network may own the banner on screen, so both are told to remove theirs.
        AdNetworks.Mediation(GameHost.Current!).DestroyBanner();
        Host.DestroyBanner(); // also one still loading, which would otherwise arrive under the loading card

        if (!AdPlacement.UsesMediation(PrefKeys.Play_Interstitial))
        {
            // Has to be true when the host takes InsAdPauseGame; otherwise that step uses up the
            // flag without loading the chosen world.
            IsPlay = true;
            Host.RequestInterstitial(Host.interstitial_play);
        }
        else
        {
            // This route is timed: the level loads after 0.8 s. IsPlay stays false, so an
            // interstitial flag arriving as well does not load the world a second time.
            MediationAds.Require().ShowInterstitial();
            Host.Invoke(nameof(AdsController.load_next_scene), 0.8f);
            // Nothing in this flow ends the overlay; it goes 0.2 s after the level is in, as after the other network's flow.
            Host.Invoke(nameof(AdsController.LoaderOff), 1.0f);
        }
        AdPlacement.AfterShow(PrefKeys.Play_Interstitial);
    }

    // ---------------- sound, links, share ----------------

    public void SoundBtn_click()
    {
        // Holds the state before the press: a stored 1 mutes and becomes 0, anything else unmutes
        // and becomes 1.
        bool on = PlayerPrefs.GetInt(PrefKeys.Sound) == 1;
        SetSound(!on);
        PlayerPrefs.SetInt(PrefKeys.Sound, on ? 0 : 1);
        Click();
    }

    public void Privacy_Link_Open() => OpenLink(links.privacyPolicyUrl);
    public void RATEUS_Open() => OpenLink(links.storeListingUrl);

    private void OpenLink(string url)
    {
        if (Offline) { ShowNoInternet(); return; }
        Click();
        StartCoroutine(OpenAfter(url));
    }

    private static IEnumerator OpenAfter(string url)
    {
        yield return new WaitForSeconds(0.2f);
        SafeLinks.Open(url);
    }

    public void SHARE_Click()
    {
        Click();
        StartCoroutine(TakeSSAndShare());
    }

    /// <summary>
    /// Despite the name no picture is taken; after the short wait and the end of the frame, the
    /// device service gets just the text.
    /// </summary>
    private IEnumerator TakeSSAndShare()
    {
        yield return new WaitForSeconds(0.2f);
        yield return new WaitForEndOfFrame();
        GameHost.Current!.Services.Device.ShareText(links.ShareText());
    }

    /// <summary>
    /// Turns a bottle number into its tile, or null when the number is outside the list: with 30
    /// tiles, 29 is found while 30 and -1 are not. Callers must handle the null.
    /// </summary>
    private Transform? Slot(int bottle) => bottle >= 0 && bottle < Bottle_list.childCount ? Bottle_list.GetChild(bottle) : null;
}
