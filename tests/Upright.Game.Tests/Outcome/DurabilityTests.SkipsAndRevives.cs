using System.Diagnostics;

namespace Upright.Game.Tests.Outcome;

public sealed partial class DurabilityTests
{
    /// <summary>
    /// The runner is killed a few milliseconds after it announces a skip or a revive (taking turns), so the kills land
    /// inside the skip's bookings (its bottle mark and level step) and the revive's rebuild. Every kill must leave a
    /// sound store that holds whatever was reported booked before it, and a skip must never lose the level it paid for
    /// with an ad while keeping the bottle, or the other way round.
    /// </summary>
    [Fact]
    public async Task Killing_the_game_inside_skips_and_revives_loses_nothing_it_had_booked()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        Directory.CreateDirectory(_dir);
        int seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var booked = new Dictionary<string, Booked>();
        int killedInside = 0;
        const int Runs = 24;

        for (int kill = 0; kill < Runs; kill++)
        {
            string world = kill % 4 < 2 ? "indoor" : "outdoor";
            string marker = kill % 2 == 0 ? "skip level=" : "revive level=";
            var (last, announced, exitedByItself) = await RunAndKillAfter(world, marker, random.Next(0, 25));
            if (!exitedByItself && announced) killedInside++;
            if (last != null) booked[world] = last;

            AssertHoldsWhatWasBooked(booked, $"kill {kill} after '{marker}'");
        }

        _output.WriteLine($"{killedInside} of {Runs} runs killed after announcing a skip or a revive");
        Assert.True(killedInside >= Runs * 3 / 4, "most runs must be killed inside a skip or a revive");
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
    }

    /// <summary>Starts the runner and SIGKILLs it <paramref name="delayMs"/> after its first line that starts with <paramref name="marker"/>.</summary>
    private async Task<(Booked? last, bool announced, bool exitedByItself)> RunAndKillAfter(string world, string marker, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Upright.Play.dll"), "--world", world, "--soak", "--data-dir", _dir })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Booked? last = null;
        bool announced = false;
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith(marker, StringComparison.Ordinal)) { announced = true; seen.TrySetResult(); }
                var m = BookedLine().Match(line);
                if (m.Success)
                    last = new Booked(Int(m.Groups[1].Value), Int(m.Groups[2].Value),
                        m.Groups[3].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Int).ToArray());
            }
            seen.TrySetResult();
        });
        var errors = process.StandardError.ReadToEndAsync();
        await seen.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await Task.Delay(delayMs);
        bool exited = process.HasExited;
        if (!exited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        await reading;
        var stderr = await errors;
        if (exited && process.ExitCode != 0) Assert.Fail($"the runner failed on its own (exit {process.ExitCode}): {stderr}");
        return (last, announced, exited);
    }
}
