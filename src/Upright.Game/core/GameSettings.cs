using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The player's settings, kept in the preference store and read from it every time, so a change applies at once
/// and nothing outlives the host: music and effects volume, full screen, frame cap, vertical sync, camera shake and
/// reduced motion (no flip trail, no landing squash).
/// </summary>
public static class GameSettings
{
    public const int VolumeStep = 10;
    /// <summary>The frame caps offered, in frames per second; the last one paces to the display.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, UncappedRate };
    public const int UncappedRate = 9999;
    public const int DefaultFrameCap = GamePlayControl.PlayFrameRate;

    public static int MusicVolume { get => Percent(PrefKeys.MusicVolume); set => SetPercent(PrefKeys.MusicVolume, value); }
    public static int EffectsVolume { get => Percent(PrefKeys.EffectsVolume); set => SetPercent(PrefKeys.EffectsVolume, value); }
    public static bool CameraShake { get => PlayerPrefs.GetInt(PrefKeys.CameraShake, 1) != 0; set => PlayerPrefs.SetInt(PrefKeys.CameraShake, value ? 1 : 0); }
    public static bool ReducedMotion { get => PlayerPrefs.GetInt(PrefKeys.ReducedMotion, 0) != 0; set => PlayerPrefs.SetInt(PrefKeys.ReducedMotion, value ? 1 : 0); }

    /// <summary>The stored frame cap; anything not on the offered list (an old or edited store) reads as the default.</summary>
    public static int FrameCap
    {
        get
        {
            int v = PlayerPrefs.GetInt(PrefKeys.FrameCap, DefaultFrameCap);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
        }
        set => PlayerPrefs.SetInt(PrefKeys.FrameCap, value);
    }

    public static int NextFrameCap(int current) => FrameCaps[(Array.IndexOf(FrameCaps, current) + 1) % FrameCaps.Length];

    public static bool FullScreen
    {
        get => Device?.FullScreen ?? false;
        set { PlayerPrefs.SetInt(PrefKeys.FullScreen, value ? 1 : 0); if (Device is { } d) d.FullScreen = value; }
    }

    public static bool VSync
    {
        get => PlayerPrefs.GetInt(PrefKeys.VSync, 0) != 0;
        set { PlayerPrefs.SetInt(PrefKeys.VSync, value ? 1 : 0); if (Device is { } d) d.VSync = value; }
    }

    private static IDevice? Device => GameHost.Current?.Services.Device;

    private static int Percent(string key) => Math.Clamp(PlayerPrefs.GetInt(key, 100), 0, 100);
    private static void SetPercent(string key, int value) => PlayerPrefs.SetInt(key, Math.Clamp(value, 0, 100));

    /// <summary>
    /// Puts the stored settings into effect: the volumes on the host's sources (a loop that plays restarts at its new
    /// volume), the frame cap and vertical sync, and full screen only when the player chose it in the card, so a
    /// window started with --fullscreen stays so.
    /// </summary>
    public static void Apply(AdsController? host = null)
    {
        host ??= AdsController.instance_ads;
        if (host is { isDestroyed: false })
        {
            float effects = EffectsVolume / 100f, music = MusicVolume / 100f;
            if (host.SoundSource != null) host.SoundSource.volume = effects;
            if (host.OtherSoundSource != null) host.OtherSoundSource.volume = effects;
            if (host.Loop_SoundSource is { } loop && Math.Abs(loop.volume - music) > 1e-4f)
            {
                loop.volume = music;
                if (loop.isPlaying) loop.Play();
            }
        }
        if (Device is not { } d) return;
        d.VSync = VSync;
        if (PlayerPrefs.HasKey(PrefKeys.FullScreen)) d.FullScreen = PlayerPrefs.GetInt(PrefKeys.FullScreen) != 0;
    }
}
