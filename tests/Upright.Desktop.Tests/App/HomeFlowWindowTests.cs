using Microsoft.Data.Sqlite;
using Upright.Desktop.Tests.Support;

namespace Upright.Desktop.Tests;

/// <summary>The home screen in the real window: a reward claimed, sound switched off, the game left through its exit dialog.</summary>
public sealed class HomeFlowWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("upright-homeflow-").FullName;
    private string Profile => Path.Combine(_dir, "profile");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameRun Run(params string[] extra) => GameProcess.Run(WindowTests.ProfileArgs(Profile).Concat(extra).ToArray());

    private (float x, float y) Find(string label, params string[] clicks)
    {
        string ui = Path.Combine(_dir, $"ui-{Guid.NewGuid():N}.json");
        Assert.Equal(0, Run(clicks.Concat(new[] { "--frames", "45", "--dump-ui", ui }).ToArray()).ExitCode);
        return WindowTests.CentreOf(WindowTests.ReadUi(ui), label);
    }

    private int Pref(string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(Profile, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var q = new SqliteCommand("SELECT int_value FROM prefs WHERE key = $k", db);
        q.Parameters.AddWithValue("$k", key);
        return q.ExecuteScalar() is long v ? (int)v : -1;
    }

    [DisplayFact]
    public void A_reward_is_claimed_sound_is_switched_off_for_good_and_the_exit_dialog_quits()
    {
        WindowTests.PastFirstLaunch(Profile);
        var daily = Find("Daily");
        var day1 = Find("Day 1", "--click-at", $"{daily.x},{daily.y}@5");
        var close = Find("X", "--click-at", $"{daily.x},{daily.y}@5");
        var quitRow = Find("Quit");
        var stay = Find("Stay", "--click-at", $"{quitRow.x},{quitRow.y}@5");
        var quitDialog = (x: stay.x - 2 * (stay.x - 270f), stay.y); // the dialog's two buttons mirror each other

        // Claim day 1, close the calendar, switch the sound off (top-left), open the exit dialog and quit from it.
        var run = Run("--frames", "600",
            "--click-at", $"{daily.x},{daily.y}@10", "--click-at", $"{day1.x},{day1.y}@40", "--click-at", $"{close.x},{close.y}@60",
            "--click-at", "55,50@90", "--click-at", $"{quitRow.x},{quitRow.y}@110", "--click-at", $"{quitDialog.x},{quitDialog.y}@140");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(DesktopApp.QuitLine, run.Output);
        Assert.Equal(100, Pref("total_coin"));
        Assert.Equal(1, Pref("Day_0"));
        Assert.Equal(0, Pref("Sound"));

        // Next start: sound still off, no reward waiting (the badge is gone) and the balance shown as plain digits.
        string ui = Path.Combine(_dir, "again.json");
        Assert.Equal(0, Run("--frames", "20", "--dump-ui", ui).ExitCode);
        var texts = WindowTests.ReadUi(ui).Select(t => t.text).ToList();
        Assert.Contains("100", texts);
        Assert.DoesNotContain("!", texts);
        Assert.Equal(0, Pref("Sound"));
    }
}
