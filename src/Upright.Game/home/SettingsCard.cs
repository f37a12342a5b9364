using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The settings card of the home screen and the in-level panel: every control writes the preference store and
/// applies at once, and the card shows what is stored. Its owner closes it on the back key before anything else.
/// </summary>
public sealed class SettingsCard : MonoBehaviour
{
    public Text? musicLabel, effectsLabel, fullScreenValue, frameCapValue, vsyncValue, shakeValue, motionValue, ghostValue;
    public Slider? musicBar, effectsBar;

    /// <summary>Log lines of the card, so a player's log (and a window test) shows what was set.</summary>
    public const string OpenedLine = "settings: card opened", MusicLine = "settings: music volume ", EffectsLine = "settings: effects volume ";

    public bool IsOpen => gameObject.activeSelf;
    private int _closedFrame = -10;

    /// <summary>Open, or closed by a press in this frame: that press belonged to the card, not to the game under it.</summary>
    public bool HoldsInput => IsOpen || Time.frameCount - _closedFrame <= 1;

    public void Open()
    {
        gameObject.SetActive(true);
        Refresh();
        Click();
        Debug.Log(OpenedLine);
    }

    public void Close()
    {
        if (!IsOpen) return;
        gameObject.SetActive(false);
        _closedFrame = Time.frameCount;
        Click();
    }

    public void StepMusic(int steps) => SetMusic((GameSettings.MusicVolume + steps * GameSettings.VolumeStep) / 100f);
    public void StepEffects(int steps) => SetEffects((GameSettings.EffectsVolume + steps * GameSettings.VolumeStep) / 100f);
    /// <summary>The music volume at this share of full, to the nearest step; a drag within one step changes nothing.</summary>
    public void SetMusic(float share)
    {
        if (Rounded(share) == GameSettings.MusicVolume) { Refresh(); return; }
        GameSettings.MusicVolume = Rounded(share);
        Changed();
        Debug.Log(MusicLine + Percent(GameSettings.MusicVolume));
    }

    public void SetEffects(float share)
    {
        if (Rounded(share) == GameSettings.EffectsVolume) { Refresh(); return; }
        GameSettings.EffectsVolume = Rounded(share);
        Changed();
        Debug.Log(EffectsLine + Percent(GameSettings.EffectsVolume));
    }
    public void ToggleFullScreen() { GameSettings.FullScreen = !GameSettings.FullScreen; Changed(); }
    public void NextFrameCap() { GameSettings.FrameCap = GameSettings.NextFrameCap(GameSettings.FrameCap); Changed(); }
    public void ToggleVSync() { GameSettings.VSync = !GameSettings.VSync; Changed(); }
    public void ToggleShake() { GameSettings.CameraShake = !GameSettings.CameraShake; Changed(); }
    public void ToggleReducedMotion() { GameSettings.ReducedMotion = !GameSettings.ReducedMotion; Changed(); }
    /// <summary>Whether a level you have won shows your best run of it as a see-through bottle.</summary>
    public void ToggleGhost() { RunGhost.Enabled = !RunGhost.Enabled; Changed(); }

    private static int Rounded(float share) =>
        (int)MathF.Round(Math.Clamp(share, 0f, 1f) * 100f / GameSettings.VolumeStep) * GameSettings.VolumeStep;

    private void Changed()
    {
        GameSettings.Apply(); // the frame cap is read from the store by the platform's pacing
        Refresh();
        Click();
    }

    public void Refresh()
    {
        if (musicLabel != null) musicLabel.text = "Music  " + Percent(GameSettings.MusicVolume);
        if (effectsLabel != null) effectsLabel.text = "Effects  " + Percent(GameSettings.EffectsVolume);
        if (musicBar != null) musicBar.value = GameSettings.MusicVolume / 100f;
        if (effectsBar != null) effectsBar.value = GameSettings.EffectsVolume / 100f;
        if (fullScreenValue != null) fullScreenValue.text = OnOff(GameSettings.FullScreen);
        if (frameCapValue != null) frameCapValue.text = FrameCapText(GameSettings.FrameCap);
        if (vsyncValue != null) vsyncValue.text = OnOff(GameSettings.VSync);
        if (shakeValue != null) shakeValue.text = OnOff(GameSettings.CameraShake);
        if (motionValue != null) motionValue.text = OnOff(GameSettings.ReducedMotion);
        if (ghostValue != null) ghostValue.text = OnOff(RunGhost.Enabled);
    }

    public static string FrameCapText(int cap) =>
        cap >= GameSettings.UncappedRate ? "Display rate" : cap.ToString(CultureInfo.InvariantCulture) + " fps";

    private static string OnOff(bool on) => on ? "On" : "Off";
    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    private static void Click()
    {
        var host = AdsController.instance_ads;
        if (host is { isDestroyed: false }) host.soundPlay_once(host.Button_clip);
    }
}
