using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// Makes sure the host carries the reward-failure panel. It lives on the host's canvas, so it serves every scene and
/// is built once; the level asks for it when it starts, once the host is surely there.
/// </summary>
public sealed class RewardFailurePanel : MonoBehaviour
{
    protected override void Start()
    {
        var host = AdsController.instance_ads;
        if (host != null && !host.isDestroyed) Ensure(host);
    }

    public static void Ensure(AdsController host)
    {
        if (host.Reward_error_panel != null && !host.Reward_error_panel.isDestroyed) return;
        var canvas = host.canvasScaler?.gameObject;
        if (canvas == null) return;
        var panel = FullScreen(canvas, "Reward_error_panel", ShadeColor);
        var card = Panel(panel, "Card", Center, Vector2.Zero, new Vector2(840, 560), CardColor, 60f);
        Label(card.gameObject, "Title", "No ad right now", Top, new Vector2(0, -100), new Vector2(780, 120), 76);
        Label(card.gameObject, "Body", "The video could not be shown. Please try again in a moment.", Center, new Vector2(0, 10),
            new Vector2(760, 160), 46, color: new Color(1f, 1f, 1f, 0.85f));
        void Dismiss()
        {
            var h = AdsController.instance_ads;
            h.soundPlay_once(h.Button_clip);
            panel.SetActive(false);
        }
        Button(card.gameObject, "OK", "OK", Bottom, new Vector2(0, 110), new Vector2(360, 120), Dismiss);
        Modal(panel, Dismiss); // nothing behind the message reacts, and Escape is OK
        panel.SetActive(false);
        host.Reward_error_panel = panel;
    }
}
