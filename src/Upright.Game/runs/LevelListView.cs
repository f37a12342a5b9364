/*
 * Shows the won levels of one world in a fixed set of ten rows that are refilled for each page.
 * Build creates the widgets once and leaves them hidden; Show, SwitchWorld, Turn and ShowWorld
 * then change the state and end in Refresh, which rereads the run book and redraws everything. The
 * row buttons pass only their row number, which Watch and Practice turn into a level through the
 * current page and the list of won levels.
 */
using System.Globalization;
using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// The records card's level list: the won levels of one world, ten a page, each with its record, a Watch button
/// for its best run (played back in its level, nothing booked) and a Play button for a practice of it (a run that
/// counts for its records and pays nothing).
/// </summary>
public sealed class LevelListView : MonoBehaviour
{
    public const int PageSize = 10;
    public const float RowHeight = 96f;

    public GameObject root = null!;
    public Text header = null!;
    public Text worldLabel = null!;
    public readonly List<(GameObject row, Text text, Button watch, Button practice)> rows = new();
    public Text empty = null!;
    public Button previous = null!, next = null!;

    public const string EmptyText = "No levels won here yet. Win one and its record shows here, with its best run to watch.";
    public string world = RunRecord.Indoor;
    public int page;
    /// <summary>
    /// Zero-based level numbers in ascending order, as of the last Refresh. Rows and buttons index
    /// into it, so it must match what is on screen.
    /// </summary>
    private List<int> _won = new();

    public static LevelListView Build(GameObject panel)
    {
        var root = Rect(panel, "LevelList", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(40, 220), new Vector2(-40, -190)).gameObject;
        var view = root.AddComponent<LevelListView>();
        view.root = root;
        view.header = Label(root, "LevelListHeader", "", Top, new Vector2(0, -30), new Vector2(860, 60), 40);
        var switchWorld = Button(root, "WorldSwitch", "", Top, new Vector2(-190, -110), new Vector2(480, 90), view.SwitchWorld, ResultScreens.AdColor);
        view.worldLabel = switchWorld.GetComponentInChildren<Text>()!;
        view.worldLabel.fontSize = 42;
        view.previous = Button(root, "PrevPage", "<", Top, new Vector2(150, -110), new Vector2(120, 90), () => view.Turn(-1), ResultScreens.QuietColor);
        view.next = Button(root, "NextPage", ">", Top, new Vector2(300, -110), new Vector2(120, 90), () => view.Turn(1), ResultScreens.QuietColor);
        view.empty = Label(root, "LevelListEmpty", EmptyText, Top, new Vector2(0, -320), new Vector2(760, 200), 38);
        view.empty.wrap = true;
        view.empty.color = new Color(1f, 1f, 1f, 0.75f);
        for (int i = 0; i < PageSize; i++)
        {
            // Rows are stacked downwards: row 0 sits at -210 and row 9 at -210 - 9 * 96 = -1074,
            // with 8 units left between neighbours.
            var row = Box(root, "LevelRow" + i, Top, new Vector2(0, -210 - i * RowHeight), new Vector2(860, RowHeight - 8)).gameObject;
            var text = Label(row, "RowText", "", new Vector2(0f, 0.5f), new Vector2(270, 0), new Vector2(530, RowHeight - 10), 30, TextAnchor.MiddleLeft);
            // The loop variable is shared by the lambdas, so without this copy each button would
            // report row 10 once the loop has ended.
            int index = i;
            var watch = Button(row, "RowWatch", "Watch", new Vector2(1f, 0.5f), new Vector2(-245, 0), new Vector2(150, RowHeight - 16), () => view.Watch(index), ResultScreens.QuietColor);
            watch.GetComponentInChildren<Text>()!.fontSize = 36;
            var practice = Button(row, "RowPractice", "Play", new Vector2(1f, 0.5f), new Vector2(-85, 0), new Vector2(150, RowHeight - 16), () => view.Practice(index), ResultScreens.GoColor);
            practice.GetComponentInChildren<Text>()!.fontSize = 36;
            view.rows.Add((row, text, watch, practice));
        }
        root.SetActive(false);
        return view;
    }

    public void Show()
    {
        root.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// World and page are kept, so a later Show opens where the player left off.
    /// </summary>
    public void Hide() => root.SetActive(false);

    public void SwitchWorld()
    {
        world = world == RunRecord.Indoor ? RunRecord.Outdoor : RunRecord.Indoor;
        page = 0;
        Refresh();
    }

    public void Turn(int by)
    {
        // Rounds up: 23 won levels give (23 + 9) / 10 = 3 pages. An empty list still counts as one
        // page, which keeps the clamp range valid.
        int pages = Math.Max(1, (_won.Count + PageSize - 1) / PageSize);
        page = Math.Clamp(page + by, 0, pages - 1);
        Refresh();
    }

    private void Refresh()
    {
        var book = RunBook.Current;
        _won = Enumerable.Range(0, LevelProgress.LevelsPerWorld).Where(l => book.Record(world, l).Wins > 0).ToList();
        int pages = Math.Max(1, (_won.Count + PageSize - 1) / PageSize);
        // The list has just been rebuilt and may have fewer pages than the one the page number was
        // chosen for.
        page = Math.Clamp(page, 0, pages - 1);
        // The button names the world it leads to, the opposite of the one in the header.
        worldLabel.text = world == RunRecord.Outdoor ? "Show indoors" : "Show outdoors";
        // An empty list says so instead of leaving a blank card; the page arrows go grey where there is no page.
        empty.gameObject.SetActive(_won.Count == 0);
        previous.interactable = page > 0;
        next.interactable = page < pages - 1;
        header.text = string.Create(CultureInfo.InvariantCulture,
            $"{(world == RunRecord.Outdoor ? "Outdoors" : "Indoors")}: {_won.Count} level{(_won.Count == 1 ? "" : "s")} won · page {page + 1} of {pages}");
        for (int i = 0; i < PageSize; i++)
        {
            // On page 2, row 3 shows entry 2 * 10 + 3 = 23 of the won list.
            int k = page * PageSize + i;
            var (row, text, watch, _) = rows[i];
            row.SetActive(k < _won.Count);
            // Rows past the end are only hidden; their old text stays until they are filled again.
            if (k >= _won.Count) continue;
            int level = _won[k];
            var r = book.Record(world, level);
            text.text = string.Create(CultureInfo.InvariantCulture,
                $"Level {level + 1}\n{r.BestKicks} kick{(r.BestKicks == 1 ? "" : "s")} · {r.BestSeconds:0.00} s · won {r.Wins}/{r.Tries}");
            // A level can be won without a best run to play back, and then only Watch goes grey.
            watch.interactable = book.Best(world, level) != null;
        }
    }

    /// <summary>Shows the list of a world from its first page.</summary>
    public void ShowWorld(string shown)
    {
        // Any value other than Outdoor falls back to Indoor, so the world field holds one of the
        // two known names.
        world = shown == RunRecord.Outdoor ? RunRecord.Outdoor : RunRecord.Indoor;
        page = 0;
        Show();
    }

    /// <summary>Plays the row's level for practice.</summary>
    public void Practice(int rowIndex)
    {
        // The same mapping as in Refresh; the bounds check ignores a row with no level behind it.
        int k = page * PageSize + rowIndex;
        if (k < _won.Count) PracticeRun.Start(world, _won[k]);
    }

    public void Watch(int rowIndex)
    {
        int k = page * PageSize + rowIndex;
        if (k >= _won.Count) return;
        var book = RunBook.Current;
        // The best run is looked up again at the press, and nothing happens if there is none.
        if (book.Best(world, _won[k]) is not { } best) return;
        // Set before the scene change, because LoadScene is given only a scene name and the run
        // has to travel in the book.
        book.WatchNext = best;
        book.WatchFromPractice = false;
        SceneManager.LoadScene(RunRecord.SceneOf(world));
    }
}
