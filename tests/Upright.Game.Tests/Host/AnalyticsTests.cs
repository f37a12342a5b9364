/*
 * Checks when analytics events are recorded and where they end up. The app host starts a
 * dependency check, publishes it as the analyticsReady task and records level events only once
 * that task has finished, so tests await it before logging. One test holds the check open with a
 * gated service, one reads the written file back, and one calls the file service directly with a
 * folder it cannot create.
 */
using System.Text.Json;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Host;

public sealed class AnalyticsTests
{
    /// <summary>A service whose dependency check finishes when the test says so, with the result it gives.</summary>
    private sealed class GatedAnalytics : InMemoryAnalytics
    {
        /// <summary>
        /// Asynchronous continuations keep the host's follow-up code from running inside the
        /// SetResult call.
        /// </summary>
        public readonly TaskCompletionSource<AnalyticsDependencyStatus> Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Gate.Task;
    }

    [Theory]
    [InlineData(AnalyticsDependencyStatus.Available)]
    [InlineData(AnalyticsDependencyStatus.UnavailableOther)]
    public async Task Collection_starts_when_the_dependency_check_ends_whatever_it_found(AnalyticsDependencyStatus status)
    {
        var services = new HostServices();
        using var runner = new HeadlessRunner(GameScenes.All(TestContent.Build()), services);
        // The replacement service must be in place before Start, since the host begins its
        // dependency check while starting.
        var gated = Analytics.Use(runner.Host, new GatedAnalytics());
        runner.Start(SceneNames.Home);
        runner.Frame();
        var host = AdsController.Require();

        host.LogLevelKey("1");
        // Level_1 is dropped, not queued: after the gate opens, the list holds Level_2 alone.
        Assert.Empty(gated.RecordedEvents);
        _ = Task.Run(() => gated.Gate.SetResult(status)); // completes on a worker thread, as the real check does
        await host.analyticsReady!.WaitAsync(TimeSpan.FromSeconds(5));
        host.LogLevelKey("2");
        Assert.Equal(new[] { "Level_2" }, gated.RecordedEvents.Select(e => e.name));
    }

    [Fact]
    public async Task Events_are_appended_as_json_lines_in_the_state_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "upright-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runner = new HeadlessRunner(GameScenes.All(TestContent.Build()), new HostServices { StateDirectory = dir });
            // Disposes the runner before the file is read, so both events must be on disk once the
            // host has closed.
            using (runner)
            {
                runner.Start(SceneNames.Home);
                runner.Frame();
                await AdsController.Require().analyticsReady!.WaitAsync(TimeSpan.FromSeconds(5));
                AdsController.Require().LogLevelKey("7");
                AdsController.Require().LogLevelKey("8");
            }
            var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Equal(2, lines.Length);
            using var doc = JsonDocument.Parse(lines[1]);
            Assert.Equal("Level_8", doc.RootElement.GetProperty("name").GetString());
            // The event name is also the key and the value of its single parameter here.
            Assert.Equal("Level_8", doc.RootElement.GetProperty("parameters").GetProperty("Level_8").GetString());
            Assert.True(DateTimeOffset.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task An_unusable_state_folder_keeps_events_in_memory_and_says_so()
    {
        var file = Path.GetTempFileName();
        try
        {
            var log = new MemoryLogSink();
            // The parent of this path is an ordinary file, so the folder cannot be created.
            // Collection is switched on by hand because no app host is there to do it.
            var service = new JsonLinesAnalytics(Path.Combine(file, "sub"), new Logger(log)) { CollectionEnabled = true };
            Assert.Equal(AnalyticsDependencyStatus.UnavailableOther, await service.CheckAndFixDependenciesAsync());
            service.LogEvent("Level_1", "Level_1", "Level_1");
            Assert.Single(service.RecordedEvents);
            Assert.True(log.Contains("could not append"));
        }
        finally { File.Delete(file); }
    }
}
