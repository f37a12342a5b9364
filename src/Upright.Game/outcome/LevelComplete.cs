using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The level-complete screen. Its singleton is set within the activation, before its start-up runs. The start-up
/// books the win (unlock and level counters, the analytics event) and preloads the double-coins ad; Next goes on to
/// the next level, through an interstitial after most levels.
/// </summary>
public sealed class LevelComplete : MonoBehaviour
{
    public static LevelComplete? instance;
    /// <summary>The loaded scene's LevelComplete; throws naming it when there is none.</summary>
    public static LevelComplete Require() => instance ?? throw SceneObject.Missing(nameof(LevelComplete));
    public WorldControl? worldControl;
    /// <summary>Child 0 marks where flying coins end; children 1 to 10 are the coin pictures.</summary>
    public GameObject? coinreward;
    public bool Nextlevel;

    public const float MediationSceneDelay = 0.8f;
    public const int ReviewLevelIndex = 5;

    protected override void Awake()
    {
        instance = this;
        worldControl = FindObjectOfType<WorldControl>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // A practice books no level (its records are the run book's) and offers no ad.
        if (PracticeRun.Active) return;
        var host = AdsController.Require();
        if (AdPlacement.UsesMediation(PrefKeys.DoubleCoin_Reward)) MediationAds.Require().LoadRewardedAdsFor_2Xcoin();
        else host.RequestAndLoadRewardedAd(host.Rewarded_2X);

        var world = worldControl ?? WorldControl.Require();
        var prefix = PrefKeys.WorldPrefix(SceneManager.GetActiveScene().name);
        int won = world.currentLevel;
        host.LogLevelKey((won + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        world.currentLevel = LevelProgress.CompleteLevel(prefix, won);
    }

    /// <summary>Asks for the store review when the sixth level of a world (index 5) has just been won.</summary>
    public void CheckReview()
    {
        var world = worldControl ?? WorldControl.Require();
        if (world.currentLevel != ReviewLevelIndex) return;
        if (GameReviewManager.instance is { isDestroyed: false } review) review.OpenReviewPanel();
        else Debug.LogWarning("The review prompt is not available in this run; no review asked for.");
    }

    /// <summary>Next: reloads the scene for the next level, with an interstitial in between after most levels.</summary>
    public void loadNextScene()
    {
        if (PracticeRun.Active)
        {
            // A practice has no next level to go on to (its screen hides the button): the practice starts again.
            PracticeRun.Again();
            return;
        }
        var host = AdsController.Require();
        var scene = SceneManager.GetActiveScene().name;
        host.scene_name = scene;
        host.soundPlay_once(host.Button_clip);
        var world = worldControl ?? WorldControl.Require();
        if (LevelRewards.NextWithoutInterstitial(world.currentLevel))
        {
            SceneManager.LoadScene(scene);
            return;
        }
        host.Loader?.SetActive(true);
        if (!AdPlacement.UsesMediation(PrefKeys.Next_Interstitial))
        {
            host.RequestInterstitial(host.interstitial_Next);
            Nextlevel = true;
        }
        else
        {
            MediationAds.Require().ShowInterstitial();
            host.Invoke(nameof(AdsController.load_next_scene), MediationSceneDelay);
            // Nothing in this flow ends the cover; it goes just after the level is in, as after the other network's flow.
            host.Invoke(nameof(AdsController.LoaderOff), MediationSceneDelay + AdsController.OverlayOffSeconds);
        }
        AdPlacement.AfterShow(PrefKeys.Next_Interstitial);
    }
}
