/*
 * Checks the seven-day reward calendar: which card is open, what a claim pays, and how the claim
 * time is stored and read back. A visit is a fresh start of the home screen on a manual clock;
 * passing the same preference store to a later visit carries the claims over, as restarting the
 * game would. Days are indexes 0 to 6 in code and 1 to 7 in test names. The culture tests call the
 * claim time's writer and reader directly, with no game running.
 */
using System.Globalization;
using DailyRewardSystem;
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

public class DailyRewardsTests
{
    /// <summary>
    /// Looked up on every use, so after a second Visit it gives the new scene's calendar, not one
    /// from the closed runner.
    /// </summary>
    private static DailyRewards Calendar => Objects.FindObjectOfType<DailyRewards>()!;
    /// <summary>
    /// Depends on the card's child order: child 0 is the cover over a day that cannot be claimed,
    /// child 1 the mark on a claimed day. Reordering the children breaks both helpers.
    /// </summary>
    private static bool Covered(int day) => Calendar.all_days.GetChild(day).GetChild(0).gameObject.activeSelf;
    private static bool Claimed(int day) => Calendar.all_days.GetChild(day).GetChild(1).gameObject.activeSelf;

    /// <summary>
    /// The clock stands still unless a test advances it, so a claim is stamped with exactly the
    /// given time.
    /// </summary>
    private static HeadlessRunner Visit(InMemoryPreferenceStore prefs, DateTime at) =>
        Start(new Options { Prefs = prefs, Clock = new ManualWallClock(at) });

    [Fact]
    public void A_fresh_install_can_claim_day_1_at_once()
    {
        var prefs = Returning();
        using var r = Visit(prefs, Morning);
        Assert.True(Calendar.isRewardReady);
        Assert.True(Calendar.rewardsNotification.activeSelf);
        Assert.True(Calendar.GetComponent<Animation>()!.isPlaying);
        Assert.False(Covered(0));
        Assert.True(Enumerable.Range(1, 6).All(Covered));

        Calendar.OnClaimButtonClick(0);
        Assert.Equal(100, prefs.GetInt(PrefKeys.total_coin));
        Assert.Equal(1, prefs.GetInt("Day_0"));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Next_Reward_Index));
        Assert.True(Covered(0) && Claimed(0));
        Assert.False(Calendar.rewardsNotification.activeSelf);
        // Stored times are kept to the second, so this equality needs Morning to have no fraction
        // of a second. An unreadable text gives the default date and fails.
        Assert.Equal(Morning, DailyRewards.TryReadClaimTime(prefs.GetString(PrefKeys.Reward_Claim_Datetime), out var t) ? t : default);
    }

    /// <summary>
    /// The limit is 1380 minutes: 1379 is still closed and 1380 itself is open. A negative elapsed
    /// time counts as not ready.
    /// </summary>
    [Theory]
    [InlineData(22 * 60 + 59, false)]
    [InlineData(23 * 60, true)]
    [InlineData(-60, false)] // clock set back before the claim
    public void The_next_card_opens_23_hours_after_a_claim(int minutesLater, bool ready)
    {
        var prefs = Returning();
        // The first runner is disposed before the second starts; only the preference store links
        // the two visits.
        using (var r = Visit(prefs, Morning)) Calendar.OnClaimButtonClick(0);
        using (var r = Visit(prefs, Morning.AddMinutes(minutesLater)))
        {
            Assert.Equal(ready, Calendar.isRewardReady);
            Assert.Equal(ready, Calendar.rewardsNotification.activeSelf);
            Assert.Equal(!ready, Covered(1));
            Assert.True(Claimed(0));
        }
    }

    [Fact]
    public void Reaching_the_cooldown_while_on_the_home_screen_waits_for_the_next_visit()
    {
        var prefs = Returning();
        var clock = new ManualWallClock(Morning);
        using var r = Start(new Options { Prefs = prefs, Clock = clock });
        Calendar.OnClaimButtonClick(0);
        // 24 hours is past the 23-hour limit, so the card would be ready if the time were checked
        // again during the six seconds that follow.
        clock.Advance(TimeSpan.FromHours(24));
        r.Seconds(6f);
        Assert.False(Calendar.rewardsNotification.activeSelf);
    }

    [Fact]
    public void Day_7_pays_500_and_the_next_cycle_starts_over_at_day_1()
    {
        var prefs = Returning(p =>
        {
            // Sets up a player with six days claimed and the seventh next, whose last claim is two
            // days old and so past the cooldown.
            for (int i = 0; i < 6; i++) p.SetInt("Day_" + i, 1);
            p.SetInt(PrefKeys.Next_Reward_Index, 6);
            p.SetString(PrefKeys.Reward_Claim_Datetime, DailyRewards.WriteClaimTime(Morning.AddDays(-2)));
        });
        using (var r = Visit(prefs, Morning))
        {
            Assert.False(Covered(6));
            Calendar.OnClaimButtonClick(6);
            Assert.Equal(500, prefs.GetInt(PrefKeys.total_coin));
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, prefs.GetInt(PrefKeys.Next_Reward_Index, -1));
            Assert.True(Enumerable.Range(0, 7).All(Claimed));
        }
        // The claimed marks survive the seventh claim itself and are cleared on the next visit
        // once the cooldown has passed, when day 1 opens again.
        using (var r = Visit(prefs, Morning.AddHours(23)))
        {
            Assert.True(Enumerable.Range(0, 7).All(d => !Claimed(d)));
            Assert.False(Covered(0));
            Assert.True(Enumerable.Range(1, 6).All(Covered));
            Assert.True(Enumerable.Range(0, 7).All(d => prefs.GetInt("Day_" + d) == 0));
        }
    }

    [Fact]
    public void A_claim_of_200_counts_the_counter_up_in_20_steps_of_10()
    {
        var prefs = Returning(p =>
        {
            p.SetInt(PrefKeys.total_coin, 40);
            p.SetInt("Day_0", 1); p.SetInt("Day_1", 1);
            p.SetInt(PrefKeys.Next_Reward_Index, 2);
            p.SetString(PrefKeys.Reward_Claim_Datetime, DailyRewards.WriteClaimTime(Morning.AddDays(-1)));
        });
        using var r = Visit(prefs, Morning);
        Calendar.OnClaimButtonClick(2);
        Assert.Equal(240, prefs.GetInt(PrefKeys.total_coin));
        // Read before any frame runs, and the expected list starts at 50, so the claim itself must
        // already show the first step.
        var shown = new List<int> { int.Parse(Home.Coin_txt.text) };
        for (int f = 0; f < 30; f++)
        {
            r.Frame();
            int now = int.Parse(Home.Coin_txt.text);
            if (now != shown[^1]) shown.Add(now);
        }
        // From 40, a claim of 200 gives 50, 60 and so on up to 240. Values are sampled once per
        // frame, so a frame that advanced two steps would leave a gap and fail.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => 40 + 10 * i), shown);
    }

    /// <summary>
    /// Chosen to catch different slips: a time with milliseconds whose day and month still make a
    /// valid date when swapped, a midnight, a year's end and the last second of a month.
    /// </summary>
    private static readonly DateTime[] ClaimMoments =
    {
        new DateTime(2026, 11, 3, 21, 7, 59).AddMilliseconds(731),
        new(2026, 1, 1, 0, 0, 0),
        new(2027, 12, 31, 12, 30, 1),
        new(2026, 2, 28, 23, 59, 59),
    };

    /// <summary>
    /// The current culture is shared by whatever runs next in this context, so it is put back even
    /// when a check throws. The check must finish its work before returning.
    /// </summary>
    private static void InEveryCulture(Action<CultureInfo> check)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in CultureInfo.GetCultures(CultureTypes.AllCultures))
            {
                CultureInfo.CurrentCulture = culture;
                check(culture);
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_claim_time_reads_back_to_the_second_in_every_culture_and_its_text_is_the_same_in_all()
    {
        var failures = new List<string>();
        var texts = new HashSet<string>();
        InEveryCulture(culture =>
        {
            foreach (var t in ClaimMoments)
            {
                var text = DailyRewards.WriteClaimTime(t);
                texts.Add(text);
                // Drops the fraction of a second, since the stored text does not keep it: 59.731
                // seconds becomes 59.
                var second = t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond));
                if (!DailyRewards.TryReadClaimTime(text, out var back) || back != second)
                    failures.Add($"{culture.Name}: '{text}' read as {back:O}");
            }
        });
        Assert.Empty(failures);
        // One text per moment over all cultures. A culture that wrote its own digits or calendar
        // would add texts and raise the count.
        Assert.Equal(ClaimMoments.Length, texts.Count);
    }

    [Fact]
    public void A_claim_time_an_earlier_build_wrote_in_the_culture_form_is_read_where_that_culture_can_and_never_misread()
    {
        var failures = new List<string>();
        InEveryCulture(culture =>
        {
            foreach (var t in ClaimMoments)
            {
                var second = t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond));
                // G is the culture's short date with long time, which has seconds but no fraction.
                var old = t.ToString("G", culture);
                // What an earlier build read back is read back the same way; what it could not read is not guessed at.
                bool earlier = DateTime.TryParse(old, culture, DateTimeStyles.AllowWhiteSpaces, out var earlierValue) && earlierValue == second;
                // Cultures that cannot read their own text back to the same second are passed
                // over; for the rest, a failed read and a wrong value both count as failures.
                if (earlier && (!DailyRewards.TryReadClaimTime(old, out var back) || back != second))
                    failures.Add($"{culture.Name}: '{old}'");
            }
        });
        Assert.Empty(failures);
    }

    /// <summary>Texts no build can read: a sentence, and a culture's own form that its culture does not read back.</summary>
    public static TheoryData<string> UnreadableClaimTimes()
    {
        var data = new TheoryData<string> { "the day before yesterday" };
        var dz = new CultureInfo("dz-BT");
        var text = new DateTime(2026, 3, 13, 21, 7, 59).ToString("G", dz);
        // Whether this culture reads its own form depends on the culture data of the machine, so
        // the case is added only where the read really fails. The theory then runs with one or two
        // texts.
        if (!DateTime.TryParse(text, dz, DateTimeStyles.AllowWhiteSpaces, out _)) data.Add(text);
        return data;
    }

    [Theory]
    [MemberData(nameof(UnreadableClaimTimes))]
    public void An_unreadable_claim_time_opens_the_calendar_with_one_warning_and_the_next_claim_writes_a_readable_one(string stored)
    {
        var prefs = Returning(p =>
        {
            p.SetInt(PrefKeys.Next_Reward_Index, 1);
            p.SetInt("Day_0", 1);
            p.SetString(PrefKeys.Reward_Claim_Datetime, stored);
        });
        using (var r = Visit(prefs, Morning))
        {
            Assert.True(Calendar.isRewardReady);
            Assert.False(Covered(1));
            // Exactly one warning is allowed, so a calendar that logged again on a later read of
            // the same text would fail.
            Assert.Single(r.Log.Lines, l => l.Message.Contains("cannot be read"));
            Calendar.OnClaimButtonClick(1);
        }
        Assert.True(DailyRewards.TryReadClaimTime(prefs.GetString(PrefKeys.Reward_Claim_Datetime), out var t) && t == Morning);
        // One hour is well inside the cooldown, so a closed calendar here proves that the new
        // claim time was read and used.
        using (var r = Visit(prefs, Morning.AddHours(1)))
        {
            Assert.False(Calendar.isRewardReady);
            Assert.False(r.Log.Contains("cannot be read"));
        }
    }
}
