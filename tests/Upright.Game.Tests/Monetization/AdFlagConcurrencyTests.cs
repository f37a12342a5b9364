using Upright.Engine;

namespace Upright.Game.Tests.Monetization;

public sealed class AdFlagConcurrencyTests
{
    [Fact]
    public void Rewards_raised_at_once_from_several_threads_are_each_granted_exactly_once()
    {
        using var r = AdScenario.Home();
        var host = AdsController.Require();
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

    /// <summary>
    /// A network thread raises a reward the moment it hears the last one granted, while the frame is still acting on
    /// it: no join, the set races the frame's take. A reward raised after the frame took the flag must be granted on
    /// a later frame, so every set is answered by exactly one grant.
    /// </summary>
    [Fact]
    public void A_reward_raised_while_the_frame_grants_the_last_one_is_granted_again()
    {
        var grants = new GrantCounter("buyBottle_clip");
        using var r = AdScenario.Home(audio: grants);
        var host = AdsController.Require();
        const int rewards = 400;
        int sets = 0, unanswered = 0;
        var network = new Thread(() =>
        {
            for (int i = 0; i < rewards; i++)
            {
                int before = grants.Count;
                AdFlag.Set(ref host.rewardBottle_bool);
                Interlocked.Increment(ref sets);
                if (!SpinWait.SpinUntil(() => grants.Count > before, TimeSpan.FromSeconds(2)))
                {
                    unanswered++; // the set was wiped: nothing will ever grant it
                    return;
                }
            }
        });
        network.Start();
        while (network.IsAlive) r.Frame();
        network.Join();
        r.Frames(3); // nothing left over: no grant without a set

        Assert.True(unanswered == 0, $"reward {sets} of {rewards} was raised and never granted");
        Assert.Equal(sets, grants.Count);
    }

    /// <summary>Counts, from any thread, how often the frame has played the clip that a reward's grant plays first.</summary>
    private sealed class GrantCounter : IAudioBackend
    {
        private readonly string _clip;
        private int _count;
        public GrantCounter(string clip) => _clip = clip;
        public int Count => Volatile.Read(ref _count);

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
        {
            if (clip.name == _clip) Interlocked.Increment(ref _count);
        }

        public void Play(AudioSource source, AudioClip clip, bool loop, float volume) { }
        public void Stop(AudioSource source) { }
        public void SetMute(AudioSource source, bool mute) { }
        public bool IsPlaying(AudioSource source) => false;
        public void Update() { }
    }

    [Fact]
    public void Events_from_the_network_arrive_on_a_worker_thread_and_the_game_acts_on_the_main_loop()
    {
        using var r = AdScenario.Home(new AdSettings { latency = 0.1, length = 0.2 });
        int main = Environment.CurrentManagedThreadId;
        int seenOn = main;
        var sdk = r.Ads().Mediation;
        sdk.RewardedVideoOnAdAvailableEvent += _ => seenOn = Environment.CurrentManagedThreadId;
        MediationAds.Require().LoadRewardedAdsFor_bottle();
        r.Seconds(0.15f);
        Assert.NotEqual(main, seenOn);
        Assert.Equal(r.Ads().EventThreadId, seenOn);
    }
}
