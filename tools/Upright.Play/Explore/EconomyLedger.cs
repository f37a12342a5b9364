using System.Diagnostics;
using System.Globalization;
using DailyRewardSystem;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Explore;

/// <summary>Where a change to the coins, a bottle or a daily card came from.</summary>
public enum EconomySource { Unknown, LevelAward, DoubleCoins, DailyClaim, DailyReset, Purchase, BottleAd, TenthLevel, SkipMark, Select }

/// <summary>
/// A preference store that books every change to the coins, the bottles and the daily cards with the game method
/// that made it (read off the call stack; these writes are rare), and checks each booking against the rules of the
/// economy: coins move only by a level award, double coins, a daily claim or a purchase; a bottle becomes owned only
/// by a purchase, an ad reward, a tenth-level unlock or a skip's mark; each daily card pays once a cycle, in order.
/// The first broken rule is kept in <see cref="Fault"/>.
/// </summary>
public sealed class EconomyLedger : IPreferenceStore
{
    private static readonly (string method, EconomySource source)[] Sources =
    {
        ("UI.reward_SkipLevel", EconomySource.SkipMark),
        ("FinishTrigger.FillRewardBottle", EconomySource.TenthLevel),
        ("UI.reward_2X", EconomySource.DoubleCoins),
        ("DailyRewards.OnClaimButtonClick", EconomySource.DailyClaim),
        ("DailyRewards.ActivateReward", EconomySource.DailyReset),
        ("Home_Controller.buy_bottle", EconomySource.Purchase),
        ("Home_Controller.BottleRewardEarned", EconomySource.BottleAd),
        ("FinishTrigger", EconomySource.LevelAward),
        ("Home_Controller.Bottle_collect", EconomySource.Select),
    };

    private readonly IPreferenceStore _inner;
    private readonly Func<IWallClock?> _clock;
    private int _runAwards, _runDoubles, _lastPrice;
    private bool _bottleBoughtPending;
    private DateTime? _lastClaim;

    public EconomyLedger(IPreferenceStore inner, Func<IWallClock?> clock)
    {
        _inner = inner;
        _clock = clock;
    }

    public string? Fault { get; private set; }
    public List<string> Entries { get; } = new();

    /// <summary>A level run began (a play scene loaded): its award and its double coins may each be paid once.</summary>
    public void NewRun()
    {
        _runAwards = 0;
        _runDoubles = 0;
    }

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);

    public void SetInt(string key, int value)
    {
        int before = _inner.GetInt(key);
        _inner.SetInt(key, value);
        if (before == value) return;
        if (key == PrefKeys.total_coin) Coins(before, value);
        else if (key.StartsWith(PrefKeys.BottlePrefix, StringComparison.Ordinal) && int.TryParse(key.AsSpan(PrefKeys.BottlePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                 && n != 0) // bottle 0 is every player's from the start; selecting it writes its flag
            Bottle(n, before, value);
        else if (key.StartsWith(PrefKeys.DayPrefix, StringComparison.Ordinal) && int.TryParse(key.AsSpan(PrefKeys.DayPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int day))
            Day(day, before, value);
    }

    private void Coins(int before, int after)
    {
        var source = SourceOfThisWrite();
        int delta = after - before;
        Book($"coins {before}->{after} by {source}");
        switch (source)
        {
            case EconomySource.LevelAward when delta > 0:
                if (++_runAwards > 1) Broke($"a level run paid its award twice ({delta} coins)");
                break;
            case EconomySource.DoubleCoins when delta > 0:
                if (_runAwards == 0) Broke($"double coins paid {delta} with no level won in this run");
                else if (++_runDoubles > 1) Broke($"double coins paid twice for one win ({delta} coins)");
                break;
            case EconomySource.DailyClaim when delta > 0:
                break; // the card itself is checked with its day flag
            case EconomySource.Purchase when delta < 0:
                if (!_bottleBoughtPending) Broke($"a purchase took {-delta} coins without a bottle");
                _bottleBoughtPending = false;
                _lastPrice = -delta;
                break;
            default:
                Broke($"coins changed by {delta} from {source}");
                break;
        }
        if (after < 0) Broke($"the balance went negative ({after})");
    }

    private void Bottle(int n, int before, int after)
    {
        var source = SourceOfThisWrite();
        Book($"bottle {n} {before}->{after} by {source}");
        if (after != 1) { Broke($"bottle {n} was set to {after} by {source}"); return; }
        switch (source)
        {
            case EconomySource.Purchase:
                _bottleBoughtPending = true;
                break;
            case EconomySource.BottleAd or EconomySource.TenthLevel or EconomySource.SkipMark:
                break;
            default:
                Broke($"bottle {n} became owned by {source}");
                break;
        }
    }

    private void Day(int day, int before, int after)
    {
        var source = SourceOfThisWrite();
        Book($"day {day} {before}->{after} by {source}");
        if (source == EconomySource.DailyReset && after == 0) return;
        if (source != EconomySource.DailyClaim || after != 1) { Broke($"daily card {day} set to {after} by {source}"); return; }
        int next = _inner.GetInt(PrefKeys.Next_Reward_Index);
        if (day != next) Broke($"daily card {day} paid out of order (next was {next})");
        for (int d = 0; d < day; d++)
            if (_inner.GetInt(PrefKeys.Day(d)) != 1) Broke($"daily card {day} paid before card {d}");
        var now = _clock()?.Now;
        if (now is { } t)
        {
            if (_lastClaim is { } last && (t - last).TotalHours < 23 - 1e-6) Broke($"daily card {day} paid {(t - last).TotalHours:0.##} h after the last claim");
            _lastClaim = t;
        }
    }

    /// <summary>The last stored balance step a purchase took (for the record).</summary>
    public int LastPrice => _lastPrice;

    private void Book(string entry)
    {
        Entries.Add(entry);
        if (Entries.Count > 64) Entries.RemoveAt(0);
    }

    private void Broke(string rule) => Fault ??= rule;

    private static EconomySource SourceOfThisWrite()
    {
        // "Type.Method" for every game frame; a coroutine's or lambda's frame as "Owner.<Method>…".
        var names = new List<string>();
        foreach (var f in new StackTrace(2, false).GetFrames())
            if (f.GetMethod() is { DeclaringType: { } type } method)
            {
                var owner = type;
                while (owner.DeclaringType != null && owner.Name.StartsWith('<')) owner = owner.DeclaringType;
                names.Add(owner == type ? owner.Name + "." + method.Name : owner.Name + "." + type.Name);
                if (owner == type && method.Name.StartsWith('<')) names.Add(owner.Name + "." + method.Name);
            }
        foreach (var (rule, source) in Sources)
        {
            bool typeOnly = !rule.Contains('.');
            foreach (var n in names)
            {
                if (typeOnly ? n.StartsWith(rule + ".", StringComparison.Ordinal) : Matches(n, rule)) return source;
            }
        }
        return EconomySource.Unknown;
    }

    private static bool Matches(string frame, string rule)
    {
        if (frame == rule) return true;
        int dot = rule.IndexOf('.');
        return frame.StartsWith(rule[..(dot + 1)] + "<" + rule[(dot + 1)..] + ">", StringComparison.Ordinal);
    }
}
