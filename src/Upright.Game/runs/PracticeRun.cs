using System.Globalization;
using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// A won level played again from the level list. It is a run like any other for the level's records, the statistics
/// and the achievements, but it pays nothing (no award, no double coins, no bottle progress, no revive or skip, no
/// interstitial after it) and leaves the world's progress where it is. The HUD and both result screens say
/// "Practice"; the result screens offer the practice again, the level list and home, never the next level.
/// </summary>
public static class PracticeRun
{
    public const string HudText = "Practice";
    public const string HudLabelName = "PracticeLabel";
    public const string AgainText = "Practice again", LevelsText = "Levels", HomeText = "Home";
    public const string WonTitle = "Practice won!", FailTitle = "Practice failed";
    public const string WonNote = "Practice pays nothing", FailNote = "Practice: no revive, no skip";

    /// <summary>Whether the loaded play scene is a practice.</summary>
    public static bool Active => GamePlayControl.Instance is { IsPractice: true };

    /// <summary>Opens a won level of a world for practice.</summary>
    public static void Start(string world, int level)
    {
        var book = RunBook.Current;
        if (book.Record(world, level).Wins == 0)
        {
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Practice: {RunRecord.KeyOf(world, level)} has not been won; nothing opened."));
            return;
        }
        book.PracticeNext = (world, level);
        SceneManager.LoadScene(RunRecord.SceneOf(world));
    }

    /// <summary>The same level again, as a practice.</summary>
    public static void Again()
    {
        var world = WorldControl.Require();
        Start(RunRecord.WorldOf(SceneManager.GetActiveScene().name), world.currentLevel);
    }

    /// <summary>Home, with the level list of the practised world open.</summary>
    public static void BackToLevels()
    {
        RunBook.Current.LevelListNext = RunRecord.WorldOf(SceneManager.GetActiveScene().name);
        UI.Require().Back_Home();
    }

    /// <summary>Makes the scene being built a practice of <paramref name="level"/>: the level is laid out without
    /// touching the world's progress, and the HUD and result screens are relabelled.</summary>
    public static void Attach(WorldControl world, int level)
    {
        world.jumpToLevel = true;
        world.jumpLevel = level;
        // The scene is still being built: its objects are found, not asked for (their singletons come with their start).
        if (Objects.FindObjectOfType<GamePlayControl>() is { } play) play.IsPractice = true;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"practice: level {level + 1}, nothing is paid"));
        if (Objects.FindObjectOfType<UI>() is not { } ui) return;
        if (ui.inGame?.transform.parent?.gameObject is { } hud)
        {
            var pill = Panel(hud, HudLabelName, Top, new Vector2(0, -330), new Vector2(300, 80), ResultScreens.AdColor, 40f);
            pill.raycastTarget = false;
            Label(pill.gameObject, "Text", HudText, Center, Vector2.Zero, new Vector2(290, 76), 46).raycastTarget = false;
        }
        if (ui.levelComplete != null) Relabel(ui.levelComplete, WonTitle, WonNote, "doubleCoin_Btn", "Next");
        if (ui.levelFail != null) Relabel(ui.levelFail, FailTitle, FailNote, "Revive", "Skip", "Retry", "Home");
    }

    /// <summary>Retitles a result screen and puts the practice's three buttons in place of its own.</summary>
    private static void Relabel(GameObject screen, string title, string note, params string[] hidden)
    {
        if (screen.transform.Find("TitleCard") is { } top)
        {
            if (top.Find("Title")?.gameObject.GetComponent<Text>() is { } t) t.text = title;
            // The level-complete note is the award line; the fail screen's is its hint.
            foreach (var name in new[] { "win_coin_txt", "Hint" })
                if (top.Find(name)?.gameObject.GetComponent<Text>() is { } n) n.text = note;
        }
        if (screen.transform.Find("ButtonCard") is not { } card) return;
        foreach (var name in hidden)
            if (card.Find(name) is { } b) b.gameObject.SetActive(false);
        var cardGo = card.gameObject;
        float height = cardGo.GetComponent<RectTransform>()?.sizeDelta.Y ?? 440f;
        float row = height / 4.6f;
        Button(cardGo, "PracticeAgain", AgainText, Center, new Vector2(0, row), new Vector2(640, 140), Again, ResultScreens.GoColor);
        Button(cardGo, "PracticeLevels", LevelsText, Center, new Vector2(-165, -row), new Vector2(310, 130), BackToLevels, ResultScreens.QuietColor);
        Button(cardGo, "PracticeHome", HomeText, Center, new Vector2(165, -row), new Vector2(310, 130), () => UI.Require().Back_Home(), ResultScreens.QuietColor);
    }
}
