/*
 * Builds the home screen's six pop-up dialogs on one canvas and stores each panel in a
 * Home_Controller field, where the controller can reach it. Build calls one private method per
 * dialog, and each of these starts from AnimatedPanel and the shared Card frame. Button handlers
 * read Home_Controller.instance_home when pressed, not while the dialogs are being built. Pieces
 * that other components fill in later are returned to the caller instead of being wired here.
 */
using System.Globalization;
using System.Numerics;
using DailyRewardSystem;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>The home screen's dialogs: privacy notice, calendar, more games, controls, exit and no internet.</summary>
public static class HomeDialogsBuilder
{
    /// <summary>
    /// HomeScreenScene connects these after Build returns: days becomes the calendar's all_days,
    /// and the template and container become the feed's more_obj and more_ParentObj.
    /// </summary>
    public sealed record Dialogs(Transform days, GameObject moreEntryTemplate, RectTransform moreContainer);

    private static readonly Color Muted = new(0.35f, 0.38f, 0.45f);

    /// <summary>
    /// The controller must exist before this runs, since its panel fields are filled here. Calendar
    /// and MoreGames return extra parts beside their panel, so their results are unpacked first.
    /// </summary>
    public static Dialogs Build(GameObject canvas, Home_Controller home)
    {
        var (days, daily) = Calendar(canvas);
        home.dailyreward_panel = daily;
        var (template, container, more) = MoreGames(canvas);
        home.moreGame_panel = more;
        home.Help_panel = Controls(canvas);
        home.Exit_panel = Exit(canvas);
        home.NoInternet_panel = NoInternet(canvas);
        home.Privacy_panel = Privacy(canvas);
        return new Dialogs(days, template, container);
    }

    /// <summary>
    /// The title box is centred 90 below the card's top and 110 tall, so it ends at 145; callers
    /// start their content lower than that. Its width leaves 30 units free on either side, for
    /// example 900 in a 960 card.
    /// </summary>
    private static GameObject Card(GameObject panel, Vector2 size, string title)
    {
        var card = Panel(panel, "Card", Center, Vector2.Zero, size, CardColor, 60f).gameObject;
        Label(card, "Title", title, Top, new Vector2(0, -90), new Vector2(size.X - 60, 110), 72);
        return card;
    }

    private static (Transform days, GameObject panel) Calendar(GameObject canvas)
    {
        var panel = AnimatedPanel(canvas, "dailyreward_panel", onBack: HomeBack);
        var card = Card(panel, new Vector2(960, 1380), "Daily rewards");
        Button(card, "Close", "X", TopRight, new Vector2(-80, -80), new Vector2(100, 100), () => Home_Controller.instance_home.dailyrewardPanel_off(), Muted);
        // The insets leave 860 by 1130 units of the 960 by 1380 card. Three columns take 3 * 270 +
        // 2 * 24 = 858 and the three rows for seven cards take 3 * 340 + 2 * 30 = 1080, so there
        // is little room for larger cells or gaps.
        var grid = Rect(card, "all_days", Vector2.Zero, Vector2.One, new Vector2(50, 60), new Vector2(-50, -190));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(270, 340);
        layout.spacing = new Vector2(24, 30);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = 3;
        layout.childAlignment = TextAnchor.UpperCenter;
        // Cards are added in day order, so a card's position under the grid equals the zero-based
        // day it claims.
        for (int i = 0; i < 7; i++) DayCard(grid.gameObject, i);
        return (grid.transform, panel);
    }

    /// <summary>
    /// A day card: pressing it claims; children by position are the cover (blocks presses) and the claimed mark. The
    /// pictures and labels on top belong to the card, so they press it only while the calendar lets it be claimed.
    /// </summary>
    private static void DayCard(GameObject days, int day)
    {
        var card = new GameObject("Day_" + day, days.transform);
        card.AddComponent<RectTransform>();
        var img = card.AddComponent<Image>();
        // Index 6 is the seventh and last card, set apart by its own colour.
        img.color = day == 6 ? Color.FromHex("#FFB703") : Color.FromHex("#2F80ED");
        img.cornerRadius = 36;
        int index = day;
        var claim = card.AddComponent<Button>();
        // Passes the zero-based day. If the scene holds no calendar, the press does nothing.
        claim.onClick.AddListener(() => FindCalendar()?.OnClaimButtonClick(index));
        claim.disabledTint = Color.white; // the calendar makes only the due card pressable; the covers show the rest

        // The cover must stay the first child and the claimed mark the second; a child added ahead
        // of them would shift the positions they are found by.
        var cover = FullScreen(card, "Cover", new Color(0.06f, 0.07f, 0.1f, 0.72f));
        cover.GetComponent<Image>()!.cornerRadius = 36;
        var block = cover.AddComponent<Button>(); // stops presses from reaching the card while covered
        block.interactable = false;
        // A white tint leaves the shade's own colour unchanged while its button is disabled.
        block.disabledTint = Color.white;
        var claimed = Panel(card, "Claimed", Bottom, new Vector2(0, 50), new Vector2(220, 64), Color.FromHex("#6BCB77"), 32).gameObject;
        Label(claimed, "Text", "✓ Claimed", Center, Vector2.Zero, new Vector2(220, 64), 36);
        claimed.SetActive(false);

        // The text counts from one, so index 0 reads "Day 1", while RewardFor below takes the
        // zero-based index.
        Label(card, "Day", "Day " + (day + 1).ToString(CultureInfo.InvariantCulture), Top, new Vector2(0, -50), new Vector2(250, 70), 48);
        Box(card, "Coin", Center, new Vector2(0, 20), new Vector2(100, 100)).gameObject.AddComponent<Image>().sprite = HomeSprites.Coin;
        Label(card, "Amount", DailyRewards.RewardFor(day).ToString(CultureInfo.InvariantCulture), Bottom, new Vector2(0, 120), new Vector2(250, 70), 52,
            color: Color.white);
    }

    /// <summary>
    /// Searched for at press time because HomeScreenScene adds DailyRewards to the calendar button
    /// only after the dialogs are built, so there is nothing to capture yet.
    /// </summary>
    private static DailyRewards? FindCalendar() => Objects.FindObjectOfType<DailyRewards>();

    /// <summary>
    /// Builds the scrolling window with an empty grid, plus one entry template that stays outside
    /// the grid. The feed receives both and supplies the entries.
    /// </summary>
    private static (GameObject template, RectTransform container, GameObject panel) MoreGames(GameObject canvas)
    {
        var panel = AnimatedPanel(canvas, "moreGame_panel", onBack: HomeBack);
        var card = Card(panel, new Vector2(960, 1500), "More games");
        Button(card, "Close", "X", TopRight, new Vector2(-80, -80), new Vector2(100, 100), () => Home_Controller.instance_home.moreGamePanel_off(), Muted);
        // The window is exactly as wide as the entry container, so the three columns sit centred.
        float side = (960 - JSon_Controller.EntryWidth) / 2f;
        var view = Rect(card, "Scroll", Vector2.Zero, Vector2.One, new Vector2(side, 40), new Vector2(-side, -180));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var container = Box(view.gameObject, "more_ParentObj", Top, Vector2.Zero, new Vector2(JSon_Controller.EntryWidth, JSon_Controller.BaseHeight));
        // With the pivot on the top edge, a change of height extends the list downwards and the
        // first row stays in place.
        container.pivot = new Vector2(0.5f, 1f);
        var grid = container.gameObject.AddComponent<GridLayoutGroup>();
        // Three columns need 3 * 250 + 2 * 34 = 818 units, which must fit within
        // JSon_Controller.EntryWidth.
        grid.cellSize = new Vector2(250, 265);
        grid.spacing = new Vector2(34, 30);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectPadding(0, 0, 20, 20);
        scroll.content = container;
        scroll.viewport = view;

        // One entry: a button whose first child's first child shows the icon (empty until it downloads).
        var template = GameObject.CreateTemplate("more_obj");
        template.AddComponent<RectTransform>();
        var bg = template.AddComponent<Image>();
        bg.color = new Color(0.22f, 0.26f, 0.36f);
        bg.cornerRadius = 40;
        template.AddComponent<Button>();
        var frame = Box(template, "Frame", Center, Vector2.Zero, new Vector2(220, 220)).gameObject;
        var pic = Rect(frame, "Icon", Vector2.Zero, Vector2.One).gameObject.AddComponent<Image>();
        pic.preserveAspect = true;
        // The icon ignores presses, so they land on the entry's button beneath it.
        pic.raycastTarget = false;
        return (template, container, panel);
    }

    private static readonly Color KeyColor = new(0.22f, 0.26f, 0.36f);

    /// <summary>The controls card: one section per input device, each row a key chip and what it does.</summary>
    private static GameObject Controls(GameObject canvas)
    {
        const float width = 960, rowHeight = 76, headingHeight = 96, top = 190, bottom = 70;
        int rows = ControlsHelp.Sections.Sum(s => s.rows.Count);
        // The card grows with the help data, so a new section or row needs no layout change. Two
        // sections with eight rows in total give 190 + 2 * 96 + 8 * 76 + 70 = 1060. There is no
        // scrolling, so a long list makes a taller card.
        float height = top + ControlsHelp.Sections.Count * headingHeight + rows * rowHeight + bottom;
        var panel = AnimatedPanel(canvas, "Help_panel", onBack: HomeBack);
        var card = Card(panel, new Vector2(width, height), "Controls");
        Button(card, "Close", "X", TopRight, new Vector2(-80, -80), new Vector2(100, 100), () => Home_Controller.instance_home.HelpPanel_off(), Muted);

        const float keyWidth = 340, actionWidth = 480, gap = 30;
        // The columns span 340 + 30 + 480 = 850 units, so left is -425. Chips are then centred at
        // -255 and action texts at 185, which ends the right column at 425.
        float left = -(keyWidth + gap + actionWidth) / 2f; // the two columns centred in the card
        // Runs downwards from the card's top edge as a negative offset, and marks the upper edge
        // of the next heading or row.
        float y = -top;
        foreach (var section in ControlsHelp.Sections)
        {
            Label(card, "Heading", section.title, Top, new Vector2(0, y - headingHeight / 2f), new Vector2(width - 100, headingHeight), 46,
                color: HomeScreenScene.Gold);
            y -= headingHeight;
            foreach (var row in section.rows)
            {
                // Elements are placed by their centre, hence the half row. In the first section y
                // goes from -190 to -286 after the heading, so the first row is centred at -324.
                float mid = y - rowHeight / 2f;
                // The chip is 14 units shorter than its row, which leaves that much space between
                // neighbouring chips.
                var chip = Panel(card, "Keys", Top, new Vector2(left + keyWidth / 2f, mid), new Vector2(keyWidth, rowHeight - 14), KeyColor, 20).gameObject;
                Label(chip, "Text", row.keys, Center, Vector2.Zero, new Vector2(keyWidth - 20, rowHeight - 14), 36);
                Label(card, "Action", row.action, Top, new Vector2(left + keyWidth + gap + actionWidth / 2f, mid), new Vector2(actionWidth, rowHeight), 36,
                    TextAnchor.MiddleLeft).bold = false;
                y -= rowHeight;
            }
        }
        return panel;
    }

    private static GameObject Exit(GameObject canvas)
    {
        var panel = AnimatedPanel(canvas, "Exit_panel", onBack: HomeBack);
        var card = Card(panel, new Vector2(820, 560), "Leave the game?");
        Label(card, "Body", "Your progress is saved.", Center, new Vector2(0, 40), new Vector2(740, 90), 46).bold = false;
        // Centres 190 to either side with a width of 320 leave a gap of 60 between Quit and Stay.
        Button(card, "Yes", "Quit", Bottom, new Vector2(-190, 110), new Vector2(320, 120), () => Home_Controller.instance_home.Exit_Game(), Color.FromHex("#E63946"));
        Button(card, "No", "Stay", Bottom, new Vector2(190, 110), new Vector2(320, 120), () => Home_Controller.instance_home.ExitPanel_off());
        return panel;
    }

    private static GameObject NoInternet(GameObject canvas)
    {
        var panel = AnimatedPanel(canvas, "NoInternet_panel", onBack: HomeBack);
        var card = Card(panel, new Vector2(820, 520), "No internet");
        Label(card, "Body", "Check your connection and try again.", Center, new Vector2(0, 10), new Vector2(740, 140), 48);
        Button(card, "OK", "OK", Bottom, new Vector2(0, 110), new Vector2(360, 120), () => Home_Controller.instance_home.internetpopup_close());
        return panel;
    }

    /// <summary>The first-launch notice: up until accepted; it is not a dialog of the "panelOn" kind when first shown.</summary>
    private static GameObject Privacy(GameObject canvas)
    {
        // No onBack is passed here, unlike in the other five dialogs: the notice is meant to be
        // answered with Accept. The policy button only opens the link.
        var panel = AnimatedPanel(canvas, "Privacy_panel", new Color(0.05f, 0.06f, 0.1f, 0.9f));
        // Turns the panel flag on before the object is hidden, so that activating the notice is
        // enough to show it the first time.
        panel.GetComponent<Animator>()!.SetBool(AnimatorController.PanelParameter, true);
        var card = Card(panel, new Vector2(900, 900), "Welcome!");
        var body = Label(card, "Body",
            "Upright saves your progress on this device and shows ads to stay free. Read how we handle data in our privacy policy.",
            Center, new Vector2(0, 90), new Vector2(800, 360), 46);
        body.bold = false;
        Button(card, "Policy", "Privacy policy", Bottom, new Vector2(0, 260), new Vector2(560, 110), () => Home_Controller.instance_home.Privacy_Link_Open(), Muted);
        Button(card, "Accept", "Accept", Bottom, new Vector2(0, 110), new Vector2(560, 130), () => Home_Controller.instance_home.Accept_policy());
        // Built hidden; it appears once something activates home.Privacy_panel.
        panel.SetActive(false);
        return panel;
    }
}
