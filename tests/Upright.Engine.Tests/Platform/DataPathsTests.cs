/*
 * Checks how the preferences and log paths are chosen: an explicit folder comes first, then the
 * XDG variables, then defaults under HOME, with the variable lookup passed in so the real
 * environment plays no part.
 */
using Upright.Engine;
using Upright.Engine.Tests.Support;

namespace Upright.Engine.Tests.Platform;

public sealed class DataPathsTests
{
    /// <summary>
    /// A relative or empty variable counts as unset: relative/data and the empty state home both
    /// give the HOME defaults, as the null row does.
    /// </summary>
    [UnixTheory]
    [InlineData(null, null, "/home/p/.local/share/upright/prefs.db", "/home/p/.local/state/upright/upright.log")]
    [InlineData("/xdg/data", "/xdg/state", "/xdg/data/upright/prefs.db", "/xdg/state/upright/upright.log")]
    [InlineData("relative/data", "", "/home/p/.local/share/upright/prefs.db", "/home/p/.local/state/upright/upright.log")]
    public void Folders_follow_the_base_directory_variables(string? dataHome, string? stateHome, string prefs, string log)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["XDG_STATE_HOME"] = stateHome, ["HOME"] = "/home/p" };
        var paths = DataPaths.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal(prefs, paths.PreferencesFile);
        Assert.Equal(log, paths.LogFile);
    }

    [Fact]
    public void A_data_dir_override_holds_both_store_and_log()
    {
        var dir = Path.Combine(Path.GetTempPath(), "profile-b");
        // The lookup answers /ignored to whatever is asked, so a variable that won over the
        // override would show up in the paths.
        var paths = DataPaths.Resolve(dir, _ => "/ignored");
        Assert.Equal(Path.Combine(dir, "prefs.db"), paths.PreferencesFile);
        Assert.Equal(Path.Combine(dir, "upright.log"), paths.LogFile);
    }

    /// <summary>
    /// Both spellings of the option work, and a flag with nothing after it gives null instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/p" }, "/tmp/p")]
    [InlineData(new[] { "--offline", "--data-dir=/tmp/q" }, "/tmp/q")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--offline" }, null)]
    public void Data_dir_is_read_from_the_command_line(string[] args, string? expected) =>
        Assert.Equal(expected, DataPaths.DataDirArgument(args));
}
