using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>The consent service's form, drawn like the game's other dialogs: agree or decline, then it goes away.</summary>
public sealed class ConsentFormView : IConsentFormPresenter
{
    public const string CanvasName = "ConsentFormCanvas";

    public void Present(Action<bool> onChoice)
    {
        var canvas = Canvas(CanvasName, 60);
        Modal(canvas); // an answer is needed: Escape does nothing, and nothing behind the form reacts
        FullScreen(canvas, "Shade", new Color(0f, 0f, 0f, 0.7f));
        var card = Panel(canvas, "Card", Center, Vector2.Zero, new Vector2(900, 1000), CardColor, 60f).gameObject;
        Label(card, "Title", "Your privacy", Top, new Vector2(0, -110), new Vector2(820, 120), 76);
        var body = Label(card, "Body",
            "We and our ad partners use data from this device to show ads that suit you and to measure how they do. "
            + "You can agree to personalised ads or decline and still play with ads that are not personalised.",
            Center, new Vector2(0, 60), new Vector2(780, 460), 44);
        body.bold = false;
        void Choose(bool agreed)
        {
            Objects.Destroy(canvas);
            onChoice(agreed);
        }
        Button(card, "Agree", "Agree", Bottom, new Vector2(0, 250), new Vector2(640, 130), () => Choose(true));
        Button(card, "Decline", "Decline", Bottom, new Vector2(0, 100), new Vector2(640, 110), () => Choose(false), new Color(0.35f, 0.38f, 0.45f));
    }
}
