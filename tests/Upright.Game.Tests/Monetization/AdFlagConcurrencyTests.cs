using Upright.Engine;

namespace Upright.Game.Tests.Monetization;

public sealed class AdFlagConcurrencyTests
{
    [Fact]
    public void Rewards_raised_at_once_from_several_threads_are_each_granted_exactly_once()
    {
        using var r = AdScenario.Home();
        var host = AdsController.instance_ads;
        const int rounds = 200, threads = 6;
        int granted = 0, failures = 0;
        for (int round = 0; round < rounds; round++)
        {
            r.Audio.Clear();
            host.Reward_error_panel!.SetActive(false);
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                if (t % 2 == 0) AdFlag.Set(ref host.rewardBottle_bool); // the same reward event delivered by three threads
                else AdFlag.Set(ref host.rewardFail_bool);
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            r.Frame();
            granted += r.Audio.ClipsPlayedOn("SoundSource").Count(c => c == "buyBottle_clip");
            failures += host.Reward_error_panel.activeSelf ? 1 : 0;
            r.Frame();
            Assert.Empty(r.Audio.ClipsPlayedOn("SoundSource").Where(c => c == "buyBottle_clip").Skip(1));
        }
        Assert.Equal(rounds, granted);
        Assert.Equal(rounds, failures);
    }

    [Fact]
    public void Events_from_the_network_arrive_on_a_worker_thread_and_the_game_acts_on_the_main_loop()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.1, length = 0.2 });
        int main = Environment.CurrentManagedThreadId;
        int seenOn = main;
        var sdk = r.Ads().Mediation;
        sdk.RewardedVideoOnAdAvailableEvent += _ => seenOn = Environment.CurrentManagedThreadId;
        MediationAds.instance_MediationAds.LoadRewardedAdsFor_bottle();
        r.Seconds(0.15f);
        Assert.NotEqual(main, seenOn);
        Assert.Equal(r.Ads().EventThreadId, seenOn);
    }
}
