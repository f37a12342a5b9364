/*
 * Builds the settings dialog from UiFactory parts and hands back its SettingsCard with the panel
 * hidden. Build walks down the card one row at a time, giving Volume or Switch the row's y and
 * storing the Text or Slider they return in the SettingsCard's fields. Input runs the other way:
 * the buttons and bars call methods of the SettingsCard, so that component has to exist before the
 * first row is made.
 */
using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>Builds the settings card (closed) on a canvas: volume bars with − and + buttons, then one switch a row.</summary>
public static class SettingsCardBuilder
{
    /// <summary>
    /// FirstRow is the centre of the first row measured from the card's top edge, negative because
    /// y grows upwards; each further row lies RowHeight lower.
    /// </summary>
    private const float Width = 940, RowHeight = 140, FirstRow = -240;
    private static readonly Color Muted = new(0.35f, 0.38f, 0.45f);
    private static readonly Color SwitchColor = new(0.22f, 0.26f, 0.36f);

    public static SettingsCard Build(GameObject canvas)
    {
        var panel = FullScreen(canvas, "Settings_panel", ShadeColor);
        var settings = panel.AddComponent<SettingsCard>();
        Modal(panel, settings.Close); // while it is up it owns every key, press and the focus; Escape closes it
        // 240 down to the first row, eight rows of 140 and 120 extra make 1480, which fits the
        // 1920 canvas. The last row is centred at -1220 and its button ends at -1270, while Done
        // begins at -1320, so a ninth row needs the 8 raised too.
        float height = -FirstRow + 8 * RowHeight + 120;
        var card = Panel(panel, "Card", Center, Vector2.Zero, new Vector2(Width, height), CardColor, 60f).gameObject;
        Label(card, "Title", "Settings", Top, new Vector2(0, -90), new Vector2(Width - 60, 110), 72);
        Button(card, "Close", "X", TopRight, new Vector2(-80, -80), new Vector2(100, 100), settings.Close, Muted);

        float y = FirstRow;
        (settings.musicLabel, settings.musicBar) = Volume(card, "Music", y, settings.StepMusic, settings.SetMusic);
        y -= RowHeight;
        (settings.effectsLabel, settings.effectsBar) = Volume(card, "Effects", y, settings.StepEffects, settings.SetEffects);
        y -= RowHeight;
        settings.fullScreenValue = Switch(card, "Full screen", y, settings.ToggleFullScreen);
        y -= RowHeight;
        settings.frameCapValue = Switch(card, "Frame cap", y, settings.NextFrameCap);
        y -= RowHeight;
        settings.vsyncValue = Switch(card, "Vertical sync", y, settings.ToggleVSync);
        y -= RowHeight;
        settings.shakeValue = Switch(card, "Camera shake", y, settings.ToggleShake);
        y -= RowHeight;
        settings.motionValue = Switch(card, "Reduced motion", y, settings.ToggleReducedMotion);
        y -= RowHeight;
        settings.ghostValue = Switch(card, "Ghost of best", y, settings.ToggleGhost);
        Button(card, "Done", "Done", Bottom, new Vector2(0, 100), new Vector2(360, 120), settings.Close);
        // The returned component sits on the panel hidden here, so the card stays unseen until
        // that panel is activated.
        panel.SetActive(false);
        return settings;
    }

    /// <summary>
    /// With x 0 at the card's middle, the label is centred at -470 + 60 + 190 = -220 and spans -410
    /// to -30, which leaves the right half for the controls.
    /// </summary>
    private static Text RowLabel(GameObject card, string name, string text, float y) =>
        Label(card, name, text, Top, new Vector2(-Width / 2 + 60 + 190, y), new Vector2(380, RowHeight - 20), 46, TextAnchor.MiddleLeft);

    private static (Text label, Slider bar) Volume(GameObject card, string name, float y, Action<int> step, Action<float> set)
    {
        var label = RowLabel(card, name + "Label", name, y);
        // Minus, bar and plus span -20 to 80, 100 to 300 and 320 to 420, so widening one means
        // moving its neighbours.
        var minus = Button(card, name + "Down", "-", Top, new Vector2(30, y), new Vector2(100, 100), () => step(-1), SwitchColor);
        minus.GetComponentInChildren<Text>()!.fontSize = 64;
        var barRect = Box(card, name + "Bar", Top, new Vector2(200, y), new Vector2(200, 44));
        var back = barRect.gameObject.AddComponent<Image>();
        back.color = new Color(0f, 0f, 0f, 0.4f);
        back.cornerRadius = 22f;
        var bar = barRect.gameObject.AddComponent<Slider>();
        // Both x anchors are 0, so the fill starts with full height and no width.
        var fill = Rect(barRect.gameObject, "Fill", Vector2.Zero, new Vector2(0f, 1f));
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = HomeScreenScene.Gold;
        fillImage.cornerRadius = 22f;
        fillImage.raycastTarget = false;
        bar.fillRect = fill;
        bar.keyStep = GameSettings.VolumeStep / 100f;
        // A press sets the volume where it lands and a drag carries it along; the wheel and the arrows step it.
        bar.onValueChanged.AddListener(() => set(bar.value));
        barRect.gameObject.AddComponent<Button>(); // a stop for Tab, so the arrows can reach the bar
        var plus = Button(card, name + "Up", "+", Top, new Vector2(370, y), new Vector2(100, 100), () => step(1), SwitchColor);
        plus.GetComponentInChildren<Text>()!.fontSize = 64;
        return (label, bar);
    }

    private static Text Switch(GameObject card, string text, float y, Action toggle)
    {
        // "Full screen" names the objects FullScreen and FullScreenLabel.
        string name = text.Replace(" ", "", StringComparison.Ordinal);
        RowLabel(card, name + "Label", text, y);
        var button = Button(card, name, "", Top, new Vector2(200, y), new Vector2(370, 100), toggle, SwitchColor);
        // The button's own label, blank so far, is returned so that the setting's state can be
        // shown in it.
        var value = button.GetComponentInChildren<Text>()!;
        value.fontSize = 46;
        return value;
    }
}
