using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The animated panel rule every home dialog follows: "panelOn" plays the opening or closing animation, and a panel
/// counts as open exactly while its background image is enabled.
/// </summary>
public static class PanelSwitch
{
    public static void Open(GameObject panel)
    {
        bool wasOpen = IsOpen(panel);
        panel.SetActive(true);
        if (panel.GetComponent<Animator>() is not { } animator) return;
        // A panel switched off directly (an unlock closes the buy dialog that way) still has "panelOn" set;
        // clear it first so the opening animation plays again.
        if (!wasOpen && animator.GetBool(AnimatorController.PanelParameter)) animator.SetBool(AnimatorController.PanelParameter, false);
        animator.SetBool(AnimatorController.PanelParameter, true);
    }

    public static void Close(GameObject panel) => panel.GetComponent<Animator>()?.SetBool(AnimatorController.PanelParameter, false);

    public static bool IsOpen(GameObject? panel) =>
        panel != null && panel.activeInHierarchy && panel.GetComponent<Image>() is { enabled: true };
}
