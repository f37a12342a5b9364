using System.Collections;
using System.Globalization;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The app host: one object kept across every scene load. Plays effect, loop and surface sounds, shows the loading
/// overlay, loads the next scene, reports completed levels, checks reachability every 5 s and keeps the home
/// panel above the banner. The ad duties of this object live in its ad half (AdsController.Ads.cs).
/// </summary>
public sealed partial class AdsController : MonoBehaviour
{
    public static AdsController? instance_ads;
    /// <summary>The loaded scene's AdsController; throws naming it when there is none.</summary>
    public static AdsController Require() => instance_ads ?? throw SceneObject.Missing(nameof(AdsController));

    public AudioSource SoundSource = null!;
    public AudioSource Loop_SoundSource = null!;
    public AudioSource OtherSoundSource = null!;

    public AudioClip? bottle_jump, bottellanding_clip, tv_clip, clock_clip, vacuum_clip, light_on_clip, loudspeakers_clip,
        skateboard_clip, toasterpops_clip, fan_clip, woodshelf_clip, booksfall_clip, Win_clip, Loos_clip, Bottle_unlock_clip,
        RewardCoin_clip, Button_clip, error_clip, buyBottle_clip;
    public AudioClip[] bottleHit_clip = Array.Empty<AudioClip>();
    public AudioClip[] OtherSounds = Array.Empty<AudioClip>();

    public GameObject? Loader;
    public string scene_name = "";
    public bool showFpsMeter = true;
    public Text? fpsMeter;
    public float deltaTime;
    public RectTransform? canvasScaler;
    public RectTransform? slidingPanel;
    public float CHight;
    public float DHight;
    public float DDpi;
    public float BHight = BannerLayout.DefaultBannerDp;
    public float bannerHight;
    /// <summary>True while a banner is on screen; the ad network sets it.</summary>
    public bool bannerShow;

    public const float ReachabilityPeriodSeconds = 5f;
    public const string ConsentSceneName = SceneNames.Consent;

    /// <summary>Finishes when analytics collection has been switched on.</summary>
    public Task? analyticsReady;

    private bool _duplicate;
    private int _shownFps = -1;

    protected override void Awake()
    {
        var existing = instance_ads;
        if (existing != null && existing != this && !existing.isDestroyed && existing.gameObject.host == gameObject.host)
        {
            // The scene that holds the host was loaded again: the first host keeps everything.
            // One left behind by another game host (a test, a tool run) is stale and gives way.
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        instance_ads = this;
        DontDestroyOnLoad(gameObject);
        PlayerPrefs.SetInt(PrefKeys.RemoveAds, 0);
        var device = GameHost.Current!.Services.Device;
        if (!device.KeepScreenAwake()) Debug.Log("The screen cannot be kept awake on this platform.");
        SelectAdUnits();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance_ads, this)) instance_ads = null;
    }

    protected override void Start()
    {
        if (_duplicate) return;
        LayOutBanner();
        StartAnalytics();
        Internet_ckecking();
        StartAds();
    }

    private void LayOutBanner()
    {
        if (canvasScaler != null) UiSystem.For(GameHost.Current!).Refresh(); // the canvas takes its size from the window at layout
        CHight = canvasScaler != null ? canvasScaler.rect.height : 0f;
        DHight = Screen.height;
        DDpi = Screen.dpi;
        BHight = BannerLayout.BannerDp(Screen.orientation, DHight, DDpi, BHight);
        bannerHight = BannerLayout.BannerCanvasUnits(CHight, DHight, DDpi, BHight);
    }

    private void StartAnalytics()
    {
        var service = Analytics.For(GameHost.Current!);
        // Collection goes on whatever the check reports; the continuation may run on a worker thread.
        analyticsReady = service.CheckAndFixDependenciesAsync()
            .ContinueWith(_ => { service.CollectionEnabled = true; }, TaskScheduler.Default);
    }

    public void Internet_ckecking() => StartCoroutine(CheckInternetConnection());

    private IEnumerator CheckInternetConnection()
    {
        var wait = new WaitForSeconds(ReachabilityPeriodSeconds);
        while (true)
        {
            int reachable = Application.internetReachability != NetworkReachability.NotReachable ? 1 : 0;
            // Stored only when it changes: each write is a commit that waits for the disk, a long frame every 5 s.
            if (PlayerPrefs.GetInt(PrefKeys.Inernet, -1) != reachable) PlayerPrefs.SetInt(PrefKeys.Inernet, reachable);
            yield return wait;
        }
    }

    protected override void Update()
    {
        if (_duplicate) return;
        FinishPendingInterstitial();
        UpdateFpsMeter();
        RunAdFlags();
        WatchCover();
        PlaceSlidingPanel();
    }

    private void UpdateFpsMeter()
    {
        if (fpsMeter == null) return;
        if (!showFpsMeter)
        {
            fpsMeter.gameObject.SetActive(false);
            return;
        }
        fpsMeter.gameObject.SetActive(true);
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        if (deltaTime <= 0f) return;
        int fps = (int)Math.Round(1.0 / deltaTime, MidpointRounding.AwayFromZero);
        if (fps == _shownFps) return; // same text as last frame: no new string
        _shownFps = fps;
        fpsMeter.text = FpsText(deltaTime);
    }

    /// <summary>The readout: the rate to the nearest whole number followed by " fps".</summary>
    public static string FpsText(float smoothedFrameTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.} fps", 1f / smoothedFrameTime);

    private void PlaceSlidingPanel()
    {
        if (slidingPanel == null || SceneManager.GetActiveScene().buildIndex != 0) return;
        var o = Screen.orientation;
        if (o is not (ScreenOrientation.Portrait or ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)) return;
        slidingPanel.offsetMin = new Vector2(-1f, bannerShow ? bannerHight : -1f);
    }

    // ---------------- sounds ----------------

    public void soundPlay_once(AudioClip? clip) => SoundSource.PlayOneShot(clip);

    public void soundPlay_Loop(AudioClip? loopclip)
    {
        Loop_SoundSource.clip = loopclip;
        Loop_SoundSource.Play();
    }

    /// <summary>Cuts off the previous surface sound and plays surface clip <paramref name="SoundNum"/>.</summary>
    public void OtherSoundPlay(int SoundNum)
    {
        OtherSoundSource.Stop();
        if (SoundNum < 0 || SoundNum >= OtherSounds.Length)
        {
            Debug.LogError($"Surface sound {SoundNum} does not exist ({OtherSounds.Length} clips).");
            return;
        }
        OtherSoundSource.PlayOneShot(OtherSounds[SoundNum]);
    }

    // ---------------- overlay and scenes ----------------

    public void LoaderOff() => Loader?.SetActive(false);

    /// <summary>
    /// Game seconds the loading cover may stay up on its own. Every flow takes it down well before (the interstitial's
    /// limit is 7 s, and a full-screen ad stops game time while it is up), so reaching this means a flow lost its end.
    /// </summary>
    public const float CoverDeadlineSeconds = 12f;
    private float _coverUpSince = -1f;

    /// <summary>The cover's last resort: past its deadline it comes down with a warning, so no flow can leave the player stuck.</summary>
    private void WatchCover()
    {
        if (Loader is not { activeSelf: true }) { _coverUpSince = -1f; return; }
        if (_coverUpSince < 0f) { _coverUpSince = Time.time; return; }
        if (Time.time - _coverUpSince < CoverDeadlineSeconds) return;
        Debug.LogWarning($"Loading cover: still up after {CoverDeadlineSeconds:0} s with nothing taking it down; it is taken down now.");
        _coverUpSince = -1f;
        LoaderOff();
    }

    public void load_next_scene()
    {
        if (string.IsNullOrEmpty(scene_name))
        {
            Debug.LogError("load_next_scene: no scene name was set; staying in this scene.");
            return;
        }
        SceneManager.LoadScene(scene_name);
    }

    public void LoadConsentScene() => SceneManager.LoadScene(ConsentSceneName);

    // ---------------- analytics ----------------

    /// <summary>Reports a completed level by its one-based number: "Outside_N" outdoors, "Level_N" elsewhere.</summary>
    public void LogLevelKey(string level_num)
    {
        var name = LevelEventName(SceneManager.GetActiveScene().name, level_num);
        Analytics.For(GameHost.Current!).LogEvent(name, name, name);
    }

    public static string LevelEventName(string sceneName, string levelNum) =>
        (sceneName == SceneNames.OuterPlay ? "Outside_" : "Level_") + levelNum;
}
