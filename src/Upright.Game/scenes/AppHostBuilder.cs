/*
 * Assembles the object that carries the game-wide services: an AdsController with three audio
 * sources, its sound clips, and a canvas holding the loading cover, the failed-ad panel and the
 * frame-rate label. GameScenes runs it ahead of the home screen's own content. Build creates the
 * parts and hands them to the host through its fields; AdsHostUi adds the ad parts once the canvas
 * exists.
 */
using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>Creates the app host object: sounds, the loading overlay, the frame-rate readout and its canvas.</summary>
public static class AppHostBuilder
{
    public static GameObject Build() => Build(ContentLibrary.Shared);

    public static GameObject Build(GameContent content)
    {
        var go = new GameObject("AdsController");
        var host = go.AddComponent<AdsController>();
        host.SoundSource = Source(go, "SoundSource", loop: false);
        host.Loop_SoundSource = Source(go, "Loop_SoundSource", loop: true);
        host.OtherSoundSource = Source(go, "OtherSoundSource", loop: false);
        AssignClips(host, content.sounds);

        // Order 100, against 0 for the home and consent canvases, puts the cover and the error
        // panel above them. As a child of the host object, the canvas goes wherever the host goes.
        var canvas = UiFactory.Canvas("HostCanvas", 100);
        canvas.transform.SetParent(go.transform, false);
        host.canvasScaler = canvas.GetComponent<RectTransform>();
        var loader = FullScreen(canvas, "Loader", new Color(0.08f, 0.09f, 0.13f, 0.96f));
        Label(loader, "Text", "Loading…", Center, Vector2.Zero, new Vector2(800, 160), 80);
        Modal(loader); // nothing under the cover reacts, and Escape does nothing, until it goes
        loader.SetActive(false);
        host.Loader = loader;
        AdsHostUi.AddTo(go, host, canvas);
        host.fpsMeter = Label(canvas, "fpsMeter", "", new Vector2(0f, 0f), new Vector2(110, 30), new Vector2(200, 50), 30,
            TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.8f));
        return go;
    }

    /// <summary>
    /// Each source sits on a child object of its own, so the looping one keeps its setting apart
    /// from the two one-shot ones.
    /// </summary>
    private static AudioSource Source(GameObject host, string name, bool loop)
    {
        var source = new GameObject(name, host.transform).AddComponent<AudioSource>();
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// Copies field by field, so a clip added to SoundBank reaches the host only with a line of its
    /// own here.
    /// </summary>
    private static void AssignClips(AdsController host, SoundBank s)
    {
        host.bottle_jump = s.bottle_jump;
        host.bottellanding_clip = s.bottellanding_clip;
        host.tv_clip = s.tv_clip;
        host.clock_clip = s.clock_clip;
        host.vacuum_clip = s.vacuum_clip;
        host.light_on_clip = s.light_on_clip;
        host.loudspeakers_clip = s.loudspeakers_clip;
        host.skateboard_clip = s.skateboard_clip;
        host.toasterpops_clip = s.toasterpops_clip;
        host.fan_clip = s.fan_clip;
        host.woodshelf_clip = s.woodshelf_clip;
        host.booksfall_clip = s.booksfall_clip;
        host.Win_clip = s.Win_clip;
        host.Loos_clip = s.Loos_clip;
        host.Bottle_unlock_clip = s.Bottle_unlock_clip;
        host.RewardCoin_clip = s.RewardCoin_clip;
        host.Button_clip = s.Button_clip;
        host.error_clip = s.error_clip;
        host.buyBottle_clip = s.buyBottle_clip;
        host.bottleHit_clip = s.bottleHit_clip;
        host.OtherSounds = s.OtherSounds;
    }
}
