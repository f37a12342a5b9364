/*
 * Runs the game on a SQLite preference file in a temporary folder, makes one purchase or claim,
 * and reads the same file through a second store while the first is still open. StartOnDisk seeds
 * the file and hands its store to the game; ReadBack opens, reads and closes the second one. Each
 * test closes the game's store at its end, and Dispose then removes the folder.
 */
using DailyRewardSystem;
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>
/// Purchases and claims are on disk the moment they happen: a second store opened on the same file while the game
/// still runs (what a restart after a crash reads) already sees them.
/// </summary>
public sealed class PurchaseDurabilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder and file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-durable").FullName;
    private string File => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // Pooled connections can keep the file open after their store is closed, and on Windows an
        // open file cannot be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    private IPreferenceStore OpenStore() => SqlitePreferenceStore.Open(File, new MemoryLogSink());

    /// <summary>
    /// The store is seeded before the game starts, so the scene loads with these coins. The clock
    /// stands at Morning unless a time is given.
    /// </summary>
    private HeadlessRunner StartOnDisk(int coins, DateTime? at = null)
    {
        var store = OpenStore();
        store.SetInt(PrefKeys.privacyP, 1);
        store.SetInt(PrefKeys.total_coin, coins);
        return Start(new Options { Store = store, Clock = new ManualWallClock(at ?? Morning) });
    }

    /// <summary>
    /// Reads through a fresh store, so values held only in the memory of the game's store would not
    /// show up here.
    /// </summary>
    private (int coins, int bottle, int selected, int day0, int next, string claim) ReadBack(int bottle)
    {
        var s = OpenStore();
        try
        {
            return (s.GetInt(PrefKeys.total_coin), s.GetInt(PrefKeys.Bottle(bottle)), s.GetInt(PrefKeys.SelectedBottle),
                s.GetInt("Day_0"), s.GetInt(PrefKeys.Next_Reward_Index), s.GetString(PrefKeys.Reward_Claim_Datetime));
        }
        finally { (s as IDisposable)?.Dispose(); }
    }

    [Fact]
    public void A_bottle_bought_with_coins_is_paid_and_owned_on_disk_before_the_counter_finishes()
    {
        using var r = StartOnDisk(800);
        // Opening the panel for bottle 5 chooses what buy_bottle then buys.
        Home.BuyPanel_on(5);
        Home.buy_bottle();
        // No frame runs between the purchase and this read, so a write left for a later frame
        // would be missed. 800 coins less the price of 500 leaves 300.
        var seen = ReadBack(5);
        Assert.Equal((300, 1, 5), (seen.coins, seen.bottle, seen.selected));
        (r.Services.Prefs as IDisposable)?.Dispose();
    }

    [Fact]
    public void A_bottle_unlocked_by_an_ad_is_owned_on_disk_at_once()
    {
        using var r = StartOnDisk(50);
        Home.BuyPanel_on(7);
        Home.buyWith_Ads();
        // The reward is reported by a direct call. The bottle becomes owned and selected while the
        // 50 coins stay as they were.
        Home.BottleRewardEarned();
        var seen = ReadBack(7);
        Assert.Equal((50, 1, 7), (seen.coins, seen.bottle, seen.selected));
        (r.Services.Prefs as IDisposable)?.Dispose();
    }

    [Fact]
    public void A_daily_claim_is_paid_and_marked_on_disk_at_once()
    {
        using var r = StartOnDisk(20);
        Objects.FindObjectOfType<DailyRewards>()!.OnClaimButtonClick(0);
        var seen = ReadBack(0);
        // 20 coins plus the 100 of the first day make 120, and the next index moves from 0 to 1.
        Assert.Equal((120, 1, 1), (seen.coins, seen.day0, seen.next));
        // The stored text must parse back to exactly the time the manual clock showed at the
        // claim.
        Assert.True(DailyRewards.TryReadClaimTime(seen.claim, out var t) && t == Morning);
        (r.Services.Prefs as IDisposable)?.Dispose();
    }
}
