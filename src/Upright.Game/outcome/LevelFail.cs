using Upright.Engine;

namespace Upright.Game;

/// <summary>The level-fail screen. Its singleton is set when the screen is first activated.</summary>
public sealed class LevelFail : MonoBehaviour
{
    public static LevelFail instance = null!;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    /// <summary>Preloads the rewarded ad for skip and revive; the ad networks are not wired into play yet.</summary>
    public void LoadAd() => Debug.Log("LevelFail.LoadAd: no ad network is connected yet; nothing preloaded.");
}
