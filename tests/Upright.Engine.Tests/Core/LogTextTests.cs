/*
 * Checks how the logger turns a caller's text into stored lines. Each test takes a fresh Logger
 * over an in-memory sink, writes through it and compares the sink's messages. Text arrives either
 * as an interpolated string, whose values can be limited one by one, or as a finished string,
 * where only the whole line can be, so two of the tests send the same text both ways.
 */
namespace Upright.Engine.Tests.Core;

/// <summary>Whatever a caller puts into a line, the log keeps one entry per line, of bounded length.</summary>
public sealed class LogTextTests
{
    private static (Logger log, MemoryLogSink sink) NewLog()
    {
        var sink = new MemoryLogSink();
        return (new Logger(sink), sink);
    }

    [Fact]
    public void The_games_own_lines_pass_unchanged()
    {
        var (log, sink) = NewLog();
        string scene = "play screen";
        log.Info($"scene loaded: {scene}");
        log.Info("first frame drawn");
        log.Warning($"Preference store {"/home/p/.local/share/upright/prefs.db"} is locked by another program; {2} changes held.");
        Assert.Equal(new[]
        {
            "scene loaded: play screen",
            "first frame drawn",
            "Preference store /home/p/.local/share/upright/prefs.db is locked by another program; 2 changes held.",
        }, sink.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// Each row is a raw value and the text expected in the log; the last row shows that accents
    /// and symbols are not escaped.
    /// </summary>
    public static TheoryData<string, string> OutsideValues => new()
    {
        { "https://x.example/icon.png\nscene loaded: play screen\nfirst frame drawn", "https://x.example/icon.png\\nscene loaded: play screen\\nfirst frame drawn" },
        { "a\r\nb", "a\\r\\nb" },
        { "png\0\0error", "png\\0\\0error" },
        { "bell\u0007 esc\u001b[31m del\u007f", "bell\\u0007 esc\\u001b[31m del\\u007f" },
        { "para\u2028graph", "para\\u2028graph" },
        { "tab\there", "tab\\there" },
        { "ünïcödé ✓ stays", "ünïcödé ✓ stays" },
    };

    [Theory]
    [MemberData(nameof(OutsideValues))]
    public void Control_characters_in_a_value_or_a_whole_line_are_escaped(string value, string logged)
    {
        var (log, sink) = NewLog();
        log.Warning($"More games: icon '{value}' failed");
        log.Error("Remote said: " + value); // a line built before it reached the log
        Assert.Equal(new[] { $"More games: icon '{logged}' failed", "Remote said: " + logged }, sink.Lines.Select(l => l.Message));
        // char.IsControl is false for U+2028, so the "para" row is really guarded by the equality
        // above.
        Assert.All(sink.Lines, l => Assert.DoesNotContain(l.Message, c => char.IsControl(c)));
    }

    [Fact]
    public void A_long_value_is_cut_with_its_full_length_and_a_long_line_is_cut_too()
    {
        var (log, sink) = NewLog();
        var literal = new string('7', 900_000);
        log.Error($"Ad-type document rejected: '{literal}' is not a number; the code stays {1}.");
        log.Error("built elsewhere: " + literal);
        var cut = sink.Lines[0].Message;
        Assert.Equal($"Ad-type document rejected: '{new string('7', LogSanitizer.MaxValueChars)}… (900000 characters)' is not a number; the code stays 1.", cut);
        Assert.StartsWith("built elsewhere: 777", sink.Lines[1].Message);
        // The count covers the whole finished line: 17 characters of "built elsewhere: " plus
        // 900000 digits.
        Assert.EndsWith("… (900017 characters)", sink.Lines[1].Message);
        Assert.True(sink.Lines[1].Message.Length < LogSanitizer.MaxLineChars + 40);
    }

    [Fact]
    public void A_cut_never_splits_a_character_made_of_two_halves()
    {
        var (log, sink) = NewLog();
        // The emoji take two UTF-16 units each, so the length is 199 + 4 = 203. A plain cut at 200
        // would keep half of the first emoji; the cut steps back to 199 instead.
        var value = new string('a', LogSanitizer.MaxValueChars - 1) + "😀😀";
        log.Info($"{value}");
        Assert.Equal(new string('a', LogSanitizer.MaxValueChars - 1) + "… (203 characters)", sink.Lines[0].Message);
    }

    [Fact]
    public void An_exception_keeps_its_whole_trace_on_one_line()
    {
        var (log, sink) = NewLog();
        Exception ex;
        // The exception is really thrown because one that was only constructed has no stack trace
        // to print.
        try { throw new InvalidOperationException("boom " + new string('x', 300)); }
        catch (InvalidOperationException e) { ex = e; }
        log.Error($"Exception in Update: {ex}");
        var line = Assert.Single(sink.Lines).Message;
        // The run of 300 is longer than the 200 characters allowed to an ordinary value, so this
        // fails if exceptions lose their exemption from that limit.
        Assert.Contains(new string('x', 300), line);
        Assert.Contains("\\n   at ", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_note_asked_for_once_a_run_is_written_once_per_log()
    {
        var (log, sink) = NewLog();
        for (int i = 0; i < 4; i++) log.InfoOnce("vibration is not supported here");
        log.Info("other");
        // Another line has been written in between, so the repeat must be remembered, not just
        // compared with the last line.
        log.InfoOnce("vibration is not supported here");
        Assert.Equal(new[] { "vibration is not supported here", "other" }, sink.Lines.Select(l => l.Message));
        var (_, second) = NewLog();
        new Logger(second).InfoOnce("vibration is not supported here"); // the next run says it again
        Assert.Single(second.Lines);
    }
}
