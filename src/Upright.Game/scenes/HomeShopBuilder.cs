/*
 * Builds the bottle collection sheet and the single buy dialog, and stores their parts in
 * Home_Controller fields. Build lays out a scrolling grid, and Slot fills it with one tile per
 * catalogue bottle. The catalogue index ties everything together: it is the tile's position in the
 * list, the argument to PriceOf, and the number handed to the controller when a tile is selected
 * or offered for sale. Tiles are built as if only bottle 0 were owned, and any other ownership has
 * to be applied to them afterwards.
 */
using System.Globalization;
using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>The bottle collection sheet (one tile per catalogue bottle, each with its turning 3D bottle) and the buy dialog.</summary>
public static class HomeShopBuilder
{
    /// <summary>
    /// Three columns of this width with 30 between them take 3 * 300 + 2 * 30 = 960 units.
    /// </summary>
    public static readonly Vector2 TileSize = new(300, 380);

    /// <summary>What each bottle costs; the tiles carry these numbers on their price tags.</summary>
    public static int PriceOf(int bottle) => bottle switch
    {
        <= 0 => 0,
        <= 5 => 500,
        <= 10 => 1000,
        <= 15 => 1500,
        <= 20 => 2000,
        <= 25 => 2500,
        <= 29 => 3000,
        30 => 3200,
        31 => 4000,
        _ => 5000,
    };

    /// <summary>
    /// Needs the controller and a filled catalogue beforehand, because the tiles are created once,
    /// here, from the bottles present at that moment.
    /// </summary>
    public static void Build(GameObject canvas, Home_Controller home, GameContent content)
    {
        // Leaves the top 200 units of the canvas uncovered. The home screen's coin panel sits in
        // that strip, reaching down to 155.
        var sheet = Rect(canvas, "Bottle_panel", Vector2.Zero, Vector2.One, new Vector2(0, 0), new Vector2(0, -200)).gameObject;
        var bg = sheet.AddComponent<Image>();
        // Opaque: the renderer then leaves out the part of the home scene the sheet hides.
        bg.color = new Color(0.1f, 0.12f, 0.18f, 1f);
        bg.cornerRadius = 50;
        Modal(sheet, HomeBack);
        Label(sheet, "Title", "Bottles", Top, new Vector2(0, -80), new Vector2(800, 110), 80);
        Button(sheet, "Close", "X", TopRight, new Vector2(-90, -80), new Vector2(110, 110), () => Home_Controller.instance_home.BottelPanel_off(),
            new Color(0.35f, 0.38f, 0.45f));

        var view = Rect(sheet, "Scroll", Vector2.Zero, Vector2.One, new Vector2(40, 40), new Vector2(-40, -170));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Anchored along the top edge and stretched across the window, so the width follows the
        // view while fitToContent sets the height from the rows.
        var list = Rect(view.gameObject, "Bottle_list", new Vector2(0, 1), new Vector2(1, 1));
        list.pivot = new Vector2(0.5f, 1f);
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = TileSize;
        grid.spacing = new Vector2(30, 30);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectPadding(0, 0, 10, 10);
        grid.fitToContent = true;
        scroll.content = list;
        scroll.viewport = view;

        // Adds tiles in catalogue order, so child k of Bottle_list is bottle k. Sorting or
        // filtering here would break that match.
        for (int k = 0; k < content.bottles.bottleList.Count; k++) Slot(list.gameObject, k, content.bottles.bottleList[k]);
        home.Bottle_list = list.transform;
        sheet.SetActive(false);
        home.Bottle_panel = sheet;

        BuildBuyDialog(canvas, home);
    }

    /// <summary>
    /// A tile: pressing it selects the bottle; children by position are the lock shade (pressing it offers the
    /// bottle), the selection marker, the lock sign, the price tag (its first child the price) and the 3D bottle.
    /// </summary>
    private static void Slot(GameObject list, int k, BottleData bottle)
    {
        var tile = new GameObject("Bottle_" + k, list.transform);
        tile.AddComponent<RectTransform>();
        var img = tile.AddComponent<Image>();
        img.color = new Color(0.22f, 0.26f, 0.36f);
        img.cornerRadius = 36;
        int index = k;
        var select = tile.AddComponent<Button>();
        select.onClick.AddListener(() => Home_Controller.instance_home.Bottle_collect(index));
        // Pressable once owned: the lock sign and price tag sit on the tile, and a press on them must not select.
        select.interactable = k == 0;
        select.disabledTint = Color.white;

        // The shade, marker, lock sign, price tag and model are created in the order their
        // positions are read, so a new child belongs after the model.
        var shade = FullScreen(tile, "Locked", new Color(0.05f, 0.05f, 0.08f, 0.55f));
        shade.GetComponent<Image>()!.cornerRadius = 36;
        // The shade lies over the whole tile, so while it is active a press opens the offer for
        // this index instead of selecting the bottle.
        shade.AddComponent<Button>().onClick.AddListener(() => Home_Controller.instance_home.BuyPanel_on(index));

        var marker = Panel(tile, "Selected", Bottom, new Vector2(0, 40), new Vector2(220, 56), Color.FromHex("#6BCB77"), 28).gameObject;
        Label(marker, "Text", "✓ In use", Center, Vector2.Zero, new Vector2(220, 56), 34);
        marker.SetActive(false);

        var lockSign = Panel(tile, "Lock", TopLeft, new Vector2(50, -45), new Vector2(60, 60), new Color(0, 0, 0, 0.5f), 30).gameObject;
        Label(lockSign, "Text", "?", Center, Vector2.Zero, new Vector2(60, 60), 40);

        var tag = Panel(tile, "Price", Bottom, new Vector2(0, 40), new Vector2(220, 60), new Color(0, 0, 0, 0.55f), 30).gameObject;
        // Has to be created before the coin, because the price is looked up as the tag's first
        // child.
        Label(tag, "Value", PriceOf(k).ToString(CultureInfo.InvariantCulture), Center, new Vector2(20, 0), new Vector2(160, 56), 40,
            color: HomeScreenScene.Gold);
        var coin = Box(tag, "Coin", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(44, 44)).gameObject.AddComponent<Image>();
        coin.sprite = HomeSprites.Coin;

        var model = Box(tile, "Model", Center, new Vector2(0, 30), new Vector2(200, 260)).gameObject;
        var preview = model.AddComponent<UiModel>();
        preview.raycastTarget = false; // the bottle is what you press: the tile selects it, the lock shade offers it
        // Only the template's mesh and material are used, and no copy of the bottle is spawned. A
        // template lacking either component leaves that part null and the tile is still built.
        var source = bottle.bottleTemplate;
        preview.mesh = source.GetComponent<MeshFilter>()?.sharedMesh;
        preview.material = source.GetComponent<MeshRenderer>()?.sharedMaterial;
        model.AddComponent<TileBottleTurner>();

        // Bottle 0 costs nothing and starts unlocked. Its lock parts are hidden rather than left
        // out, so child positions are the same on every tile.
        if (k == 0)
        {
            shade.SetActive(false);
            lockSign.SetActive(false);
            tag.SetActive(false);
        }
    }

    /// <summary>
    /// One dialog serves whichever bottle is offered, so it is built with no mesh and a price of
    /// "0". The preview, price label and coin button are kept in home fields so they can be updated
    /// for each offer.
    /// </summary>
    private static void BuildBuyDialog(GameObject canvas, Home_Controller home)
    {
        var panel = AnimatedPanel(canvas, "Buy_Panel", onBack: HomeBack);
        var card = Panel(panel, "Card", Center, Vector2.Zero, new Vector2(860, 1100), CardColor, 60f).gameObject;
        Label(card, "Title", "New bottle", Top, new Vector2(0, -90), new Vector2(800, 110), 76);

        var preview = Box(card, "buy_BObj", Center, new Vector2(0, 120), new Vector2(380, 480)).gameObject;
        var model = preview.AddComponent<UiModel>();
        model.fill = 0.8f;
        preview.AddComponent<TileBottleTurner>().always = true;
        // The three decorations start hidden. Crown and Sparkles share the same spot above the
        // bottle, so showing both would overlap them.
        Decoration(preview, "Crown", "★", new Vector2(0, 250), Color.FromHex("#FFD23F"));
        Decoration(preview, "Sparkles", "✓ ★ ✓", new Vector2(0, 250), Color.FromHex("#9BF6FF"));
        Decoration(preview, "Ribbon", "LIMITED", new Vector2(0, -250), Color.FromHex("#F15BB5"));
        home.buy_BObj = preview;

        // The button's own caption is empty because the row inside it shows a coin and the price
        // instead.
        var buy = Button(card, "useCoin_btn", "", Bottom, new Vector2(0, 290), new Vector2(560, 140),
            () => Home_Controller.instance_home.buy_bottle(), Color.FromHex("#FFB703"));
        var row = Box(buy.gameObject, "PriceRow", Center, Vector2.Zero, new Vector2(420, 120)).gameObject;
        // In the 420-wide row the coin covers 20 to 100 from the left, and the price box begins at
        // 210 + 40 - 150 = 100, right where the coin ends.
        var coin = Box(row, "Coin", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(80, 80)).gameObject.AddComponent<Image>();
        coin.sprite = HomeSprites.Coin;
        home.buy_BPrice = Label(row, "buy_BPrice", "0", Center, new Vector2(40, 0), new Vector2(300, 110), 64);
        home.useCoin_btn = buy;

        Button(card, "WatchAd", "Watch an ad", Bottom, new Vector2(0, 130), new Vector2(560, 120),
            () => Home_Controller.instance_home.buyWith_Ads(), Color.FromHex("#4D96FF"));
        Button(card, "Close", "X", TopRight, new Vector2(-80, -80), new Vector2(100, 100), () => Home_Controller.instance_home.BuyPanel_off(),
            new Color(0.35f, 0.38f, 0.45f));
        home.Buy_Panel = panel;
    }

    /// <summary>
    /// Adds a text ornament as a hidden child of the preview, offset from its centre, so it can be
    /// switched on by activating that child.
    /// </summary>
    private static void Decoration(GameObject preview, string name, string text, Vector2 at, Color color)
    {
        var d = Label(preview, name, text, Center, at, new Vector2(420, 90), 60, color: color).gameObject;
        d.SetActive(false);
    }
}
