using System.Numerics;
using DailyRewardSystem;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// The home screen: the selected bottle turning on a pedestal behind the menu, the coin counter, the sound switch,
/// the controls card's button, Play for both worlds, the calendar, the more-games icon, the shop and the small links row, plus every dialog.
/// The shop is built by <see cref="HomeShopBuilder"/>, the dialogs by <see cref="HomeDialogsBuilder"/>.
/// </summary>
public static class HomeScreenScene
{
    public static readonly Color Gold = Color.FromHex("#FFD23F");

    public static void Build(GameHost host) => Build(host, ContentLibrary.Shared);

    public static void Build(GameHost host, GameContent content)
    {
        RegisterServices(host);
        BuildStage(content);

        var canvas = Canvas("HomeCanvas", 0);
        var home = new GameObject("Home_Controller").AddComponent<Home_Controller>();
        var sliding = Rect(canvas, "Sliding_Ui", Vector2.Zero, Vector2.One);
        home.Sliding_Ui = sliding;
        var main = sliding.gameObject;

        Label(main, "Title", "Upright", Top, new Vector2(0, -300), new Vector2(1000, 220), 170, color: Color.white);
        Label(main, "Subtitle", "flip the bottle, land it standing", Top, new Vector2(0, -440), new Vector2(1000, 80), 50,
            color: new Color(1, 1, 1, 0.85f)).bold = false;

        var coinBox = Panel(main, "CoinPanel", TopRight, new Vector2(-200, -100), new Vector2(330, 110), new Color(0, 0, 0, 0.35f), 55).gameObject;
        var icon = Box(coinBox, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(76, 76)).gameObject.AddComponent<Image>();
        icon.sprite = HomeSprites.Coin;
        home.Coin_txt = Label(coinBox, "Coin_txt", "0", Center, new Vector2(30, 0), new Vector2(250, 100), 56, color: Gold);

        home.s_on = HomeSprites.SoundOn;
        home.s_off = HomeSprites.SoundOff;
        // The speaker is drawn white over a round backdrop like the help button's, so it reads on the dark sky.
        var soundBackdrop = Panel(main, "SoundBackdrop", TopLeft, new Vector2(110, -100), new Vector2(130, 130), new Color(0, 0, 0, 0.35f), 65);
        soundBackdrop.raycastTarget = false;
        home.SoundBtn = ImageButton(main, "SoundBtn", home.s_on, TopLeft, new Vector2(110, -100), new Vector2(130, 130),
            () => Home_Controller.Require().SoundBtn_click(), Color.white, 65);
        var help = Button(main, "HelpBtn", "?", TopLeft, new Vector2(430, -100), new Vector2(130, 130),
            () => Home_Controller.Require().HelpPanel_on(), new Color(0, 0, 0, 0.35f));
        help.GetComponent<Image>()!.cornerRadius = 65;
        help.GetComponentInChildren<Text>()!.fontSize = 72;
        GearButton(main, TopLeft, new Vector2(270, -100), () => Home_Controller.Require().Settings_card?.Open());

        var indoor = Button(main, "PlayIndoor", "Play indoors", Bottom, new Vector2(0, 640), new Vector2(660, 170),
            () => Home_Controller.Require().PlayGame(SceneNames.IndoorPlay), Color.FromHex("#FF7B54"));
        indoor.GetComponentInChildren<Text>()!.fontSize = 72;
        var outdoor = Button(main, "PlayOutdoor", "Play outdoors", Bottom, new Vector2(0, 430), new Vector2(660, 170),
            () => Home_Controller.Require().PlayGame(SceneNames.OuterPlay), Color.FromHex("#4D96FF"));
        outdoor.GetComponentInChildren<Text>()!.fontSize = 72;
        var badge = Panel(outdoor.gameObject, "newLable_outdoor", TopRight, new Vector2(-20, -10), new Vector2(150, 70), Color.FromHex("#E63946"), 35).gameObject;
        Label(badge, "Text", "NEW", Center, Vector2.Zero, new Vector2(150, 70), 42);
        badge.AddComponent<Animation>().clip = AnimationClip.Pulse("Pulse", 0.9f, 1.12f);
        badge.GetComponent<Animation>()!.playAutomatically = true;
        badge.SetActive(false);
        home.newLable_outdoor = badge;

        var row = new (string name, string label, Action act)[]
        {
            ("BottlesBtn", "Bottles", () => Home_Controller.Require().BottelPanel_on()),
            ("PrivacyBtn", "Privacy", () => Home_Controller.Require().Privacy_Link_Open()),
            ("RateBtn", "Rate", () => Home_Controller.Require().RATEUS_Open()),
            ("ShareBtn", "Share", () => Home_Controller.Require().SHARE_Click()),
            ("QuitBtn", "Quit", () => Home_Controller.Require().ExitPanel_on()),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var b = Button(main, row[i].name, row[i].label, Bottom, new Vector2((i - 2) * 200, 230), new Vector2(180, 110), row[i].act,
                i == 0 ? Color.FromHex("#6BCB77") : new Color(0.2f, 0.24f, 0.34f, 0.9f));
            b.GetComponentInChildren<Text>()!.fontSize = 40;
        }

        var rewards = BuildCalendarButton(main);
        var moreGameIcon = BuildMoreGamesIcon(main);

        RecordsCard.AddTo(main, canvas, content.bottles.bottleList.Count);
        HomeShopBuilder.Build(canvas, home, content);
        var dialogs = HomeDialogsBuilder.Build(canvas, home);
        home.Settings_card = SettingsCardBuilder.Build(canvas);

        // The calendar button carries the calendar and its attention pulse.
        var calendar = rewards.button.AddComponent<DailyRewards>();
        calendar.rewardsNotification = rewards.badge;
        calendar.all_days = dialogs.days;
        rewards.button.AddComponent<Animation>().clip = AnimationClip.Pulse("Attention", 0.8f, 1.08f);

        var feedObject = new GameObject("JSon_Controller");
        var feed = feedObject.AddComponent<JSon_Controller>();
        feed.more_obj = dialogs.moreEntryTemplate;
        feed.more_ParentObj = dialogs.moreContainer;
        feed.Animated_icon = moreGameIcon;
        new GameObject("RemoteConfigSetup").AddComponent<RemoteConfigSetup>();
        new GameObject("GDPRScript").AddComponent<GDPRScript>();
        new GameObject("GameReviewManager").AddComponent<GameReviewManager>();
    }

    /// <summary>A round button with the white settings gear on it; the whole circle takes the click.</summary>
    public static Button GearButton(GameObject parent, Vector2 anchor, Vector2 position, Action open, float size = 130f)
    {
        var button = Button(parent, "SettingsBtn", "", anchor, position, new Vector2(size, size), open, new Color(0, 0, 0, 0.35f));
        button.GetComponent<Image>()!.cornerRadius = size / 2f;
        var gear = Box(button.gameObject, "Gear", Center, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f)).gameObject.AddComponent<Image>();
        gear.sprite = HomeSprites.Gear;
        gear.raycastTarget = false;
        return button;
    }

    /// <summary>Services the home screen's platform calls go to, unless a test registered its own first.</summary>
    private static void RegisterServices(GameHost host)
    {
        ImageDownloads.Use(host, new HttpImageDownloader(packaged: MoreGamesShipped.PackagedIcon));
        if (ConsentService.For(host) is SimulatedConsentService consent) consent.Presenter ??= new ConsentFormView();
        if (ReviewService.For(host) is SimulatedReviewService review) review.Presenter ??= new RatingCardView();
    }

    private static void BuildStage(GameContent content)
    {
        var cam = new GameObject("Main Camera");
        // Far enough back and low enough that the bottle and its pedestal stand between the subtitle and Play.
        cam.transform.position = new Vector3(0, 0.36f, -3.4f);
        cam.transform.eulerAngles = new Vector3(6, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        camera.backgroundColor = Color.FromHex("#2B3A67");
        camera.horizonColor = Color.FromHex("#F7A072");

        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = new Vector3(40, -30, 0);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 0.9f;
        light.ambient = new Color(0.42f, 0.42f, 0.48f);

        var pedestal = new GameObject("Pedestal");
        pedestal.transform.position = new Vector3(0, -0.05f, 0);
        pedestal.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Cylinder(0.32f, 0.1f, 40);
        pedestal.AddComponent<MeshRenderer>().sharedMaterial = new Material("Pedestal", Color.FromHex("#FFE3C2"));

        var turntable = new GameObject("SelectedBottle");
        turntable.transform.position = new Vector3(0, BottleCatalogue.Height / 2f, 0);
        turntable.AddComponent<HomeBottleStage>().bottles = content.bottles;

        var confetti = new GameObject("Confetti");
        confetti.transform.position = new Vector3(0, 0.9f, 0);
        var burst = confetti.AddComponent<ParticleEmitter>();
        burst.preset = ParticlePreset.ConfettiBurst;
        burst.playOnAwake = true;
    }

    private static (GameObject button, GameObject badge) BuildCalendarButton(GameObject main)
    {
        var button = Button(main, "DailyRewardBtn", "Daily", new Vector2(0f, 0.5f), new Vector2(140, 120), new Vector2(200, 200),
            () => Home_Controller.Require().dailyrewardPanel_on(), Color.FromHex("#FFB703"));
        button.GetComponentInChildren<Text>()!.fontSize = 46;
        var badge = Panel(button.gameObject, "rewardsNotification", TopRight, new Vector2(-10, -10), new Vector2(64, 64), Color.FromHex("#E63946"), 32).gameObject;
        Label(badge, "Text", "!", Center, Vector2.Zero, new Vector2(64, 64), 46);
        badge.SetActive(false);
        return (button.gameObject, badge);
    }

    /// <summary>
    /// The more-games button with the cycling icon; the icon's parent is what pops in and out, a holder of its own
    /// inside the button, so the button and its caption keep their size (and stay clickable) through the cycle.
    /// </summary>
    private static Image BuildMoreGamesIcon(GameObject main)
    {
        var button = Button(main, "MoreGamesBtn", "", new Vector2(1f, 0.5f), new Vector2(-140, 120), new Vector2(200, 200),
            () => Home_Controller.Require().moreGamePanel_on(), new Color(0.2f, 0.24f, 0.34f, 0.9f));
        // The caption sits inside the button, under the icon, so all of what reads as the button takes the click.
        Label(button.gameObject, "Caption", "More games", Bottom, new Vector2(0, 32), new Vector2(190, 48), 30);
        var pop = Box(button.gameObject, "IconPop", Center, new Vector2(0, 24), new Vector2(124, 124)).gameObject;
        var icon = Box(pop, "Icon", Center, Vector2.Zero, new Vector2(124, 124)).gameObject.AddComponent<Image>();
        icon.sprite = HomeSprites.Coin;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        return icon;
    }
}
