using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The look of a button that needs a rewarded ad: its own label and a "watch an ad" line when ready, "Waiting for
/// ad…" on that small line while its ad is on the way (presses are held off then, and the button keeps its solid
/// background), greyed with "Offline" when no network is reachable.
/// Offline it stays pressable, so a press still explains itself with the no-internet popup.
/// </summary>
public sealed class AdButtonLook : MonoBehaviour
{
    public RewardAction action;
    public Button? button;
    public Image? background;
    public Text? label;
    public Text? hint;
    public string title = "";
    public string readyHint = "";
    public Color readyColor;

    public static readonly Color OfflineColor = new(0.42f, 0.44f, 0.5f);
    public static readonly Color BusyColor = new(0.2f, 0.36f, 0.62f);

    public enum State { Ready, Busy, Offline }
    public const string BusyHint = "Waiting for ad…";

    public State state { get; private set; }

    public static AdButtonLook Attach(Button button, RewardAction action, string title, string readyHint)
    {
        var look = button.gameObject.AddComponent<AdButtonLook>();
        look.action = action;
        look.button = button;
        look.background = button.GetComponent<Image>();
        look.readyColor = look.background?.color ?? Color.white;
        look.title = title;
        look.readyHint = readyHint;
        // Held off while its ad loads, the button still reads as a button: a solid background, only a little darker.
        button.disabledTint = new Color(0.85f, 0.85f, 0.85f, 1f);
        look.label = button.GetComponentInChildren<Text>(true);
        if (look.label != null)
        {
            var rect = look.label.GetComponent<RectTransform>()!;
            rect.anchoredPosition += new System.Numerics.Vector2(0, 16);
            look.label.fontSize = Math.Min(look.label.fontSize, 48); // "Skip level" keeps a margin on a half-width button
            look.hint = UiFactory.Label(button.gameObject, "Hint", readyHint, UiFactory.Center, new System.Numerics.Vector2(0, -40),
                new System.Numerics.Vector2(rect.sizeDelta.X, 50), 32, color: new Color(1f, 1f, 1f, 0.8f));
        }
        return look;
    }

    protected override void Update()
    {
        var ui = UI.instance;
        var next = ui != null && ui.pendingReward == action ? State.Busy
            : Application.internetReachability == NetworkReachability.NotReachable ? State.Offline
            : State.Ready;
        if (next == state && label != null && label.text.Length > 0) return;
        state = next;
        if (button != null) button.interactable = next != State.Busy;
        if (background != null) background.color = next switch { State.Busy => BusyColor, State.Offline => OfflineColor, _ => readyColor };
        if (label != null) label.text = title;
        if (hint != null) hint.text = next switch { State.Busy => BusyHint, State.Offline => "Offline", _ => readyHint };
    }
}
