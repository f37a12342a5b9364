using Upright.Engine;

namespace Upright.Game;

/// <summary>Runs an action once when its object goes away, however that happens (closed, or its scene unloaded).</summary>
public sealed class WhenGone : MonoBehaviour
{
    public Action? action;

    protected override void OnDestroy()
    {
        var a = action;
        action = null;
        a?.Invoke();
    }
}
