using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The coin counter's pill grows to the left with its digits, so a long balance neither touches the coin nor runs
/// out of the pill; the coin stays at the pill's left end.
/// </summary>
public sealed class CoinPill : MonoBehaviour
{
    public Text? digits;
    /// <summary>Room the coin takes at the left end and the padding after the digits, in canvas units.</summary>
    public const float CoinRoom = 110f, EndPadding = 40f, MinWidth = 300f;
    private string? _shown;

    protected override void LateUpdate()
    {
        if (digits == null || digits.text == _shown) return;
        _shown = digits.text;
        var pill = GetComponent<RectTransform>();
        var label = digits.GetComponent<RectTransform>();
        if (pill == null || label == null) return;
        float textWidth = digits.preferredWidth;
        float width = MathF.Max(MinWidth, CoinRoom + textWidth + EndPadding);
        // The pill's right edge stays put; it widens toward the middle of the screen.
        float right = pill.anchoredPosition.X + pill.sizeDelta.X / 2f;
        pill.sizeDelta = pill.sizeDelta with { X = width };
        pill.anchoredPosition = pill.anchoredPosition with { X = right - width / 2f };
        label.sizeDelta = label.sizeDelta with { X = MathF.Max(textWidth + 10f, 200f) };
        label.anchoredPosition = label.anchoredPosition with { X = (CoinRoom - EndPadding) / 2f };
    }
}
