using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Explore;

/// <summary>
/// A practice pays nothing and leaves progress alone: from the moment a practice scene is seen until it is left, a
/// booking in the economy ledger or a move of either world's level or unlock counter is a finding.
/// </summary>
public sealed class PracticeWatch
{
    private object? _world;
    private bool _practice;
    private int _entries;
    private string _progress = "";

    public void NewHost()
    {
        _world = null;
        _practice = false;
    }

    public string? Problem(GameHost host, IPreferenceStore store)
    {
        var ledger = EconomyLedger.For(host);
        if (WorldControl.Instance is { } world && !ReferenceEquals(world, _world))
        {
            _world = world;
            _practice = PracticeRun.Active;
            _entries = ledger.Entries.Count;
            _progress = Progress(store);
        }
        if (!_practice || _world == null || !ReferenceEquals(WorldControl.Instance, _world)) return null;
        if (ledger.Entries.Count > _entries)
        {
            var e = ledger.Entries[_entries];
            return $"a practice of level {WorldControl.Instance!.currentLevel + 1} booked {e.kind} {e.source} {e.amount} ({e.detail})";
        }
        var now = Progress(store);
        return now == _progress ? null : $"a practice of level {WorldControl.Instance!.currentLevel + 1} moved the progress from {_progress} to {now}";
    }

    private static string Progress(IPreferenceStore p) => string.Join(" ",
        new[] { PrefKeys.InnerPrefix, PrefKeys.OuterPrefix }.SelectMany(w => new[] { w + PrefKeys.currentlevel, w + PrefKeys.unlocklevel })
            .Select(k => k + "=" + p.GetInt(k)));
}
