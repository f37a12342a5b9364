using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Hides a part of the heads-up display while a result screen is up: the display's canvas keeps its size against
/// the window's short side, so in a wide window the meter would otherwise show around the result cards.
/// </summary>
public sealed class HiddenUnderResults : MonoBehaviour
{
    public GameObject? part;

    protected override void LateUpdate()
    {
        var ui = UI.instance;
        if (part == null || ui == null) return;
        bool results = (ui.levelFail != null && ui.levelFail.activeSelf) || (ui.levelComplete != null && ui.levelComplete.activeSelf);
        if (part.activeSelf == results) part.SetActive(!results);
    }
}
