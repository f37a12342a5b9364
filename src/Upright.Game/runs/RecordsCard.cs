/*
 * Builds a hidden full-screen card on the home canvas, plus the star button that opens it. AddTo
 * must run first, since it fills the fields that the other methods use without checks. Open and
 * OpenLevels activate the layer and hand over to ShowView, which the tab buttons also call; it
 * alone decides whether the text body or the level list is visible. The two text views are
 * composed by static methods from the preference store, so they can be called without a card. A
 * world left in the run book by a practice is taken once and opens the card straight away.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// The home screen's records: a card with the player's statistics and one listing the achievements, earned or not.
/// A modal layer: Escape or Close shuts it, Tab stays inside it.
/// </summary>
public sealed class RecordsCard : MonoBehaviour
{
    public GameObject layer = null!;
    public Text title = null!;
    public Text body = null!;
    /// <summary>
    /// Passed on to PlayerStats.Read each time the statistics are shown.
    /// </summary>
    public int bottleCount = 1;
    /// <summary>
    /// The order and the names both matter: a value is used as an index into the tab buttons, and
    /// its name is the card's title text.
    /// </summary>
    public enum View { Statistics, Achievements, Levels }
    public View view;
    public LevelListView levels = null!;
    /// <summary>The tab buttons in <see cref="View"/> order; the one showing is marked.</summary>
    public readonly List<Image> tabs = new();

    public const string ButtonName = "RecordsBtn";

    /// <summary>Adds the records button (top left, beside "?") and its card to the home screen.</summary>
    public static RecordsCard AddTo(GameObject main, GameObject canvas, int bottleCount)
    {
        var layer = FullScreen(canvas, "RecordsCard", ShadeColor);
        var card = layer.AddComponent<RecordsCard>();
        card.layer = layer;
        card.bottleCount = bottleCount;
        Modal(layer, card.Close);
        var panel = Panel(layer, "RecordsPanel", Center, Vector2.Zero, new Vector2(960, 1560), CardColor.WithAlpha(1f), 60f);
        card.title = Label(panel.gameObject, "RecordsTitle", "Statistics", Top, new Vector2(0, -90), new Vector2(900, 110), 76, color: ResultScreens.WinTitle);
        card.body = Label(panel.gameObject, "RecordsBody", "", Top, new Vector2(0, -720), new Vector2(860, 1120), 40, TextAnchor.UpperLeft);
        card.levels = LevelListView.Build(panel.gameObject);
        var tabs = new (string name, string label, View view)[] { ("StatsTab", "Statistics", View.Statistics), ("AchievementsTab", "Achievements", View.Achievements), ("LevelsTab", "Levels", View.Levels) };
        for (int i = 0; i < tabs.Length; i++)
        {
            // Declared inside the loop so each button's handler keeps its own tab; a handler
            // reading the loop counter would see 3 after the loop, past the end of the array.
            var tab = tabs[i];
            // Centres fall at x = -300, 0 and 300, so buttons 280 wide leave gaps of 20; a fourth
            // tab would need new spacing.
            var b = Button(panel.gameObject, tab.name, tab.label, Bottom, new Vector2(-300 + i * 300, 190), new Vector2(280, 110), () => card.ShowView(tab.view), ResultScreens.QuietColor);
            b.GetComponentInChildren<Text>()!.fontSize = 36; // "Achievements" with room to spare on its tab
            card.tabs.Add(b.GetComponent<Image>()!);
        }
        Button(panel.gameObject, "RecordsClose", "Close", Bottom, new Vector2(0, 70), new Vector2(400, 100), card.Close, ResultScreens.QuietColor);
        layer.SetActive(false);

        var open = Button(main, ButtonName, "★", TopLeft, new Vector2(590, -100), new Vector2(130, 130), card.Open, new Color(0, 0, 0, 0.35f));
        open.GetComponent<Image>()!.cornerRadius = 65;
        open.GetComponentInChildren<Text>()!.fontSize = 64;
        // Back from a practice by "Levels": the card opens on the list it was started from.
        if (RunBook.Current.TakeLevelList() is { } world) card.OpenLevels(world);
        return card;
    }

    public void Open()
    {
        layer.SetActive(true);
        ShowView(View.Statistics);
    }

    public void OpenLevels(string world)
    {
        // ShowView comes before ShowWorld because it is what brings up the list and hides the
        // text; the world is then chosen on the visible list.
        layer.SetActive(true);
        ShowView(View.Levels);
        levels.ShowWorld(world);
    }

    public void Close() => layer.SetActive(false);

    public void ShowView(View shown)
    {
        view = shown;
        // Needs a running host, even for the level list, which does not use the preferences.
        var prefs = GameHost.Current!.Services.Prefs;
        title.text = shown.ToString();
        for (int i = 0; i < tabs.Count; i++) tabs[i].color = i == (int)shown ? ResultScreens.AdColor : ResultScreens.QuietColor;
        // The text and the level list share the panel, so one is hidden whenever the other shows.
        body.gameObject.SetActive(shown != View.Levels);
        if (shown == View.Levels) levels.Show();
        else
        {
            levels.Hide();
            // Twenty-odd achievements fit the card only a little smaller than the statistics.
            body.fontSize = shown == View.Achievements ? 33 : 40;
            // Composed anew on each call, so reopening the card or pressing a tab picks up the
            // current figures.
            body.text = shown == View.Achievements ? AchievementLines(prefs) : StatLines(PlayerStats.Read(prefs, bottleCount));
        }
    }

    public static string StatLines(StatsSnapshot s)
    {
        var inv = CultureInfo.InvariantCulture;
        // Hours come from the truncated total, not the hour-of-day part, so they run past 24:
        // 90061 seconds prints as 25:01:01.
        var t = TimeSpan.FromSeconds(s.SecondsPlayed);
        // For the last two lines a negative value means there is no result and prints as "-",
        // while 0 prints as a result. Steps become seconds by multiplying by the fixed step.
        var lines = new[]
        {
            $"Levels won indoors: {s.IndoorWon} of {LevelProgress.LevelsPerWorld}",
            $"Levels won outdoors: {s.OutdoorWon} of {LevelProgress.LevelsPerWorld}",
            $"Wins: {s.Wins}",
            $"Kicks: {s.Kicks}",
            $"Air kicks: {s.AirKicks}",
            $"Crashes: {s.Crashes}",
            $"Revives: {s.Revives}",
            $"Coins earned: {s.CoinsEarned}  ·  spent: {s.CoinsSpent}",
            $"Bottles owned: {s.BottlesOwned}",
            string.Create(inv, $"Time played: {(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}"),
            $"Wins in a row now: {s.WinStreak}",
            $"Longest run of wins: {s.LongestWinStreak}",
            s.FewestKicksWin >= 0 ? $"Fewest kicks in a win: {s.FewestKicksWin}" : "Fewest kicks in a win: -",
            s.FastestWinSteps >= 0 ? string.Create(inv, $"Fastest win: {s.FastestWinSteps * Clock.FixedStep:0.00} s") : "Fastest win: -",
        };
        return string.Join("\n", lines);
    }

    public static string AchievementLines(IPreferenceStore prefs)
    {
        var sb = new StringBuilder();
        int earned = Achievements.All.Count(a => Achievements.IsEarned(prefs, a));
        sb.Append(CultureInfo.InvariantCulture, $"{earned} of {Achievements.All.Count} earned\n");
        foreach (var a in Achievements.All)
            sb.Append(Achievements.IsEarned(prefs, a) ? "[x] " : "[  ] ").Append(a.Title).Append(": ").Append(a.Rule).Append('\n');
        // Each achievement ends with a line break, so the last one is trimmed.
        return sb.ToString().TrimEnd('\n');
    }
}
