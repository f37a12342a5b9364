/*
 * Checks both ways a replay record is read: RunRecord.Parse on text, and ReplayFileCommand.Run on
 * a file path. Sample is the well-formed base, and most bad texts are made from it by With, which
 * changes or drops one line, so that a refusal can be put down to that line. The file cases are
 * written into a temporary directory and judged by exit code: 0 when the replay matches the
 * record, 1 when it differs, 2 when the file is refused. Dispose removes that directory after the
 * test.
 */
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Runs;

/// <summary>A replay file is outside input: anything but a well-formed record is refused with one line, never a crash.</summary>
public sealed class RunFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-runfile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The bad texts below lean on these values: 500 is refused as a kick because the run ends at
    /// step 230. Step 71 stands twice on purpose, so two kicks on the same step must survive the
    /// round trip and count as being in order.
    /// </summary>
    private static readonly RunRecord Sample = new(RunRecord.Outdoor, 42, "0123456789abcdef", 7, new[] { 18, 71, 71, 140 }, new[] { 100 }, 230, RunOutcome.Finished);

    [Fact]
    public void A_record_reads_back_as_written()
    {
        var text = Sample.ToText();
        var back = RunRecord.Parse(text, out var problem);
        Assert.Null(problem);
        // Text is compared rather than the two records, since record equality would compare array
        // members by reference and not by content.
        Assert.Equal(text, back!.ToText());
        Assert.Equal(Sample.Kicks, back.Kicks);
        // Windows line ends and a missing last line end read the same
        Assert.Equal(text, RunRecord.Parse(text.Replace("\n", "\r\n").TrimEnd(), out _)!.ToText());
    }

    /// <summary>
    /// A null value drops the field's line; any other value replaces what follows the name, so
    /// With("level", "300") turns "level 42" into "level 300". The space in the match keeps a
    /// longer field name with the same beginning from being hit.
    /// </summary>
    private static string With(string field, string? value) => string.Join("\n", Sample.ToText().Split('\n')
        .Where(l => value != null || !l.StartsWith(field + " ", StringComparison.Ordinal))
        .Select(l => value != null && l.StartsWith(field + " ", StringComparison.Ordinal) ? field + " " + value : l));

    /// <summary>
    /// Limits are tried from both sides (level 300 and -1), and 99999999999999 does not fit an int,
    /// so overflow must give the same range message. Lines added after Sample's text test unknown
    /// and repeated fields, because the record before them is complete.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "", "does not start with" },
        { "upright-replay 2\n", "does not start with" },
        { "\u0000\u00ff\u0001garbage", "does not start with" },
        { RunRecord.Header + "\nworld indoor\nlevel 3\n", "(truncated?)" },
        { With("outcome", null), "no 'outcome' line" },
        { Sample.ToText() + "colour red\n", "unknown field 'colour'" },
        { Sample.ToText() + "level 3\n", "'level' given twice" },
        { With("world", "moon"), "world must be indoor or outdoor" },
        { With("level", "300"), "level must be 0 to 299" },
        { With("level", "-1"), "level must be 0 to 299" },
        { With("level", "99999999999999"), "level must be 0 to 299" },
        { With("course", "xyz"), "course must be 16 hex digits" },
        { With("bottle", "1e3"), "bottle must be" },
        { With("steps", "9999999"), "steps must be" },
        { With("kicks", "18,a"), "kicks need step numbers" },
        { With("kicks", "18,,71"), "kicks need step numbers" },
        { With("kicks", "71,18"), "kicks must be in order" },
        { With("kicks", "18,500"), "kicks need step numbers from 0 to 230" },
        { With("kicks", string.Join(",", Enumerable.Repeat("1", RunRecord.MaxKicks + 1))), "hold more than" },
        { With("revives", "x"), "revives need step numbers" },
        { With("outcome", "won"), "outcome must be" },
        { Sample.ToText() + new string('#', RunRecord.MaxBytes), "longer than" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_malformed_truncated_or_oversized_record_is_refused_with_the_reason(string text, string reason)
    {
        // A refusal is a null record together with a reason; nothing is thrown.
        Assert.Null(RunRecord.Parse(text, out var problem));
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem!);
    }

    /// <summary>
    /// Null bytes mean the file is not created at all. The huge file is one byte over the limit,
    /// and 0xFF can never occur in UTF-8, so decoding has to fail instead of putting in replacement
    /// characters.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadFiles => new()
    {
        { "missing.txt", null, "no such file" },
        { "huge.txt", new byte[RunRecord.MaxBytes + 1], "larger than" },
        { "latin1.txt", new byte[] { 0x75, 0x70, 0xE9, 0xFF, 0x0A }, "not UTF-8 text" },
        { "cut.txt", System.Text.Encoding.UTF8.GetBytes(RunRecord.Header + "\nworld in"), "(truncated?)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void The_runner_refuses_a_bad_replay_file_with_one_line_and_exit_code_2(string name, byte[]? bytes, string reason)
    {
        var path = Path.Combine(_dir, name);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, ReplayFileCommand.Run(new[] { "--replay-file", path }, output, errors));
        // Dropping empty entries removes the piece after the final line end, so exactly one entry
        // means exactly one printed line.
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_runner_plays_a_good_file_and_says_when_it_does_not_come_out_as_recorded()
    {
        // The recorded winning script of level 0 as steps, once with its true end and once with a made-up one.
        var (run, _) = RunReplayTests.PlayUneven("indoor", 0, new[] { 20 / 60.0, 80 / 60.0, 147 / 60.0 }, new[] { 1f / 60f }, 1500);
        var good = Path.Combine(_dir, "good.txt");
        File.WriteAllText(good, run.ToText());
        var output = new StringWriter();
        Assert.Equal(0, ReplayFileCommand.Run(new[] { "--replay-file", good }, output, TextWriter.Null));
        Assert.Contains("replay: matches the record", output.ToString());

        var wrong = Path.Combine(_dir, "wrong.txt");
        // Only the claimed end moves, by 7 steps. The record is still well formed, so it is played
        // and gives exit code 1 rather than the 2 of a refused file.
        File.WriteAllText(wrong, (run with { EndStep = run.EndStep + 7 }).ToText());
        output = new StringWriter();
        Assert.Equal(1, ReplayFileCommand.Run(new[] { "--replay-file", wrong }, output, TextWriter.Null));
        Assert.Contains("replay: differs from the record", output.ToString());
    }
}
