using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// A card that slides nothing and blocks nothing: "Achievement: …" for a few seconds, over the middle of the screen
/// where the result screens show only their bottle picture, so it never hides a button or the record strip.
/// </summary>
public sealed class AchievementToast : MonoBehaviour
{
    public const float ShowSeconds = 3f;
    private float _left;

    public static void Show(IReadOnlyList<Achievement> earned)
    {
        if (earned.Count == 0) return;
        var canvas = UiFactory.Canvas("AchievementToast", 60);
        var toast = canvas.AddComponent<AchievementToast>();
        toast._left = ShowSeconds;
        var card = Panel(canvas, "ToastCard", Top, new Vector2(0, -850), new Vector2(900, 110 + 60 * (earned.Count - 1)), CardColor, 50f);
        card.raycastTarget = false;
        var text = Label(card.gameObject, "ToastText", string.Join("\n", earned.Select(a => "Achievement: " + a.Title)), Center, Vector2.Zero,
            new Vector2(880, 100 + 60 * (earned.Count - 1)), 44, color: ResultScreens.WinTitle);
        text.raycastTarget = false;
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Destroy(gameObject);
    }
}
