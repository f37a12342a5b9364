namespace Upright.Engine;

/// <summary>What one load does: find an ad or not, fail outright, and how long it takes (null: the settings' latency).</summary>
public readonly record struct LoadOutcome(bool fill = true, bool fail = false, double? latency = null);

/// <summary>What one show does: appear, or fail to show.</summary>
public readonly record struct ShowOutcome(bool fail = false);

/// <summary>
/// Outcomes a test sets call by call for one network and format; each call takes the next one, and when none is
/// left the settings decide.
/// </summary>
public sealed class AdScript
{
    private readonly Queue<LoadOutcome> _loads = new();
    private readonly Queue<ShowOutcome> _shows = new();

    public AdScript Load(bool fill = true, bool fail = false, double? latency = null)
    {
        lock (this) _loads.Enqueue(new LoadOutcome(fill, fail, latency));
        return this;
    }

    public AdScript Show(bool fail = false)
    {
        lock (this) _shows.Enqueue(new ShowOutcome(fail));
        return this;
    }

    internal bool TryNextLoad(out LoadOutcome o) { lock (this) return _loads.TryDequeue(out o); }
    internal bool TryNextShow(out ShowOutcome o) { lock (this) return _shows.TryDequeue(out o); }
}
