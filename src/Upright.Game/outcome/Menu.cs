using Upright.Engine;

namespace Upright.Game;

/// <summary>The start menu shown when a level is entered.</summary>
public sealed class Menu : MonoBehaviour
{
    public static Menu? instance;
    /// <summary>The loaded scene's Menu; throws naming it when there is none.</summary>
    public static Menu Require() => instance ?? throw SceneObject.Missing(nameof(Menu));

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Bound to the start menu's button: hides the menu and shows the in-game display.</summary>
    public void MenuButtonClicked()
    {
        var ui = UI.Require();
        ui.menu?.SetActive(false);
        ui.inGame?.SetActive(true);
    }
}
