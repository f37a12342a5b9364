using System.Globalization;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Explore;

/// <summary>
/// Reads the game's own economy ledger after every action: every rule it reports broken, and the store drifting from
/// its book, is a finding. On top of the sources it checks, a level run may pay its award once and its double coins
/// once, and only after the award (a run is one play scene's level world).
/// </summary>
public sealed class EconomyWatch
{
    private int _seen, _runAwards, _runDoubles;
    private object? _world;

    /// <summary>A fresh host: its ledger starts its own book.</summary>
    public void NewHost()
    {
        _seen = 0;
        _world = null;
    }

    public string? Problem(GameHost host)
    {
        var ledger = EconomyLedger.For(host);
        if (WorldControl.Instance is { } world && !ReferenceEquals(world, _world))
        {
            _world = world;
            _runAwards = _runDoubles = 0;
        }
        var entries = ledger.Entries;
        for (; _seen < entries.Count; _seen++)
        {
            var e = entries[_seen];
            if (e.kind != "coins") continue;
            if (e.source == nameof(CoinSource.LevelAward) && ++_runAwards > 1)
                return $"a level run paid its award twice ({e.amount} coins, {e.detail})";
            if (e.source == nameof(CoinSource.DoubleCoins))
            {
                if (_runAwards == 0) return $"double coins paid {e.amount} with no level won in this run ({e.detail})";
                if (++_runDoubles > 1) return $"double coins paid twice for one win ({e.amount} coins, {e.detail})";
            }
        }
        var faults = ledger.Check();
        if (faults.Count == 0) return null;
        var last = entries.Skip(Math.Max(0, entries.Count - 3))
            .Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.kind} {e.source} {e.amount} -> {e.balance} {e.detail}"));
        return string.Join("; ", faults) + " (last bookings: " + string.Join("; ", last) + ")";
    }
}
