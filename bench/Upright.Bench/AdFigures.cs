using System.Diagnostics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Bench;

/// <summary>Processing the shipped ad-type document: parse, store the code, rewrite the placement flags.</summary>
public sealed class ConfigApply : Figure
{
    public override string Name => "config-apply";
    public override string Unit => "us";
    public override double? Budget => 200;

    public override double Measure()
    {
        var shipped = new EmbeddedTextResources(typeof(GameScenes).Assembly).Load(RemoteConfig.ShippedDocument)
                      ?? throw new InvalidOperationException("the shipped remote document is missing");
        var adsType = RemoteDocument.Parse(shipped)[RemoteConfigSetup.AdsTypeKey];
        var services = new HostServices { LogSink = new FanOutLogSink() };
        using var runner = new HeadlessRunner(GameScenes.All(ContentLibrary.Shared), services);
        runner.Start(SceneNames.Home);
        runner.Frame();
        var reader = new GameObject("reader").AddComponent<JSon_Controller>();

        // warm up by time, then time single calls
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) reader.Process_Adstype_Data(adsType);
        if (AdsController.Require().AdsType_server != 1) throw new InvalidOperationException("the shipped document did not apply code 1");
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
