using System.Globalization;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play;

/// <summary>
/// --replay-file FILE: plays a recorded run (an exported replay or a kept best run) headless and prints its kicks,
/// landings and end as the game logs them, then whether it came out as recorded. A file that is not a replay gets
/// one line and exit code 2.
/// </summary>
public static class ReplayFileCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 2 || args[1].StartsWith("--", StringComparison.Ordinal))
        {
            errors.WriteLine("usage: Upright.Play --replay-file FILE");
            return 2;
        }
        var (record, problem) = ReplayFileReader.Read(args[1]);
        if (record == null)
        {
            errors.WriteLine($"{args[1]}: not a replay: {problem}");
            return 2;
        }
        var replayed = Play(record, output);
        bool same = replayed != null && replayed.Outcome == record.Outcome && replayed.EndStep == record.EndStep
            && replayed.Kicks.SequenceEqual(record.Kicks);
        output.WriteLine(same ? "replay: matches the record" : "replay: differs from the record (" + RunRecorder.OneLine(record) + ")");
        return same ? 0 : 1;
    }

    /// <summary>Plays the run to its recorded end (and a little past, so a late finish still counts); returns the run as replayed.</summary>
    public static RunRecord? Play(RunRecord record, TextWriter output)
    {
        var content = ShippedContent.Load();
        using var player = new LevelPlayer(content, RunRecord.SceneOf(record.World), record.Level, log: new RunLines(output), playback: record);
        var recorder = RunRecorder.Instance;
        var playback = RunPlayback.Instance;
        // An unfinished run is played to its last step; a win or a crash may come a little later than recorded.
        int until = record.Outcome == RunOutcome.Unfinished ? record.EndStep : record.EndStep + Slack;
        int frameLimit = (int)(until * Clock.FixedStep / player.Runner.FrameSeconds) + 60;
        for (int frame = 0; frame < frameLimit; frame++)
        {
            player.Runner.Frame();
            if (recorder?.Ended is { Outcome: RunOutcome.Finished }) break;
            if (recorder?.Ended is { Outcome: RunOutcome.Crashed } && playback?.PendingRevives == 0) break;
            if (recorder != null && recorder.Steps >= until) break;
        }
        if (recorder == null) return null;
        var end = recorder.Ended ?? recorder.Snapshot(RunOutcome.Unfinished);
        output.WriteLine("result: " + RunRecorder.OneLine(end));
        return end;
    }

    /// <summary>Steps played past the recorded end before the replay is called unfinished.</summary>
    public const int Slack = 50;

    /// <summary>Prints the game's "run:" and "replay:" lines and its warnings; the rest stays quiet.</summary>
    private sealed class RunLines(TextWriter output) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info) output.WriteLine($"[{level}] {message}");
            else if (message.StartsWith("run: ", StringComparison.Ordinal) || message.StartsWith("replay: ", StringComparison.Ordinal)) output.WriteLine(message);
        }
    }
}
