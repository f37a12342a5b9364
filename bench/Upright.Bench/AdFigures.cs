using System.Diagnostics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Bench;

/// <summary>Documents of the largest size the readers accept, and hostile ones far past it.</summary>
internal static class ConfigDocuments
{
    public static string AdsType(int elements) =>
        "{\"adstype\":[" + string.Join(",", Enumerable.Range(0, elements).Select(i => $"{{\"type\":\"{1 + i % 2}\"}}")) + "]}";

    public static string MoreGames(int apps) =>
        "{\"otherapps\":[" + string.Join(",", Enumerable.Range(0, apps).Select(i =>
            $"{{\"app_name\":\"App {i}\",\"app_short_url\":\"https://apps.example/{i}\",\"app_icon_url\":\"https://icons.example/{i}.png\"}}")) + "]}";

    public static string Shipped(string key)
    {
        var shipped = new EmbeddedTextResources(typeof(GameScenes).Assembly).Load(RemoteConfig.ShippedDocument)
                      ?? throw new InvalidOperationException("the shipped remote document is missing");
        return RemoteDocument.Parse(shipped)[key];
    }

    /// <summary>A home screen whose icon downloads fail at once, so only the game's own work is timed.</summary>
    public static HeadlessRunner Home()
    {
        var services = new HostServices { LogSink = new FanOutLogSink() };
        var runner = new HeadlessRunner(GameScenes.All(ContentLibrary.Shared), services);
        ImageDownloads.Use(runner.Host, new NoPictures());
        runner.Start(SceneNames.Home);
        runner.Frame();
        return runner;
    }

    private sealed class NoPictures : IImageDownloader
    {
        public Task<ImageDownload> GetTextureAsync(string url) => Task.FromResult(new ImageDownload(null, "bench"));
    }

    /// <summary>Median time of one ad-type document's processing in microseconds, warmed up by time.</summary>
    public static double ApplyMicroseconds(string adsType, int expectedCode)
    {
        using var runner = Home();
        var reader = new GameObject("reader").AddComponent<JSon_Controller>();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) reader.Process_Adstype_Data(adsType);
        if (AdsController.Require().AdsType_server != expectedCode) throw new InvalidOperationException($"the document did not apply code {expectedCode}");
        var runs = new double[5];
        for (int run = 0; run < runs.Length; run++)
        {
            var samples = new double[2000];
            for (int i = 0; i < samples.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                reader.Process_Adstype_Data(adsType);
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            runs[run] = Upright.Bench.Measure.Median(samples);
        }
        return Upright.Bench.Measure.Median(runs);
    }
}

/// <summary>Processing the largest ad-type document the reader accepts: parse, store the code once, rewrite the flags.</summary>
public sealed class ConfigApply : Figure
{
    public override string Name => "config-apply";
    public override string Unit => "us";
    public override double? Budget => 1000;

    public override double Measure() => ConfigDocuments.ApplyMicroseconds(ConfigDocuments.AdsType(AdTypeDocument.MaxElements), 2);
}

/// <summary>Reference for config-apply: the one-element document the game ships.</summary>
public sealed class ConfigApplyShipped : Figure
{
    public override string Name => "config-apply-shipped";
    public override string Unit => "us";

    public override double Measure() => ConfigDocuments.ApplyMicroseconds(ConfigDocuments.Shipped(RemoteConfigSetup.AdsTypeKey), 1);
}

/// <summary>
/// The worst frame of a home screen handed hostile documents: a 950 KB ad-type document of 50,000 elements and a
/// more-games list of 150,000 apps, both read on the main loop. Median of several visits.
/// </summary>
public sealed class ConfigWorstFrame : Figure
{
    public override string Name => "config-worst-frame";
    public override string Unit => "ms";
    public override double? Budget => 50;

    public override double Measure()
    {
        string adsType = ConfigDocuments.AdsType(50_000), apps = ConfigDocuments.MoreGames(150_000);
        var worst = new List<double>();
        var warm = Stopwatch.StartNew();
        for (int visit = 0; visit < 7 || warm.Elapsed.TotalSeconds < 3; visit++)
        {
            using var runner = ConfigDocuments.Home();
            var feed = JSon_Controller.Require();
            feed.JSON_URL = apps;
            feed.Json_adsType = adsType;
            feed.StartMethod();
            double max = 0;
            for (int f = 0; f < 10; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runner.Frame();
                max = Math.Max(max, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            if (feed.TotalApp != MoreGamesDocument.MaxApps) throw new InvalidOperationException($"the list was not cut: {feed.TotalApp} apps");
            if (visit >= 2) worst.Add(max); // the first visits warm the code paths
        }
        return Upright.Bench.Measure.Median(worst);
    }
}
