using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Raises its element by <see cref="lift"/> canvas units while the window is wider than tall, and puts it
/// back when the window turns tall again.</summary>
public sealed class WideWindowLift : MonoBehaviour
{
    public float lift;
    private Vector2? _home;

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        _home ??= rect.anchoredPosition;
        bool wide = Screen.width > Screen.height;
        rect.anchoredPosition = _home.Value + new Vector2(0f, wide ? lift : 0f);
    }
}
