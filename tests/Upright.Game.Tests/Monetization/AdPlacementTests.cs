/*
 * Checks how the stored ad-type code decides which of two networks serves each ad placement. Each
 * test starts the headless home screen through AdScenario.Home, then asks AdPlacement which
 * network is next and reads what the preference store holds. UsesMediation gives the choice and
 * AfterShow records a use, so the two are called in turn to follow a placement over several shows.
 */
using Upright.Engine;

namespace Upright.Game.Tests.Monetization;

public sealed class AdPlacementTests
{
    /// <summary>
    /// The order matters: the seeding test compares stored values by position, with the two
    /// interstitial flags first.
    /// </summary>
    private static readonly string[] Flags =
    {
        PrefKeys.Play_Interstitial, PrefKeys.Next_Interstitial, PrefKeys.Home_Banner, PrefKeys.Game_Banner,
        PrefKeys.Skip_Reward, PrefKeys.DoubleCoin_Reward, PrefKeys.Bottle_Reward, PrefKeys.Revive,
    };

    [Fact]
    public void A_first_install_offline_is_seeded_with_code_1_and_every_placement_on_the_primary_network()
    {
        var prefs = new InMemoryPreferenceStore();
        using var r = AdScenario.Home(prefs: prefs);
        r.Device.Reachability = NetworkReachability.NotReachable;
        Assert.Equal(1, prefs.GetInt(PrefKeys.AdsType_server, -1));
        Assert.Equal(1, AdsController.Require().AdsType_server);
        Assert.All(Flags, f => Assert.False(AdPlacement.UsesMediation(f), f));
        // Primary is stored as 1 for the two interstitial flags and as 0 for the other six; the
        // default of -1 makes a missing key fail.
        Assert.Equal(new[] { 1, 1, 0, 0, 0, 0, 0, 0 }, Flags.Select(f => prefs.GetInt(f, -1)));
    }

    // Each row: the stored code, then the network each of four uses in a row picks (M mediation, P primary).
    [Theory]
    [InlineData(1, "PPPP")]
    [InlineData(2, "MMMM")]
    [InlineData(3, "MPMP")]
    [InlineData(0, "MPMP")]
    [InlineData(-5, "MPMP")]
    public void After_seeding_each_placement_follows_the_code_use_after_use(int code, string expected)
    {
        var prefs = new InMemoryPreferenceStore();
        // Stored before the home screen starts, so start-up already finds this code.
        prefs.SetInt(PrefKeys.AdsType_server, code);
        using var r = AdScenario.Home(prefs: prefs);
        AdPlacement.Seed(); // the home screen's start has already used its banner placement once
        foreach (var flag in Flags)
        {
            var seen = "";
            for (int i = 0; i < expected.Length; i++)
            {
                // Ask first, then record the use: with code 3 the answers run M, P, M, P, while
                // codes 1 and 2 repeat one letter.
                seen += AdPlacement.UsesMediation(flag) ? 'M' : 'P';
                AdPlacement.AfterShow(flag);
            }
            Assert.True(expected == seen, $"{flag}: expected {expected}, got {seen}");
        }
    }

    [Fact]
    public void An_unknown_flag_is_served_by_the_primary_network_and_logged()
    {
        using var r = AdScenario.Home();
        Assert.False(AdPlacement.UsesMediation("Shop_Banner"));
        AdPlacement.AfterShow("Shop_Banner");
        Assert.False(r.Services.Prefs.HasKey("Shop_Banner"));
        Assert.True(r.Log.Contains("'Shop_Banner' is not a placement flag"));
    }
}
