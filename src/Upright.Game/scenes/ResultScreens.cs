using System.Numerics;
using Upright.Engine;
using static Upright.Game.UiFactory;

namespace Upright.Game;

/// <summary>
/// The two result screens of a play scene, the 3D picture of the reward bottle filling between them, and the
/// reward-failure panel of the host. Both screens keep the middle of the view clear for the bottle picture: a card
/// at the top with the title, a card at the bottom with the buttons.
/// </summary>
internal static class ResultScreens
{
    public static readonly Color WinTitle = new(1f, 0.84f, 0.3f);
    public static readonly Color FailTitle = new(1f, 0.45f, 0.4f);
    public static readonly Color GoColor = new(0.3f, 0.75f, 0.35f);
    public static readonly Color AdColor = new(0.26f, 0.55f, 0.95f);
    public static readonly Color QuietColor = new(0.45f, 0.5f, 0.6f);
    /// <summary>Backdrop of the bottle picture; the cover over the unfilled part is the same colour, see-through.</summary>
    public static readonly Color PictureBack = new(0.1f, 0.12f, 0.2f);

    /// <summary>Where the coin counter sits, relative to the screen centre (it is anchored top right at −190, −90).</summary>
    private static readonly Vector2 CounterFromCentre = new(540 - 190 - 100, 960 - 90);
    private static readonly Vector2 AwardFromCentre = new(0, 650);

    public static void Build(GameObject canvas, UI ui, GameObject camera, GameContent content)
    {
        ui.levelComplete = BuildLevelComplete(canvas, ui);
        ui.levelFail = BuildLevelFail(canvas, ui);
        BuildFillCaption(canvas, ui);
        BuildBottleFilling(camera, ui, content);
        canvas.AddComponent<RewardFailurePanel>();
    }

    private static GameObject BuildLevelComplete(GameObject canvas, UI ui)
    {
        var screen = FullScreen(canvas, "LevelComplete");
        screen.SetActive(false);
        var lc = screen.AddComponent<LevelComplete>();
        var top = Panel(screen, "TitleCard", Top, new Vector2(0, -300), new Vector2(940, 280), CardColor, 60f);
        Label(top.gameObject, "Title", "Level Complete!", Center, new Vector2(0, 55), new Vector2(900, 130), 96, color: WinTitle);
        // 44 keeps a doubled top award ("… earned 1400 coins") on one line inside the card.
        ui.win_coin_txt = Label(top.gameObject, "win_coin_txt", "", Center, new Vector2(0, -70), new Vector2(880, 90), 44);

        var bottom = Panel(screen, "ButtonCard", Bottom, new Vector2(0, 300), new Vector2(940, 440), CardColor, 60f);
        var doubleCoins = Button(bottom.gameObject, "doubleCoin_Btn", "Double coins", Center, new Vector2(0, 95), new Vector2(640, 140),
            () => UI.Require().doubleCoin(), AdColor);
        AdButtonLook.Attach(doubleCoins, RewardAction.DoubleCoins, "Double coins", "Watch an ad");
        ui.doubleCoin_Btn = doubleCoins.gameObject;
        Button(bottom.gameObject, "Next", "Next level", Center, new Vector2(0, -95), new Vector2(640, 140),
            () => LevelComplete.Require().loadNextScene(), GoColor);

        lc.coinreward = BuildFlyingCoins(screen);
        return screen;
    }

    /// <summary>Child 0 marks the coin counter; ten coins wait, hidden, around the award message.</summary>
    private static GameObject BuildFlyingCoins(GameObject screen)
    {
        var reward = FullScreen(screen, "coinreward");
        Box(reward, "Target", Center, CounterFromCentre, new Vector2(10, 10));
        var sprite = CoinSprite();
        for (int i = 1; i <= 10; i++)
        {
            float spread = (i - 5.5f) * 44f;
            var coin = Box(reward, "Coin" + i, Center, AwardFromCentre + new Vector2(spread, (i % 3) * 18f - 18f), new Vector2(72, 72));
            var image = coin.gameObject.AddComponent<Image>();
            image.sprite = sprite;
            image.raycastTarget = false;
            coin.gameObject.SetActive(false);
        }
        return reward;
    }

    private static GameObject BuildLevelFail(GameObject canvas, UI ui)
    {
        var screen = FullScreen(canvas, "LevelFail");
        screen.SetActive(false);
        var fail = screen.AddComponent<LevelFail>();
        var top = Panel(screen, "TitleCard", Top, new Vector2(0, -300), new Vector2(940, 280), CardColor, 60f);
        Label(top.gameObject, "Title", "Level Failed", Center, new Vector2(0, 55), new Vector2(900, 130), 96, color: FailTitle);
        Label(top.gameObject, "Hint", "Watch an ad to revive here or skip this level", Center, new Vector2(0, -70), new Vector2(880, 90), 38,
            color: new Color(1f, 1f, 1f, 0.8f));

        var bottom = Panel(screen, "ButtonCard", Bottom, new Vector2(0, 370), new Vector2(940, 620), CardColor, 60f);
        var revive = Button(bottom.gameObject, "Revive", "Revive", Center, new Vector2(-160, 170), new Vector2(300, 150),
            () => UI.Require().ReviveLevel(), AdColor);
        AdButtonLook.Attach(revive, RewardAction.Revive, "Revive", "Watch an ad");
        var skip = Button(bottom.gameObject, "Skip", "Skip level", Center, new Vector2(160, 170), new Vector2(300, 150),
            () => UI.Require().SkipLevel_click(), AdColor);
        AdButtonLook.Attach(skip, RewardAction.Skip, "Skip level", "Watch an ad");
        Button(bottom.gameObject, "Retry", "Retry", Center, new Vector2(0, -20), new Vector2(620, 130), () => fail.SameScene(), GoColor);
        Button(bottom.gameObject, "Home", "Home", Center, new Vector2(0, -190), new Vector2(620, 120), () => UI.Require().Back_Home(), QuietColor);
        return screen;
    }

    /// <summary>The fill text sits under the bottle picture on either screen and shows exactly while the picture does.</summary>
    private static void BuildFillCaption(GameObject canvas, UI ui)
    {
        var caption = Panel(canvas, "FillCaption", Center, new Vector2(0, -230), new Vector2(560, 90), CardColor, 45f);
        caption.raycastTarget = false;
        ui.fill_amount = Label(caption.gameObject, "fill_amount", "", Center, Vector2.Zero, new Vector2(540, 90), 48, color: WinTitle);
        caption.gameObject.SetActive(false);
        canvas.AddComponent<FillCaption>().caption = caption.gameObject;
    }

    // ---------------- the bottle picture ----------------

    /// <summary>
    /// The picture stands where the view is this tall, centred this far above the middle (in the same units), so it
    /// keeps its place on screen whatever the camera's field of view.
    /// </summary>
    private const float PictureViewHeight = 3f, PictureLift = 0.19f;
    private const float PictureSize = 1.2f;

    private static Vector3 PicturePosition(GameObject camera)
    {
        float fov = camera.GetComponent<Camera>()?.fieldOfView ?? 60f;
        float distance = PictureViewHeight / (2f * MathF.Tan(fov * MathUtil.Deg2Rad / 2f));
        return new Vector3(0f, PictureLift, distance);
    }

    /// <summary>
    /// The reward bottle in front of the camera: its own model and colours, a cover of the backdrop colour hiding the
    /// unfilled share from the top down (its vertical scale: 1 empty, 0 full), a glass sheen over both, a backdrop
    /// disc behind, the unlock burst (second child of the cover's parent), and a see-through shade over the level.
    /// The root's normal uniform scale is 700, so the completion pulses swing it between 750 and 700.
    /// </summary>
    private static void BuildBottleFilling(GameObject camera, UI ui, GameContent content)
    {
        const float u = 1f / FinishTrigger.PictureScale;
        var filling = new GameObject("BottelFilling", camera.transform);
        filling.transform.localPosition = PicturePosition(camera);
        filling.transform.localScale = new Vector3(FinishTrigger.PictureScale);

        var model = content.bottles.bottleList.Count > 0 ? content.bottles.bottleList[0].bottleTemplate : null;
        var mesh = model?.GetComponent<MeshFilter>()?.sharedMesh ?? MeshFactory.Cylinder(PlayScenes.BottleRadius, PlayScenes.BottleHeight);
        var (min, max) = mesh.bounds;
        float s = PictureSize * u;
        var centre = new Vector3(0f, -(min.Y + max.Y) / 2f * PictureSize * u, 0f);

        // Child 0: the glass, with the bottle itself inside (the bottle controller dresses both with the reward bottle).
        var glass = new GameObject("Outline", filling.transform);
        glass.transform.localPosition = centre;
        glass.transform.localScale = new Vector3(s * 1.06f, s * 1.03f, s * 1.06f);
        glass.AddComponent<MeshFilter>().sharedMesh = mesh;
        glass.AddComponent<MeshRenderer>().sharedMaterial = new Material("FillGlass", new Color(0.85f, 0.95f, 1f, 0.16f)) { renderQueue = 3002 };
        var inner = new GameObject("Fill", glass.transform);
        inner.transform.localScale = new Vector3(1f / 1.06f, 1f / 1.03f, 1f / 1.06f);
        inner.AddComponent<MeshFilter>().sharedMesh = mesh;
        inner.AddComponent<MeshRenderer>().sharedMaterial = model?.GetComponent<MeshRenderer>()?.sharedMaterial ?? new Material("Fill", Color.white);

        // Child 1: the unlock burst, shown once the picture's bottle is complete.
        var burst = new GameObject("UnlockBurst", filling.transform);
        burst.transform.localPosition = new Vector3(0f, 0f, 0.05f * u);
        burst.transform.localScale = new Vector3(u);
        var ring = new GameObject("Ring", burst.transform);
        ring.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        ring.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Cylinder(0.5f, 0.01f, 48);
        ring.AddComponent<MeshRenderer>().sharedMaterial = new Material("UnlockGlow", new Color(1f, 0.85f, 0.3f, 0.55f))
            { renderQueue = 3000, emission = new Color(1f, 0.8f, 0.25f) };
        var sparks = burst.AddComponent<ParticleEmitter>();
        sparks.settings = ParticleSettings.For(ParticlePreset.ConfettiBurst) with { burstCount = 70, speedMin = 0.6f, speedMax = 1.4f, spreadDegrees = 180f, gravity = 0.8f, startSize = 0.035f, endSize = 0.02f };
        sparks.playOnAwake = true;
        burst.SetActive(false);

        // Child 2: the cover, hanging down from just above the bottle's top.
        var mask = new GameObject("Bmask", filling.transform);
        float top = centre.Y + max.Y * s * 1.04f;
        mask.transform.localPosition = new Vector3(0f, top, 0f);
        var cover = new GameObject("Cover", mask.transform);
        float h = (max.Y - min.Y) * s * 1.08f;
        float w = (max.X - min.X) * s * 1.15f;
        float d = (max.Z - min.Z) * s;
        cover.transform.localPosition = new Vector3(0f, -h / 2f, -d * 0.75f);
        cover.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Box(new Vector3(w, h, 0.002f * u));
        cover.AddComponent<MeshRenderer>().sharedMaterial = new Material("FillCover", PictureBack.WithAlpha(0.7f)) { renderQueue = 3001, unlit = true };

        // The liquid line: a bright bar that rides the cover's lower edge while the bottle is part filled.
        var line = new GameObject("FillLine", filling.transform);
        line.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Box(new Vector3((max.X - min.X) * s * 0.9f, 0.012f * u, 0.002f * u));
        line.AddComponent<MeshRenderer>().sharedMaterial = new Material("FillLine", new Color(1f, 0.9f, 0.45f, 0.9f))
            { renderQueue = 3003, unlit = true };
        var marker = line.AddComponent<FillLineMarker>();
        marker.mask = mask.transform;
        marker.top = top;
        marker.height = h;
        marker.depth = -d * 0.8f;

        // Backdrop disc and the shade over the level, both behind the bottle.
        var disc = new GameObject("Backdrop", filling.transform);
        disc.transform.localPosition = new Vector3(0f, 0f, 0.3f * u);
        disc.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        disc.transform.localScale = new Vector3(u);
        disc.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Cylinder(0.5f, 0.01f, 64);
        disc.AddComponent<MeshRenderer>().sharedMaterial = new Material("FillBackdrop", PictureBack) { unlit = true };
        var rim = new GameObject("BackdropRim", filling.transform);
        rim.transform.localPosition = new Vector3(0f, 0f, 0.31f * u);
        rim.transform.localRotation = disc.transform.localRotation;
        rim.transform.localScale = new Vector3(u);
        rim.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Cylinder(0.53f, 0.01f, 64);
        rim.AddComponent<MeshRenderer>().sharedMaterial = new Material("FillBackdropRim", new Color(1f, 0.8f, 0.3f)) { emission = new Color(0.5f, 0.35f, 0.1f) };
        var shade = new GameObject("Shade", filling.transform);
        shade.transform.localPosition = new Vector3(0f, 0f, 0.6f * u);
        shade.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Box(new Vector3(12f * u, 12f * u, 0.001f * u));
        shade.AddComponent<MeshRenderer>().sharedMaterial = new Material("LevelShade", new Color(0f, 0f, 0f, 0.55f)) { renderQueue = 3000, unlit = true };

        ui.Bmask = mask;
        ui.BottelFilling = filling;
        filling.SetActive(false);
    }

    private static Sprite? _coin;

    /// <summary>A gold disc with a darker rim and a highlight.</summary>
    private static Sprite CoinSprite()
    {
        if (_coin != null) return _coin;
        const int n = 64;
        var tex = new Texture2D(n, n, "FlyingCoin");
        var gold = Color.FromHex("#FFC93C"); var rim = Color.FromHex("#D98E04"); var shine = Color.FromHex("#FFF1B8");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                var c = r > 1f ? Color.clear : r > 0.8f ? rim : gold;
                if (r <= 0.8f && dx < -4 && dy < -4 && r > 0.35f && r < 0.55f) c = shine;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return _coin = new Sprite(tex);
    }
}
