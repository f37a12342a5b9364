using System.Diagnostics;
using System.Text.Json;
using Upright.Engine;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Monetization;

/// <summary>The game headless with both ad networks in step mode (every event handled before the frame goes on) and no icon downloads.</summary>
public static class AdScenario
{
    public const string Apps = "{\"otherapps\":[{\"app_name\":\"Sky Stack\",\"app_short_url\":\"https://example.com/a\",\"app_icon_url\":\"https://example.com/a.png\"}]}";

    /// <summary>A remote document with the given ad-type text and more-games text.</summary>
    public static string Document(string adsType, string otherApps = Apps) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["and_otherapps_1"] = otherApps, ["and_ads_type_1"] = adsType });

    public static string Code(int code) => "{\"adstype\":[{\"type\":\"" + code + "\"}]}";

    public static HeadlessRunner Home(AdSettings? ads = null, string? remoteDocument = null, IRemoteConfigService? config = null,
        IPreferenceStore? prefs = null, IAudioBackend? audio = null)
    {
        var texts = new DictionaryTextResources().Add(RemoteConfig.ShippedDocument, remoteDocument ?? Document(Code(1)));
        var services = new HostServices { Prefs = prefs ?? new InMemoryPreferenceStore(), Texts = texts, Audio = audio ?? new RecordingAudioBackend() };
        var r = new HeadlessRunner(GameScenes.All(TestContent.Build()), services);
        AdNetworks.Use(r.Host, ads ?? new AdSettings { latency = 1, length = 2 }, stepMode: true);
        ImageDownloads.Use(r.Host, new HomeScreen.NoDownloads()); // the documents' icon addresses are never fetched
        if (config != null) RemoteConfig.Use(r.Host, config);
        r.Start(SceneNames.Home);
        r.Frame();
        return r;
    }

    public static AdSimulation Ads(this HeadlessRunner r) => AdNetworks.For(r.Host);

    /// <summary>
    /// Runs frames until the condition holds, giving worker threads a moment between frames (the remote
    /// configuration's tasks finish on the thread pool); false after <paramref name="seconds"/> of real time.
    /// </summary>
    public static bool RunUntilReal(this HeadlessRunner r, Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            r.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public static int Count(this HeadlessRunner r, string fragment) =>
        r.Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}
