using System.Runtime.CompilerServices;
using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>
/// A scene's objects are garbage as soon as the next scene's load has destroyed them: nothing the host keeps from
/// frame to frame (the UI's layout lists, the particle emitters, starts still queued, the renderer's last frame)
/// holds them until the next frame, which would carry a whole scene into the collector's older generations.
/// </summary>
public sealed class SceneUnloadTests
{
    public sealed class Late : MonoBehaviour { }

    /// <summary>A renderer that keeps its last frame's objects, as a drawing backend does, until told the scene is gone.</summary>
    private sealed class KeepingRenderer : IFrameRenderer
    {
        public readonly List<GameObject> LastFrame = new();
        public readonly List<(int objects, string scene)> Unloads = new();

        public void Render(GameHost host)
        {
            LastFrame.Clear();
            LastFrame.AddRange(Objects.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.gameObject));
        }

        public void SceneUnloaded()
        {
            Unloads.Add((Objects.FindObjectsOfType<Component>(includeInactive: true).Length, GameHost.Current!.ActiveScene.name));
            LastFrame.Clear();
        }
    }

    private static readonly List<WeakReference> Built = new();

    /// <summary>A canvas with a button, a playing emitter, and a component added after the last frame (its start still queued).</summary>
    private static void BuildFirst()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button", canvas.transform);
        button.AddComponent<RectTransform>().sizeDelta = new(200, 80);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var confetti = new GameObject("Confetti");
        confetti.AddComponent<ParticleEmitter>().Play();
        Built.AddRange(new object[] { canvas, button, confetti }.Select(o => new WeakReference(o)));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddLateComponent()
    {
        var late = new GameObject("Late");
        late.AddComponent<Late>();
        Built.Add(new WeakReference(late));
    }

    [Fact]
    public void A_scene_is_collectable_right_after_the_next_scenes_load_and_the_renderer_hears_of_it_in_between()
    {
        Built.Clear();
        var renderer = new KeepingRenderer();
        using var r = new HeadlessRunner(new[] { new SceneDefinition("First", _ => BuildFirst()), new SceneDefinition("Second", _ => { }) });
        r.Host.Renderer = renderer;
        r.Start("First");
        r.Frames(3);
        AddLateComponent();
        Assert.NotEmpty(renderer.LastFrame);

        r.Host.LoadSceneNow("Second");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(Built, w => Assert.False(w.IsAlive));
        // Told at each load, with the last scene's objects gone and the next one not built yet.
        Assert.Equal(new[] { (0, ""), (0, "First") }, renderer.Unloads);
    }
}
