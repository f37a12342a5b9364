using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Why the coin balance moved: the only four ways it may.</summary>
public enum CoinSource { LevelAward, DoubleCoins, DailyClaim, Purchase }

/// <summary>How a bottle became owned: the only four ways it may.</summary>
public enum BottleSource { Purchase, AdReward, LevelUnlock, SkipMark }

/// <summary>One booked change: coins (amount, with the balance after it) or a bottle (its number in <see cref="bottle"/>).</summary>
public readonly record struct LedgerEntry(string kind, string source, int amount, int balance, int bottle, string detail);

/// <summary>
/// The one place coins and bottles change. Every award, purchase, daily claim and unlock writes the stored balance or
/// the owned mark through here and is booked with its source; <see cref="Check"/> then says whether the store still
/// agrees with the book and whether every booking kept the rules: coins only from a level award, double coins or a
/// daily claim (positive) or a purchase (negative, never below zero); bottles only by a purchase, an ad reward, a
/// tenth-level unlock or a skip's mark; each daily card paid at most once per cycle, in order, one per cooldown.
/// One ledger per host, opened on first use from what the store holds then.
/// </summary>
public sealed class EconomyLedger
{
    /// <summary>Highest bottle number looked at when the owned set is compared (the catalogue holds fewer).</summary>
    public const int MaxBottle = 63;
    public const double DailyCooldownHours = 23;

    private readonly List<LedgerEntry> _entries = new();
    private readonly List<string> _faults = new();
    private readonly HashSet<int> _owned = new();
    private int _balance;
    private int _nextDay;
    private DateTime? _lastClaim;

    private EconomyLedger() => Open();

    /// <summary>The ledger of a host, opened on first use.</summary>
    public static EconomyLedger For(GameHost host) => host.GetOrAddSystem(() => new EconomyLedger());

    /// <summary>The ledger of the running host.</summary>
    public static EconomyLedger Current => For(GameHost.Current ?? throw new InvalidOperationException("No game host is running."));

    public IReadOnlyList<LedgerEntry> Entries => _entries;

    /// <summary>The balance the book says the store holds.</summary>
    public int Balance => _balance;

    /// <summary>Starts the book again from what the store holds now (a test that seeds a profile calls this).</summary>
    public void Open()
    {
        _entries.Clear();
        _faults.Clear();
        _owned.Clear();
        _balance = PlayerPrefs.GetInt(PrefKeys.total_coin);
        for (int b = 0; b <= MaxBottle; b++)
            if (PlayerPrefs.GetInt(PrefKeys.Bottle(b)) == 1) _owned.Add(b);
        _nextDay = PlayerPrefs.GetInt(PrefKeys.Next_Reward_Index);
        _lastClaim = null;
    }

    /// <summary>Pays coins from a level award or double coins; returns the new balance.</summary>
    public int Award(CoinSource source, int amount, string detail)
    {
        if (source is not (CoinSource.LevelAward or CoinSource.DoubleCoins))
            Fault($"{source} cannot be awarded; use its own booking ({detail})");
        if (amount <= 0) Fault($"{source} of {amount} coins: an award is positive ({detail})");
        return MoveCoins(source, amount, detail);
    }

    /// <summary>Pays a daily card; it must be the next card of the cycle and its cooldown must have passed.</summary>
    public int ClaimDaily(int day, int amount)
    {
        var now = WallClock.Now;
        if (day != _nextDay) Fault($"daily card {day + 1} paid while card {_nextDay + 1} was next");
        if (_lastClaim is { } last && (now - last).TotalHours < DailyCooldownHours)
            Fault($"daily card {day + 1} paid {(now - last).TotalHours:0.##} h after the previous claim");
        if (amount <= 0) Fault($"daily card {day + 1} paid {amount} coins");
        _lastClaim = now;
        _nextDay = (day + 1) % 7;
        return MoveCoins(CoinSource.DailyClaim, amount, "day " + (day + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Buys a bottle: it is marked owned before the coins go, so a crash in between never takes coins without it.</summary>
    public int Buy(int bottle, int price)
    {
        if (price <= 0) Fault($"bottle {bottle} bought for {price} coins");
        if (price > _balance) Fault($"bottle {bottle} bought for {price} coins with {_balance} in hand");
        MarkOwned(bottle, BottleSource.Purchase, "bought for " + price.ToString(CultureInfo.InvariantCulture));
        return MoveCoins(CoinSource.Purchase, -price, "bottle " + bottle.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Makes a bottle owned by an ad reward, a tenth-level unlock or a skip's mark; true when it was not owned yet.</summary>
    public bool GrantBottle(int bottle, BottleSource source, string detail)
    {
        if (source == BottleSource.Purchase) Fault($"bottle {bottle} granted as a purchase with no payment ({detail})");
        return MarkOwned(bottle, source, detail);
    }

    /// <summary>Whether a bottle is owned (bottle 0 always is).</summary>
    public static bool Owns(int bottle) => bottle == 0 || PlayerPrefs.GetInt(PrefKeys.Bottle(bottle)) == 1;

    /// <summary>Every rule broken so far, and every way the store has drifted from the book; empty when all is well.</summary>
    public IReadOnlyList<string> Check()
    {
        var found = new List<string>(_faults);
        int stored = PlayerPrefs.GetInt(PrefKeys.total_coin);
        if (stored != _balance) found.Add($"stored balance {stored} but the book says {_balance}: coins changed outside the ledger");
        for (int b = 1; b <= MaxBottle; b++)
        {
            bool owned = PlayerPrefs.GetInt(PrefKeys.Bottle(b)) == 1;
            if (owned && !_owned.Contains(b)) found.Add($"bottle {b} is owned but no purchase, ad reward, unlock or skip gave it");
        }
        return found;
    }

    private int MoveCoins(CoinSource source, int amount, string detail)
    {
        int after = _balance + amount;
        if (after < 0) Fault($"{source} of {amount} coins would leave {after}");
        _balance = after;
        PlayerPrefs.SetInt(PrefKeys.total_coin, after);
        PlayerStats.CoinsMoved(amount);
        _entries.Add(new LedgerEntry("coins", source.ToString(), amount, after, -1, detail));
        return after;
    }

    private bool MarkOwned(int bottle, BottleSource source, string detail)
    {
        bool fresh = _owned.Add(bottle) && PlayerPrefs.GetInt(PrefKeys.Bottle(bottle)) != 1;
        PlayerPrefs.SetInt(PrefKeys.Bottle(bottle), 1);
        _entries.Add(new LedgerEntry("bottle", source.ToString(), 0, _balance, bottle, detail));
        return fresh;
    }

    private void Fault(string what)
    {
        _faults.Add(what);
        Debug.LogError("Economy: " + what + ".");
    }
}
