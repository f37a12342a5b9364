using System.Collections;
using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The play scene's panel: references to every panel object of a level, the coin balance in memory and the
/// open-outcome latch of the run; and the player's actions around an outcome: double coins, skip, revive, home.
/// </summary>
public sealed class UI : MonoBehaviour
{
    public static UI? instance;
    /// <summary>The loaded scene's UI; throws naming it when there is none.</summary>
    public static UI Require() => instance ?? throw SceneObject.Missing(nameof(UI));
    public GameObject? menu;
    public GameObject? inGame;
    /// <summary>The settings card of the level; while it is open taps do not reach the bottle.</summary>
    public SettingsCard? settings;
    public GameObject? levelComplete;
    public GameObject? levelFail;
    public GameObject? BottelFilling;
    public GameObject? Bmask;
    public GameObject? doubleCoin_Btn;
    public GameObject? LOADER;
    public GameObject? NoInternet_panel;
    public Text? Coin_txt;
    public Text? fill_amount;
    public Text? win_coin_txt;
    public int total_coin;
    /// <summary>True while the run's outcome is open; the first of crash and finish closes it.</summary>
    public bool win_bool;

    /// <summary>The rewarded show for skip and revive waits this long after the button, behind the loading overlay.</summary>
    public const float RewardedShowDelay = 1.5f;

    /// <summary>The action whose rewarded ad is on its way, so its button can say so; none when idle.</summary>
    public RewardAction pendingReward { get; private set; }

    /// <summary>
    /// The count-up that owns the coin counter now. A newer one (double coins paid while the finish still counts)
    /// takes the counter over, so the older one stops instead of leaving a stale figure behind when it ends later.
    /// </summary>
    public object? countingUp;

    /// <summary>The double-coins count-up's shown figure.</summary>
    private sealed class CountUp
    {
        public int coin;
    }

    private CountUp? _shown;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Entering the level: the in-level banner from the network its flag names.</summary>
    protected override void Start()
    {
        var host = AdsController.Require();
        host.scene_name = SceneManager.GetActiveScene().name;
        if (AdPlacement.UsesMediation(PrefKeys.Game_Banner)) AdNetworks.Mediation(GameHost.Current!).LoadBanner(MediationBannerSize.SMART, MediationBannerPosition.BOTTOM);
        else host.RequestBanner(host.banner_Game);
        AdPlacement.AfterShow(PrefKeys.Game_Banner);
    }

    /// <summary>S saves a screenshot named by the local time; Escape is the back key: it closes the no-internet popup when that is up, otherwise leaves for home.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S))
            Application.CaptureScreenshot(DateTime.Now.ToString("MM-dd-yy (HH-mm-ss)", CultureInfo.InvariantCulture) + ".png");
        ClearPendingRewardWhenSettled();
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var host = AdsController.instance_ads;
        if (host != null && host.Loader != null && host.Loader.activeSelf) return;
        if (settings is { IsOpen: true }) settings.Close();
        else if (NoInternet_panel != null && NoInternet_panel.GetComponent<Image>() is { enabled: true }) internetpopup_close();
        else Back_Home();
    }

    // Settled: the failure panel is up, or nothing is on its way any more (no overlay, no scheduled show, no ad on
    // screen); an ad closed before its reward ends that way too.
    private void ClearPendingRewardWhenSettled()
    {
        if (pendingReward == RewardAction.None) return;
        var host = AdsController.Require();
        bool failed = host.Reward_error_panel != null && host.Reward_error_panel.activeInHierarchy;
        bool waiting = (host.Loader != null && host.Loader.activeSelf) || host.isShowingAppOpenAd
            || host.IsInvoking(nameof(AdsController.Show_Skiplevel_RewardedAd)) || host.IsInvoking(nameof(AdsController.Show_Revive_RewardedAd));
        if (failed || (!waiting && Time.time - _pendingSince > PendingGrace)) pendingReward = RewardAction.None;
    }

    private const float PendingGrace = 0.5f;
    private float _pendingSince;

    private void MarkPending(RewardAction action)
    {
        pendingReward = action;
        _pendingSince = Time.time;
        var host = AdsController.Require();
        host.rewardScene = SceneManager.GetActiveScene().name;
    }

    /// <summary>The rewarded video went away (paid or not): no button waits for it any more.</summary>
    public void RewardedAdEnded() => pendingReward = RewardAction.None;

    // ---------------- double coins ----------------

    /// <summary>Double-coins button: a rewarded ad from the network its flag names.</summary>
    public void doubleCoin()
    {
        if (!ConnectionAvailable()) return;
        var host = AdsController.Require();
        host.soundPlay_once(host.Button_clip);
        MarkPending(RewardAction.DoubleCoins);
        if (AdPlacement.UsesMediation(PrefKeys.DoubleCoin_Reward)) MediationAds.Require().ShowRewardedAdsFor_2Xcoin();
        else host.Show_2X_RewardedAd();
        AdPlacement.AfterShow(PrefKeys.DoubleCoin_Reward);
    }

    /// <summary>Double coins granted: the bonus is stored at once; the counter then counts up to it.</summary>
    public void reward_2X()
    {
        var host = AdsController.Require();
        host.soundPlay_once(host.RewardCoin_clip);
        int level = PlayerPrefs.GetInt(PrefKeys.currentlevel);
        _shown = new CountUp { coin = total_coin };
        countingUp = _shown;
        int bonus = LevelRewards.DoubleCoinBonus(level);
        total_coin = EconomyLedger.Current.Award(CoinSource.DoubleCoins, bonus, "level panel");
        StartCoroutine(WaitAndPrint(bonus));
        if (Coin_txt != null) Coin_txt.text = total_coin.ToString(CultureInfo.InvariantCulture);
        // The card's line follows the doubled pay: the level's award plus the bonus.
        if (win_coin_txt != null) win_coin_txt.text = LevelRewards.EarnedMessage(LevelRewards.Award(level) + bonus);
        doubleCoin_Btn?.SetActive(false);
        pendingReward = RewardAction.None;
    }

    /// <summary>Counts the shown figure up by tens, the first step at once.</summary>
    public IEnumerator WaitAndPrint(double score)
    {
        var shown = _shown!;
        var step = new WaitForSeconds((float)(score / 5000.0));
        int steps = (int)(score / 10);
        for (int i = 0; i < steps && countingUp == shown; i++)
        {
            shown.coin += 10;
            if (Coin_txt != null) Coin_txt.text = shown.coin.ToString(CultureInfo.InvariantCulture);
            yield return step;
        }
    }

    // ---------------- skip and revive ----------------

    /// <summary>Skip level: behind the loading overlay, a rewarded ad 1.5 s later.</summary>
    public void SkipLevel_click()
    {
        var host = AdsController.Require();
        host.Loop_SoundSource.Stop();
        if (!ConnectionAvailable()) return;
        ShowLoaderAndSchedule(host, RewardAction.Skip, PrefKeys.Skip_Reward,
            nameof(MediationAds.ShowRewardedAdsFor_Skip), nameof(AdsController.Show_Skiplevel_RewardedAd));
    }

    /// <summary>Skip granted: the next level, with the bottle a win here would have unlocked; no coins, no unlock counters.</summary>
    public void reward_SkipLevel()
    {
        var scene = SceneManager.GetActiveScene().name;
        // The skip's bottle mark and the level it moves on to are saved together, so a kill keeps both or neither.
        using (PlayerPrefs.BeginBatch())
        {
            int skipped = PlayerPrefs.GetInt(PrefKeys.currentlevel);
            EconomyLedger.Current.GrantBottle(LevelRewards.SkipBottle(skipped), BottleSource.SkipMark,
                "skipped level index " + skipped.ToString(CultureInfo.InvariantCulture));
            var world = WorldControl.Require();
            world.currentLevel = LevelProgress.SkipLevel(PrefKeys.WorldPrefix(scene), world.currentLevel);
        }
        pendingReward = RewardAction.None;
        SceneManager.LoadScene(scene);
    }

    /// <summary>Revive: behind the loading overlay, a rewarded ad 1.5 s later; the level world puts the bottle back when it pays.</summary>
    public void ReviveLevel()
    {
        var host = AdsController.Require();
        host.Loop_SoundSource.Stop();
        if (!ConnectionAvailable()) return;
        ShowLoaderAndSchedule(host, RewardAction.Revive, PrefKeys.Revive,
            nameof(MediationAds.ShowRewardedAdsFor_Revive), nameof(AdsController.Show_Revive_RewardedAd));
    }

    private void ShowLoaderAndSchedule(AdsController host, RewardAction action, string flag, string mediationShow, string primaryShow)
    {
        host.soundPlay_once(host.Button_clip);
        host.Loader?.SetActive(true);
        MarkPending(action);
        if (AdPlacement.UsesMediation(flag)) MediationAds.Require().Invoke(mediationShow, RewardedShowDelay);
        else host.Invoke(primaryShow, RewardedShowDelay);
        AdPlacement.AfterShow(flag);
    }

    // ---------------- leaving and the popup ----------------

    /// <summary>Leaves the level for the home screen, taking the in-level banners down first.</summary>
    public void Back_Home()
    {
        var host = AdsController.Require();
        AdNetworks.Mediation(GameHost.Current!).DestroyBanner();
        host.DestroyBanner();
        host.soundPlay_once(host.Button_clip);
        SceneManager.LoadScene(SceneNames.Home);
    }

    /// <summary>Closes the no-internet popup; its closing animation hides it.</summary>
    public void internetpopup_close()
    {
        var host = AdsController.Require();
        host.soundPlay_once(host.Button_clip);
        NoInternet_panel?.GetComponent<Animator>()?.SetBool("panelOn", false);
    }

    /// <summary>False, with the no-internet popup and the error sound, when no network is reachable.</summary>
    private bool ConnectionAvailable()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable) return true;
        if (NoInternet_panel != null)
        {
            NoInternet_panel.SetActive(true);
            NoInternet_panel.GetComponent<Animator>()?.SetBool("panelOn", true);
        }
        var host = AdsController.Require();
        host.soundPlay_once(host.error_clip);
        return false;
    }
}

/// <summary>The panel actions that wait for a rewarded ad.</summary>
public enum RewardAction { None, DoubleCoins, Skip, Revive }
