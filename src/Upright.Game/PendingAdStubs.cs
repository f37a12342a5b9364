using Upright.Engine;

namespace Upright.Game;

// Stand-in for the review prompt until the home screen's review manager lands.

/// <summary>Stand-in for the review prompt: offered once, marked in "CheckReview" a second after it is asked for.</summary>
public sealed class GameReviewManager : MonoBehaviour
{
    public static GameReviewManager instance = null!;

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
        if (instance == this) instance = null!;
    }

    public void OpenReviewPanel()
    {
        if (PlayerPrefs.GetInt(PrefKeys.CheckReview) == 0) Invoke(nameof(ShowTheReview), 1f);
    }

    public void ShowTheReview()
    {
        PlayerPrefs.SetInt(PrefKeys.CheckReview, PlayerPrefs.GetInt(PrefKeys.CheckReview) + 1);
        Debug.Log("Review: the rating dialog was requested.");
    }
}
