using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>Builds a play scene ("play screen" indoors, "Outer play screen" outdoors) from the shipped content.</summary>
public static class PlayScenes
{
    /// <summary>The collider's radius, a little wider than the widest bottle model (0.15): a wider base rocks less
    /// after a hard landing.</summary>
    public const float BottleRadius = 0.17f;
    public const float BottleHeight = 0.6f;
    public const float BottleMass = 0.5f;
    /// <summary>
    /// Height of the bottle's centre of mass above its base: a quarter of its height, like a bottle with a heavy
    /// base. It has to lean 45° before it tips over, and the rocking after a hard landing dies out sooner.
    /// </summary>
    public const float BottleMassHeight = 0.15f;
    /// <summary>
    /// Physics substeps in a play scene. One step of 20 ms lets a flat base meet a top on one rim and spin up;
    /// four resolve the touch-down on both rims, so hard landings stand instead of rocking off the edge.
    /// </summary>
    public const int PhysicsSubsteps = 4;
    /// <summary>The bottle's friction: enough to stand on a tilted
    /// top, low enough that a rim slips a little on a hard landing instead of levering the bottle over.</summary>
    public const float BottleFriction = 0.4f;
    /// <summary>
    /// Camera beside the course, ahead of the bottle so the next landing and the start of the one after show, and at
    /// a height that puts the landing tops in the middle of the view with room above for a full jump.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(1.7f, 0f, -8.5f);
    public const float CameraHeight = 2.35f;
    public const float CameraPitchDegrees = 0f;
    public const float CameraSpeed = 14f;
    public const float CameraFieldOfView = 52.5f;

    public static void Build(GameHost host, string sceneName, GameContent content)
    {
        var world = content.ForScene(sceneName);
        // Started straight into a level (a tool, a start-scene option): the host the level relies on comes first.
        if (AdsController.instance_ads == null || AdsController.Require().isDestroyed) AppHostBuilder.Build(content);

        var physics = PhysicsWorld.For(host);
        physics.Substeps = PhysicsSubsteps;
        // The whole predicted gap closes within a substep, so the bottle touches down instead of hovering above.
        physics.CcdRelaxation = PhysicsSubsteps;
        var bottle = BuildBottle(content);
        var worldGo = new GameObject("WorldControl");
        var wc = worldGo.AddComponent<WorldControl>();
        wc.roomsTemplates = world.roomsTemplates;
        wc.randomRooms = world.randomRooms;
        wc.emptyRoomTemplate = world.emptyRoomTemplate;
        wc.finishRoomTemplate = world.finishRoomTemplate;
        wc.finishTemplate = world.finishTemplate;
        wc.titleTemplate = world.titleTemplate;
        wc.trackedObject = bottle.gameObject;

        var camera = BuildCamera(bottle.transform, sceneName == SceneNames.OuterPlay);
        BuildEffects(bottle, camera);
        BuildLight(sceneName);
        new GameObject("GamePlayControl").AddComponent<GamePlayControl>();
        BuildPanel(content, camera);
        RunScene.Attach(host, wc);
    }

    private static BottleControl BuildBottle(GameContent content)
    {
        var go = new GameObject("Bottle") { tag = "Player" };
        go.transform.position = new Vector3(0f, 1f, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.mass = BottleMass;
        body.useGravity = false; // flight and ground gravity are the controller's own
        body.continuousCollision = true;
        body.neverSleeps = true;
        body.constraints = RigidbodyConstraints.PlaneXY;
        body.friction = BottleFriction;
        var collider = go.AddComponent<CylinderCollider>();
        collider.radius = BottleRadius;
        collider.height = BottleHeight;
        // The body turns about and carries its mass at its own origin: shape and model sit above it.
        var aboveMass = new Vector3(0f, BottleHeight / 2f - BottleMassHeight, 0f);
        collider.center = aboveMass;
        var modelRoot = new GameObject("ModelRoot", go.transform);
        modelRoot.transform.localPosition = aboveMass;
        var bc = go.AddComponent<BottleControl>();
        bc.body = body;
        bc.modelRoot = modelRoot.transform;
        bc.bottlesSettings = content.bottles;
        bc.Wall_mat = content.Wall_mat;
        bc.Floor_mat = content.Floor_mat;
        bc.pintus_mat = content.pintus_mat;
        bc.levelColors = content.levelColors;
        // The launchers hear the bottle's own trigger contacts with mushroom caps and toaster slots.
        go.AddComponent<mashroomJump>().bottle = bc;
        go.AddComponent<ToasterKick>().bottle = bc;
        return bc;
    }

    private static GameObject BuildCamera(Transform bottle, bool outdoor)
    {
        var go = new GameObject("Main Camera");
        go.transform.position = new Vector3(CameraOffset.X, CameraHeight, CameraOffset.Z);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitchDegrees * MathUtil.Deg2Rad);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = CameraFieldOfView;
        cam.nearClipPlane = 0.5f; // nothing comes closer than the fill bottle; a far near plane keeps depth precise on the wall
        cam.farClipPlane = 150f;
        cam.backgroundColor = new Color(0.42f, 0.66f, 0.93f);
        if (outdoor) cam.horizonColor = new Color(0.82f, 0.91f, 0.98f); // a sky that pales toward the horizon
        var follow = go.AddComponent<CameraFollow>();
        follow.trackingObject = bottle;
        follow.offset = CameraOffset;
        follow.speed = CameraSpeed;
        go.AddComponent<ViewFraming>().view = cam;
        return go;
    }

    private static void BuildEffects(BottleControl bottle, GameObject camera)
    {
        var effects = new GameObject("BottleEffects").AddComponent<BottleEffects>();
        effects.bottle = bottle;
        effects.cameraShake = camera.AddComponent<CameraShake>();
    }

    private static void BuildLight(string sceneName)
    {
        var go = new GameObject("Directional Light");
        go.transform.rotation = MathUtil.FromEulerDegrees(50f, -30f, 0f);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1f;
        light.ambient = sceneName == SceneNames.OuterPlay ? new Color(0.45f, 0.45f, 0.42f) : new Color(0.38f, 0.36f, 0.4f);
    }

    // ---------------- panel ----------------

    private static void BuildPanel(GameContent content, GameObject camera)
    {
        var canvas = UiFactory.Canvas("Canvas", 0);
        var ui = canvas.AddComponent<UI>();

        // The heads-up display has a canvas of its own, sized against the window's short side, so it keeps its size
        // in a wide window; the screens on the main canvas draw over it.
        var hud = UiFactory.Canvas("Hud", -1);
        hud.GetComponent<Canvas>()!.scaleMode = CanvasScaleMode.ShorterSide;
        var inGame = BuildInGameDisplay(hud, ui);
        var meter = BuildMeter(inGame, content);
        ui.inGame = inGame;
        // Home button in the top band, where taps never kick the bottle; the result screens cover it with their own.
        Button(hud, "HomeButton", "<", TopLeft, new Vector2(100, -90), new Vector2(130, 130), ui.Back_Home,
            color: new Color(0f, 0f, 0f, 0.45f));

        // The gear sits high beside it, clear of the meter's bottle picture below.
        HomeScreenScene.GearButton(hud, TopLeft, new Vector2(245, -68), () => UI.Require().settings?.Open(), 100f);

        ui.menu = BuildMenu(canvas);
        ResultScreens.Build(canvas, ui, camera, content);
        ui.NoInternet_panel = BuildNoInternetPopup(canvas);
        ui.settings = SettingsCardBuilder.Build(canvas);
        var loader = FullScreen(canvas, "LOADER", ShadeColor);
        Modal(loader);
        loader.SetActive(false);
        ui.LOADER = loader;

        var ig = canvas.AddComponent<InGame>();
        ig.fillImage = meter.slider;
        ig.endStar = meter.star;
        ig.FillBottle = meter.bottle;
        ig.currentLevel = meter.current;
        ig.nextLevel = meter.next;
        ig.stars = content.meterStars;
        ig.bottles = content.meterBottles;
    }

    private static GameObject BuildInGameDisplay(GameObject canvas, UI ui)
    {
        var display = FullScreen(canvas, "InGame");
        var coins = Panel(display, "CoinBox", TopRight, new Vector2(-190, -90), new Vector2(300, 100), CardColor, 50f);
        Panel(coins.gameObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(70, 70), new Color(1f, 0.8f, 0.2f), 35f);
        ui.Coin_txt = Label(coins.gameObject, "Coin_txt", "0", Center, new Vector2(35, 0), new Vector2(200, 90), 56);
        coins.gameObject.AddComponent<CoinPill>().digits = ui.Coin_txt;
        display.SetActive(false);
        return display;
    }

    /// <summary>How far the meter rises in a window wider than tall, where the top row has room for it.</summary>
    private const float MeterLiftInWideWindow = 110f;

    private sealed record Meter(Slider slider, Image star, Image bottle, Text current, Text next);

    private static Meter BuildMeter(GameObject hud, GameContent content)
    {
        // One group, so a wide window can lift the whole meter into the row of the home button and the coins.
        var display = Box(hud, "MeterGroup", Top, Vector2.Zero, Vector2.Zero).gameObject;
        display.AddComponent<WideWindowLift>().lift = MeterLiftInWideWindow;
        hud.AddComponent<HiddenUnderResults>().part = display;
        var bar = Box(display, "Meter", Top, new Vector2(0, -230), new Vector2(640, 46)).gameObject;
        var back = bar.AddComponent<Image>();
        back.color = new Color(0f, 0f, 0f, 0.35f);
        back.cornerRadius = 23f;
        var slider = bar.AddComponent<Slider>();
        slider.interactable = false; // it shows the progress; a press on it is no drag
        var fill = Rect(bar, "Fill", Vector2.Zero, new Vector2(0f, 1f));
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = new Color(0.35f, 0.85f, 0.35f);
        fillImage.cornerRadius = 23f;
        slider.fillRect = fill;
        slider.value = 0f;
        var current = Label(display, "currentLevel", "0", Top, new Vector2(-380, -230), new Vector2(100, 90), 54);
        var next = Label(display, "nextLevel", "1", Top, new Vector2(380, -230), new Vector2(100, 90), 54);
        // The end star and the bottle stand on the bar's ends, clear of the coin pill and the gear above them.
        var star = Box(display, "endStar", Top, new Vector2(300, -185), new Vector2(80, 80)).gameObject.AddComponent<Image>();
        star.sprite = content.meterStars.Length > 0 ? content.meterStars[0] : null;
        star.preserveAspect = true;
        var bottle = Box(display, "FillBottle", Top, new Vector2(-300, -185), new Vector2(64, 100)).gameObject.AddComponent<Image>();
        bottle.sprite = content.meterBottles.Length > 0 ? content.meterBottles[0] : null;
        bottle.preserveAspect = true;
        return new Meter(slider, star, bottle, current, next);
    }

    private static GameObject BuildMenu(GameObject canvas)
    {
        var menuGo = FullScreen(canvas, "Menu");
        var menu = menuGo.AddComponent<Menu>();
        // The whole screen below the top band starts the level.
        var hit = Rect(menuGo, "TapArea", Vector2.Zero, new Vector2(1f, 1f - BottleControl.TopBandReferenceUnits / 1920f));
        var img = hit.gameObject.AddComponent<Image>();
        img.color = Color.clear;
        hit.gameObject.AddComponent<Button>().onClick.AddListener(() => menu.MenuButtonClicked());
        var card = Panel(menuGo, "StartCard", Center, new Vector2(0, 420), new Vector2(620, 170), CardColor, 60f);
        card.raycastTarget = false;
        Label(card.gameObject, "Text", "Tap to play", Center, Vector2.Zero, new Vector2(600, 160), 72).raycastTarget = false;
        return menuGo;
    }

    private static GameObject BuildNoInternetPopup(GameObject canvas)
    {
        var popup = FullScreen(canvas, "NoInternet_panel");
        var background = popup.AddComponent<Image>();
        background.color = ShadeColor;
        background.enabled = false; // open exactly while shown
        var animator = popup.AddComponent<Animator>();
        animator.controller = AnimatorController.Panel();
        Modal(popup, () => UI.instance?.internetpopup_close());
        var card = Panel(popup, "Card", Center, Vector2.Zero, new Vector2(820, 520), CardColor, 60f);
        Label(card.gameObject, "Title", "No internet", Top, new Vector2(0, -90), new Vector2(760, 120), 80);
        Label(card.gameObject, "Body", "Check your connection and try again.", Center, new Vector2(0, 10), new Vector2(740, 140), 48);
        Button(card.gameObject, "OK", "OK", Bottom, new Vector2(0, 110), new Vector2(360, 120), () => UI.Require().internetpopup_close());
        popup.SetActive(false);
        return popup;
    }
}
