using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>The review service's rating card: five stars and "Not now"; the game is never told what was chosen.</summary>
public sealed class RatingCardView : IRatingCardPresenter
{
    public const string CanvasName = "RatingCardCanvas";

    public void Present(Action onClosed)
    {
        var canvas = Canvas(CanvasName, 70);
        FullScreen(canvas, "Shade", new Color(0f, 0f, 0f, 0.6f));
        var card = Panel(canvas, "Card", Center, Vector2.Zero, new Vector2(860, 640), CardColor, 60f).gameObject;
        Label(card, "Title", "Enjoying Upright?", Top, new Vector2(0, -100), new Vector2(800, 110), 70);
        Label(card, "Body", "Tap a star to rate it.", Top, new Vector2(0, -200), new Vector2(800, 80), 44).bold = false;
        // Leaving the level with the card up counts as closing it, so the review flow never waits forever.
        canvas.AddComponent<WhenGone>().action = onClosed;
        void Close() => Objects.Destroy(canvas);
        Modal(canvas, Close); // Escape is "Not now"
        for (int i = 0; i < 5; i++)
            Button(card, "Star" + (i + 1), "★", Center, new Vector2((i - 2) * 150, 0), new Vector2(130, 130), Close, new Color(1f, 0.78f, 0.2f));
        Button(card, "NotNow", "Not now", Bottom, new Vector2(0, 100), new Vector2(460, 110), Close, new Color(0.35f, 0.38f, 0.45f));
    }
}
