/*
 * Covers the command line from its text to the decision to start. CommandLine.Parse hands back
 * options and an error, and exactly one of the two is null in the cases tested here. Parse accepts
 * scene names and paths that cannot be used; Program.StartupProblem then takes the parsed options
 * with the known scene names and returns a reason to refuse, or null. ScriptedMinute.ReadClicks is
 * checked apart from these, on a replay file written for the test. Tests that touch the disk make
 * their own temporary files and delete them in a finally block.
 */
using System.Numerics;
using Upright.Desktop;

namespace Upright.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_default_portrait_window()
    {
        var (o, error) = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(error);
        Assert.Equal((540, 960), (o!.Width, o.Height));
        Assert.False(o.Fullscreen || o.Offline || o.Help || o.Mute || o.ShowFps);
        // Without --frames the count stays null rather than 0, a value the option itself refuses.
        Assert.Null(o.Frames);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/p", "--offline", "--size", "720x1280", "--fullscreen", "--frames", "12",
            "--screenshot", "out.png", "--dump-ui", "ui.json", "--click-at", "270.5,800@3", "--click-at", "10,20@9",
            "--mute", "--fps", "--report-frame-times", "--scene", "play screen", "--consent", "fail",
        });
        Assert.Null(error);
        Assert.Equal("/tmp/p", o!.DataDir);
        Assert.True(o.Offline && o.Fullscreen && o.Mute && o.ShowFps && o.ReportFrameTimes);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(12, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("ui.json", o.DumpUiPath);
        Assert.Equal("play screen", o.StartScene);
        Assert.Equal("fail", o.Consent);
        // A repeated --click-at adds to the list in command-line order instead of replacing the
        // earlier one. "270.5,800@3" becomes the position (270.5, 800) and the number 3; the
        // comparison needs InjectedClick to be equal by value.
        Assert.Equal(new[] { new InjectedClick(new Vector2(270.5f, 800), 3), new InjectedClick(new Vector2(10, 20), 9) }, o.Clicks);
    }

    /// <summary>
    /// The cases cover unknown words, missing values, numbers out of range and malformed text. In
    /// "--data-dir --offline" the second word must not be swallowed as a folder name.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "540x99999")]
    [InlineData("--size", "-540x960")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--offline")]
    [InlineData("--screenshot")]
    [InlineData("--click-at", "10,20")]
    [InlineData("--click-at", "10@3")]
    [InlineData("--click-at", "a,b@1")]
    [InlineData("--click-at", "10,20@0")]
    [InlineData("stray")]
    [InlineData("--consent", "maybe")]
    [InlineData("--scripted-minute")]
    public void Mistakes_are_reported_not_guessed(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Usage_names_every_option()
    {
        foreach (var opt in new[] { "--data-dir", "--offline", "--size", "--fullscreen", "--frames", "--screenshot", "--help" })
            Assert.Contains(opt, CommandLine.Usage);
    }

    // What only the running game can check: the scene list and whether the files it is asked to write can be written.
    [Theory]
    [InlineData("--scene", "No such scene", "--scene: no scene named 'No such scene'")]
    [InlineData("--screenshot", "FILE/shot.png", "--screenshot: ")]     // its folder would have to be a file
    [InlineData("--dump-ui", "DIR", "--dump-ui: ")]                      // a folder, not a file
    [InlineData("--dump-ui", "/proc/upright-ui.json", "cannot be written")]
    [InlineData("--scripted-minute", "DIR/no-replays.txt", "--scripted-minute: no replay file")]
    public void Startup_refuses_an_unknown_scene_and_unwritable_output_paths(string option, string value, string reason)
    {
        var scratch = Directory.CreateTempSubdirectory("upright-cli-");
        try
        {
            var file = Path.Combine(scratch.FullName, "a-file");
            File.WriteAllText(file, "x");
            // Attribute arguments must be constants, so the temporary paths are filled in here;
            // "/proc/upright-ui.json" holds neither marker and passes unchanged.
            value = value.Replace("FILE", file).Replace("DIR", scratch.FullName);
            var (o, error) = CommandLine.Parse(new[] { option, value });
            // Parsing has to succeed, so that the refusal below can only come from StartupProblem.
            Assert.Null(error);
            var problem = Program.StartupProblem(o!, new[] { "Home", "play screen" });
            Assert.NotNull(problem);
            Assert.Contains(reason, problem);
            // Testing a path must not overwrite a file that is already there.
            Assert.Equal("x", File.ReadAllText(file));
            // The same options with usable values must pass, even when the screenshot's folder
            // "new" does not exist yet. ScriptedMinute is cleared because the missing replay file
            // would still be refused.
            Assert.Null(Program.StartupProblem(o! with { StartScene = "Home", ScreenshotPath = Path.Combine(scratch.FullName, "new", "ok.png"), DumpUiPath = Path.Combine(scratch.FullName, "ui.json"), ScriptedMinute = null }, new[] { "Home" }));
            // The checks leave nothing behind: neither "new" nor "ui.json" may exist after the
            // accepted call.
            Assert.Equal(new[] { "a-file" }, Directory.GetFileSystemEntries(scratch.FullName).Select(Path.GetFileName));
        }
        finally { scratch.Delete(recursive: true); }
    }

    [Fact]
    public void The_scripted_minute_reads_each_levels_winning_clicks_and_skips_everything_else()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(file, new[]
            {
                "# indoor world: winning click frames per level index",
                "level 0 frames 223 clicks 20,80,147",
                "level 1 frames 221",
                "level 2 frames 300 clicks 20,eighty",
                "",
                "level 12 frames 400 clicks 20",
            });
            var clicks = ScriptedMinute.ReadClicks(file);
            // Keys are the level numbers in the file, so 12 stays 12. Level 1 has no clicks and
            // drops out; level 2 is dropped whole because "eighty" is no number, although its 20
            // is.
            Assert.Equal(new[] { 0, 12 }, clicks.Keys.Order());
            Assert.Equal(new[] { 20, 80, 147 }, clicks[0]);
            Assert.Equal(new[] { 20 }, clicks[12]);
        }
        finally { File.Delete(file); }
    }
}
