using Upright.Engine;

namespace Upright.Game;

/// <summary>The level-fail screen: preloads the rewarded ad behind skip and revive; Retry plays the same level again.</summary>
public sealed class LevelFail : MonoBehaviour
{
    public static LevelFail? instance;
    /// <summary>The loaded scene's LevelFail; throws naming it when there is none.</summary>
    public static LevelFail Require() => instance ?? throw SceneObject.Missing(nameof(LevelFail));

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One loaded ad serves both skip and revive; the mediation network is used only when both flags name it.</summary>
    public void LoadAd()
    {
        if (AdPlacement.UsesMediation(PrefKeys.Skip_Reward) && AdPlacement.UsesMediation(PrefKeys.Revive))
            MediationAds.Require().LoadRewardedAdsFor_Skip();
        else
        {
            var host = AdsController.Require();
            host.RequestAndLoadRewardedAd(host.Rewarded_skipLevel);
        }
    }

    /// <summary>Retry: the level counter did not move, so the reload builds the same level.</summary>
    public void SameScene()
    {
        var host = AdsController.Require();
        host.Loop_SoundSource.Stop();
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        host.soundPlay_once(host.Button_clip);
    }
}
