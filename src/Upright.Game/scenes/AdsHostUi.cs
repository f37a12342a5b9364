using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>The ad parts of the host object: the mediation controller and the panel shown when a rewarded ad fails.</summary>
public static class AdsHostUi
{
    public static void AddTo(GameObject hostObject, AdsController host, GameObject canvas)
    {
        hostObject.AddComponent<MediationAds>();
        host.Reward_error_panel = RewardErrorPanel(canvas);
    }

    private static GameObject RewardErrorPanel(GameObject canvas)
    {
        var panel = FullScreen(canvas, "Reward_error_panel", ShadeColor);
        var card = Panel(panel, "Card", Center, Vector2.Zero, new Vector2(860, 620), CardColor, 48f).gameObject;
        Label(card, "Title", "No video right now", Top, new Vector2(0, -110), new Vector2(780, 110), 66);
        Label(card, "Message", "The video could not be shown. Please try again in a moment.", Center, new Vector2(0, 10),
            new Vector2(760, 200), 44);
        void Dismiss()
        {
            var h = AdsController.instance_ads;
            h.soundPlay_once(h.Button_clip);
            panel.SetActive(false);
        }
        Button(card, "OK", "OK", Bottom, new Vector2(0, 110), new Vector2(420, 130), Dismiss);
        // Nothing behind the message reacts, and Escape is OK.
        Modal(panel, Dismiss);
        panel.SetActive(false);
        return panel;
    }
}
