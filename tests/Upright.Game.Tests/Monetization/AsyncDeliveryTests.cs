/*
 * Plays one rewarded bottle ad from load to close with events delivered in the background, and
 * checks that the reward is granted once although delivery and frames are not in step.
 */
using Upright.Engine;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Monetization;

public sealed class AsyncDeliveryTests
{
    [Fact]
    public void With_events_delivered_in_the_background_as_on_the_desktop_a_watched_bottle_ad_is_granted_once()
    {
        var services = new HostServices { Texts = new DictionaryTextResources().Add(RemoteConfig.ShippedDocument, AdScenario.Document(AdScenario.Code(1))) };
        using var r = new HeadlessRunner(GameScenes.All(TestContent.Build()), services);
        var ads = AdNetworks.Use(r.Host, new AdSettings { latency = 0.2, length = 0.5, autoClose = true }, stepMode: false);
        r.Start(SceneNames.Home);
        r.Frame();
        var host = AdsController.Require();
        host.RequestAndLoadRewardedAd(host.Rewarded_Bottle);
        // Loading finishes in real time, so frames run until the ad appears; the volatile read
        // sees a value written by another thread.
        Assert.True(r.RunUntilReal(() => Volatile.Read(ref host.rewardedAd) != null));
        r.Audio.Clear();
        host.Show_Bottle_RewardedAd();
        Assert.True(r.RunUntilReal(() => r.Log.Contains("Rewarded ad closed.")));
        // Extra frames give a second grant the chance to show up before the clips are counted.
        r.Frames(3);
        Assert.Single(r.Audio.ClipsPlayedOn("SoundSource"), c => c == "buyBottle_clip");
        Assert.False(host.rewardBottle_bool);
        Assert.Equal(0, ads.HandlerFaults);
    }
}
