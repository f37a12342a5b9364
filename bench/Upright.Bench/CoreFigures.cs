using Upright.Engine;

namespace Upright.Bench;

/// <summary>One headless frame of a scene with 1,000 active behaviours whose Update and FixedUpdate do nothing: the engine's own cost per frame.</summary>
public sealed class FrameEmpty1000 : Figure
{
    private const int Behaviours = 1000;
    private const int FramesPerSample = 60;

    public override string Name => "frame-empty-1000";
    public override string Unit => "us";
    public override double? Budget => 150;

    private sealed class Idle : MonoBehaviour
    {
        protected internal override void Update() { }
        protected internal override void FixedUpdate() { }
    }

    public override double Measure()
    {
        var scene = new SceneDefinition("bench", _ =>
        {
            for (int i = 0; i < Behaviours; i++) new GameObject($"idle{i}").AddComponent<Idle>();
        });
        using var run = new HeadlessRunner(new[] { scene }).Start(0);
        // A sample is a second of 60 Hz frames, so frames with and without a fixed step are counted in their true mix.
        return Upright.Bench.Measure.MicrosecondsPerCall(() => run.Frames(FramesPerSample), warmup: 20, samples: 200) / FramesPerSample;
    }
}

/// <summary>One committed integer write to the on-disk preference store.</summary>
public sealed class PrefsWrite : Figure
{
    public override string Name => "prefs-write";
    public override string Unit => "us";
    public override double? Budget => 2000;

    public override double Measure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "upright-bench-" + Guid.NewGuid().ToString("N"));
        var log = new MemoryLogSink();
        var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"), log);
        try
        {
            if (store is not SqlitePreferenceStore)
                throw new InvalidOperationException("the store fell back to memory: " + string.Join("; ", log.Lines.Select(l => l.Message)));
            int i = 0;
            return Upright.Bench.Measure.MicrosecondsPerCall(() => store.SetInt("total_coin", i++), warmup: 100, samples: 1000);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }
}
