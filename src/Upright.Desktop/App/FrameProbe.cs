using System.Globalization;

namespace Upright.Desktop;

/// <summary>
/// What one frame did besides its total time: the milliseconds of its sections (when the frame is split), the
/// collections that ran since the last frame and how long they paused the game, and the bytes the frame allocated.
/// </summary>
public readonly record struct FrameProbe(float update, float collect, float scene, float uiBuild, float uiDraw, float present,
    byte gen0, byte gen1, byte gen2, float pauseMs, bool backgroundGen2, int allocatedKb)
{
    public bool Collected => gen0 + gen1 + gen2 > 0;

    /// <summary>"update 3.1 collect 0.2 scene 4.0 ui 0.5+0.7 present 3.0 ms; gc 1/0/0 paused 2.1 ms; 12 KB".</summary>
    public override string ToString()
    {
        var gc = Collected
            ? string.Create(CultureInfo.InvariantCulture, $"gc {gen0}/{gen1}/{gen2}{(gen2 > 0 ? backgroundGen2 ? " background" : " blocking" : "")} paused {pauseMs:0.0} ms")
            : "no gc";
        return string.Create(CultureInfo.InvariantCulture,
            $"update {update:0.0} collect {collect:0.0} scene {scene:0.0} ui {uiBuild:0.0}+{uiDraw:0.0} present {present:0.0} ms; {gc}; {allocatedKb} KB");
    }
}

/// <summary>Takes a <see cref="FrameProbe"/> after every frame from the collector's counters and the frame's split.</summary>
public sealed class FrameProbeSampler
{
    private readonly int[] _counts = new int[3];
    private TimeSpan _paused = GC.GetTotalPauseDuration();
    private long _allocated = GC.GetAllocatedBytesForCurrentThread();

    public FrameProbeSampler()
    {
        for (int g = 0; g < 3; g++) _counts[g] = GC.CollectionCount(g);
    }

    /// <summary>The frame just ended: the counters' change since the last call (or since this sampler was made).</summary>
    public FrameProbe Take(FrameSplit? split)
    {
        // A count of generation n includes the collections of every higher one: each generation is told apart here.
        int gen2 = Delta(2), gen1 = Delta(1) - gen2, gen0 = Delta(0) - gen1 - gen2;
        var paused = GC.GetTotalPauseDuration();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bool background = gen2 > 0 && GC.GetGCMemoryInfo(GCKind.Background).Index > GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        var probe = new FrameProbe(
            Ms(split, FrameSplit.Update), Ms(split, FrameSplit.Collect), Ms(split, FrameSplit.Scene),
            Ms(split, FrameSplit.UiBuild), Ms(split, FrameSplit.UiDraw), Ms(split, FrameSplit.Present),
            (byte)Math.Min(gen0, 255), (byte)Math.Min(gen1, 255), (byte)Math.Min(gen2, 255),
            (float)(paused - _paused).TotalMilliseconds, background, (int)((allocated - _allocated) / 1024));
        _paused = paused;
        _allocated = allocated;
        for (int g = 0; g < 3; g++) _counts[g] = GC.CollectionCount(g);
        return probe;
    }

    private int Delta(int generation) => GC.CollectionCount(generation) - _counts[generation];

    private static float Ms(FrameSplit? split, int section) => split == null ? 0 : (float)(split.LastMicroseconds(section) / 1000);
}
