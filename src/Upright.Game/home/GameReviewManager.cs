using System.Collections;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Asks the store's review service for its rating dialog once per installation, a second after the qualifying level.
/// Lives across scene loads; a second copy made when the home screen loads again removes itself.
/// </summary>
public sealed class GameReviewManager : MonoBehaviour
{
    public static GameReviewManager? instance;
    /// <summary>The loaded scene's GameReviewManager; throws naming it when there is none.</summary>
    public static GameReviewManager Require() => instance ?? throw SceneObject.Missing(nameof(GameReviewManager));

    public int CheckReview;
    private IReviewService? _reviewManager;

    /// <summary>True from the review request until the service's dialog is done with.</summary>
    public bool isReviewing { get; private set; }

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(PrefKeys.CheckReview)) CheckReview = PlayerPrefs.GetInt(PrefKeys.CheckReview);
        else
        {
            CheckReview = 0;
            PlayerPrefs.SetInt(PrefKeys.CheckReview, 0);
        }
    }

    public void OpenReviewPanel()
    {
        if (CheckReview == 0) Invoke(nameof(ShowTheReview), 1f);
    }

    public void ShowTheReview() => StartCoroutine(StartTheReview());

    private IEnumerator StartTheReview()
    {
        // Counted before asking, so the prompt is never requested twice whatever the service answers.
        CheckReview++;
        PlayerPrefs.SetInt(PrefKeys.CheckReview, CheckReview);

        isReviewing = true;
        _reviewManager = ReviewService.For(GameHost.Current!);
        var request = _reviewManager.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError)
        {
            Debug.LogError($"Review request failed: {request.Error}");
            isReviewing = false;
            yield break;
        }
        var launch = _reviewManager.LaunchReviewFlow(request.Result!);
        yield return new WaitUntil(() => launch.IsDone);
        if (launch.Error != ReviewErrorCode.NoError) Debug.LogError($"Review launch failed: {launch.Error}");
        isReviewing = false;
    }
}
