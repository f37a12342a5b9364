/*
 * Builds the game's screens entirely in code: each scene name is paired with a callback that
 * creates the camera, light, models and interface from small helpers when the scene is built.
 * Control moves between scenes by name, through button listeners and the Escape key, which both
 * end in SceneManager.LoadScene. Both builders call EnsureSounds first, because ClickSound later
 * looks the "Sounds" object up by name. That object outlives scene loads, and the coin sprite and
 * click clip are kept in static fields so they are made once. The nested behaviours do the
 * per-frame work and expect their sibling components on the same object.
 */
using System.Globalization;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Stand-in scene list until the real screens arrive: a home screen with a turning bottle, a coin counter and one
/// Play button per world, and the two worlds as empty lit rooms with a back button.
/// </summary>
public static class PlaceholderScenes
{
    /// <summary>
    /// These strings are the keys that link the list in All() to the LoadScene calls, so
    /// registration and navigation must go through the same constants. The "Indoor" and "Outdoor"
    /// texts on screen are separate literals and can change freely.
    /// </summary>
    public const string Home = "Home screen", Indoor = "play screen", Outdoor = "Outer play screen", Consent = "ConsentScene";

    /// <summary>
    /// Nothing is built here: every entry holds a callback that runs when its scene is built. Both
    /// rooms share one builder, and the consent scene is registered with an empty one, so its name
    /// resolves without creating objects.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> All() => new[]
    {
        new SceneDefinition(Home, BuildHome),
        new SceneDefinition(Indoor, _ => BuildRoom(indoor: true)),
        new SceneDefinition(Outdoor, _ => BuildRoom(indoor: false)),
        new SceneDefinition(Consent, _ => { }),
    };

    // ---------------- scenes ----------------

    public static void BuildHome(GameHost host)
    {
        EnsureSounds();
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 3.1f, -9.5f);
        cam.transform.eulerAngles = new Vector3(15, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        camera.backgroundColor = Color.FromHex("#2B3A67");
        camera.horizonColor = Color.FromHex("#F7A072");
        Sun(new Vector3(40, -30, 0), 0.9f);

        var pedestal = Solid("Pedestal", MeshFactory.Cylinder(1.1f, 0.3f, 40), Color.FromHex("#FFE3C2"), new Vector3(0, -0.15f, 0));
        var bottle = Solid("Bottle", BottleMesh(), Color.FromHex("#3BCEAC"), new Vector3(0, 0, 0));
        bottle.GetComponent<MeshRenderer>()!.sharedMaterial!.shininess = 0.6f;
        var cap = Solid("Cap", MeshFactory.Cylinder(0.16f, 0.14f, 24), Color.FromHex("#FF4D6D"), new Vector3(0, 2.05f, 0));
        // The bottle sits unrotated at the origin, so the cap's local and world positions agree at
        // this point; as a child it then turns with the bottle.
        cap.transform.SetParent(bottle.transform, true);
        // Overrides the default of 30, giving a full turn every 8 seconds.
        bottle.AddComponent<Turntable>().degreesPerSecond = 45f;
        _ = pedestal;
        var confetti = new GameObject("Confetti");
        confetti.transform.position = new Vector3(0, 2.6f, 0);
        var burst = confetti.AddComponent<ParticleEmitter>();
        burst.preset = ParticlePreset.ConfettiBurst;
        burst.playOnAwake = true;

        var canvas = Canvas("Canvas");
        Label(canvas, "Title", "Upright", new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(1000, 220), 170, Color.white);
        Label(canvas, "Subtitle", "flip the bottle, land it standing", new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(1000, 90), 52,
            new Color(1, 1, 1, 0.85f), bold: false);
        var coinPanel = Panel(canvas, "CoinPanel", new Vector2(1f, 1f), new Vector2(-200, -90), new Vector2(330, 110), new Color(0, 0, 0, 0.35f), 55);
        var coinText = Label(coinPanel, "CoinText", "", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(250, 100), 56, Color.FromHex("#FFD23F"));
        // The label is created empty because CoinCounter writes its text in Start.
        coinText.gameObject.AddComponent<CoinCounter>();
        var icon = Rect(coinPanel, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(76, 76));
        // The sprite is drawn on the first visit to the home screen and reused on later ones.
        icon.gameObject.AddComponent<Image>().sprite = _coin ??= CoinSprite();
        FpsLabel(canvas);
        // Positions are measured up from the bottom centre. The two buttons are 220 apart and 170
        // high, which leaves a gap of 50 between them.
        PlayButton(canvas, "IndoorButton", "Indoor", new Vector2(0, 520), Color.FromHex("#FF7B54"), Indoor);
        PlayButton(canvas, "OutdoorButton", "Outdoor", new Vector2(0, 300), Color.FromHex("#4D96FF"), Outdoor);
    }

    /// <summary>
    /// Camera, floor, tables, bottle and interface are common to both worlds; the flag picks
    /// colours, light strength and the scenery behind the tables.
    /// </summary>
    private static void BuildRoom(bool indoor)
    {
        EnsureSounds();
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 4.2f, -9f);
        cam.transform.eulerAngles = new Vector3(16, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.backgroundColor = indoor ? Color.FromHex("#1E2233") : Color.FromHex("#6FB7FF");
        camera.horizonColor = indoor ? null : Color.FromHex("#D8F0FF");
        Sun(new Vector3(50, -35, 0), indoor ? 0.55f : 1f);

        var floorColor = indoor ? Color.FromHex("#C8A27A") : Color.FromHex("#7CC46A");
        // The box is 0.2 thick and centred at y = -0.1, so its upper face lies at y = 0, the level
        // from which the other heights are counted. Mesh and collider sizes are given separately
        // and must be changed together.
        Solid("Floor", MeshFactory.Box(new Vector3(40, 0.2f, 40)), floorColor, new Vector3(0, -0.1f, -10))
            .AddComponent<BoxCollider>().size = new Vector3(40, 0.2f, 40);
        if (indoor)
        {
            var wall = Color.FromHex("#F2E8CF");
            Solid("BackWall", MeshFactory.Box(new Vector3(40, 12, 0.2f)), wall, new Vector3(0, 6f, 8));
            // Thirty units long and centred at z = -7, the wall runs from -22 to 8 and so meets
            // the back wall at z = 8. The slightly darker tint keeps the corner visible.
            Solid("LeftWall", MeshFactory.Box(new Vector3(0.2f, 12, 30)), wall * 0.92f, new Vector3(-5.5f, 6f, -7));
            var lamp = new GameObject("LampLight");
            lamp.transform.position = new Vector3(3.5f, 3.2f, 4f);
            var l = lamp.AddComponent<Light>();
            l.type = LightType.Point; l.color = Color.FromHex("#FFD9A0"); l.intensity = 1.2f; l.range = 7f;
            var bulb = Solid("LampShade", MeshFactory.Cone(0.6f, 0.3f, 0.6f), Color.FromHex("#FFF1C1"), new Vector3(3.5f, 3.5f, 4f));
            // Only the shade's look changes here; the room is lit by the separate point light. The
            // material belongs to this object alone, so nothing else starts to glow.
            bulb.GetComponent<MeshRenderer>()!.sharedMaterial!.emission = new Color(0.6f, 0.5f, 0.3f);
            Solid("LampPole", MeshFactory.Cylinder(0.05f, 3.2f), Color.FromHex("#555555"), new Vector3(3.5f, 1.6f, 4f));
        }
        else
        {
            Solid("Fence", MeshFactory.Box(new Vector3(40, 1.2f, 0.15f)), Color.FromHex("#E9D8A6"), new Vector3(0, 0.6f, 7.5f));
            Solid("Tree", MeshFactory.Sphere(1.4f), Color.FromHex("#2D6A4F"), new Vector3(-4.5f, 3.2f, 6f));
            Solid("Trunk", MeshFactory.Cylinder(0.25f, 2.2f), Color.FromHex("#7F5539"), new Vector3(-4.5f, 1.1f, 6f));
            var smoke = new GameObject("Smoke");
            smoke.transform.position = new Vector3(1.2f, 0.3f, 6.5f);
            var puff = smoke.AddComponent<ParticleEmitter>();
            puff.preset = ParticlePreset.Smoke;
            puff.playOnAwake = true;
            var wind = new GameObject("Wind");
            wind.transform.position = new Vector3(-3f, 3f, 2f);
            var streaks = wind.AddComponent<ParticleEmitter>();
            streaks.preset = ParticlePreset.WindStreaks;
            streaks.playOnAwake = true;
        }
        var wood = new Material("Wood", indoor ? Color.FromHex("#8B5E3C") : Color.FromHex("#B08968"));
        Table("Table1", new Vector3(-2.2f, 0, 2.5f), wood);
        Table("Table2", new Vector3(2.4f, 0, 3f), wood); // one material: recolouring it recolours both tables
        // Dropped from above the table so the first frames show the body settling with its shadow.
        var bottle = Solid("Bottle", BottleMesh(), Color.FromHex("#3BCEAC"), new Vector3(-2.2f, 2.6f, 2.5f));
        bottle.tag = "Player";
        bottle.transform.localScale = new Vector3(0.35f);
        bottle.GetComponent<MeshRenderer>()!.sharedMaterial!.shininess = 0.6f;
        var body = bottle.AddComponent<Rigidbody>();
        body.mass = 0.5f;
        var shape = bottle.AddComponent<CylinderCollider>();
        // The figures follow the unscaled profile in BottleMesh: widest radius 0.52, height 2.02.
        // The centre is at 1.01 because the mesh starts at its base, not its middle. Reshaping the
        // bottle means updating these too.
        shape.radius = 0.52f; shape.height = 2.02f; shape.center = new Vector3(0, 1.01f, 0);
        // HopOnTap reads the Rigidbody from its own object, so it belongs on the bottle that
        // received one above.
        bottle.AddComponent<HopOnTap>();

        var canvas = Canvas("Canvas");
        Label(canvas, "WorldTitle", indoor ? "Indoor" : "Outdoor", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(900, 130), 96, Color.white);
        FpsLabel(canvas);
        var back = Panel(canvas, "BackButton", new Vector2(0f, 1f), new Vector2(130, -130), new Vector2(170, 170), new Color(0, 0, 0, 0.45f), 85);
        Label(back, "BackText", "<", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(160, 160), 110, Color.white);
        var button = back.gameObject.AddComponent<Button>();
        // The click plays on the "Sounds" object, which is kept across loads, so leaving the room
        // does not destroy its source.
        button.onClick.AddListener(() => { ClickSound(); SceneManager.LoadScene(Home); });
        back.gameObject.AddComponent<BackKey>();
    }

    // ---------------- 3D helpers ----------------

    private static void Sun(Vector3 euler, float intensity)
    {
        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = euler;
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = intensity;
        l.ambient = new Color(0.42f, 0.42f, 0.48f);
    }

    /// <summary>
    /// Every call makes a new material, so a caller can alter shininess or emission on one object
    /// without affecting others. Use the overload taking a Material to share one.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position) =>
        Solid(name, mesh, new Material(name, color), position);

    /// <summary>
    /// Creates the visible object only; callers add a collider where contact matters.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The position is the floor point under the table's middle. Legs 1.45 high centred at 0.725
    /// span 0 to 1.45, and the 0.15 thick top centred at 1.525 spans 1.45 to 1.6. Changing the leg
    /// height therefore means moving the top as well.
    /// </summary>
    private static void Table(string name, Vector3 at, Material wood)
    {
        var top = Solid(name, MeshFactory.Box(new Vector3(2.4f, 0.15f, 1.4f)), wood, at + new Vector3(0, 1.525f, 0));
        top.AddComponent<BoxCollider>().size = new Vector3(2.4f, 0.15f, 1.4f);
        var leg = MeshFactory.Box(new Vector3(0.14f, 1.45f, 0.14f));
        // Legs are placed in world coordinates first and then attached to the top, so moving the
        // top moves the whole table.
        foreach (var (x, z) in new[] { (-1f, -0.55f), (1f, -0.55f), (-1f, 0.55f), (1f, 0.55f) })
            Solid(name + "Leg", leg, wood, at + new Vector3(x, 0.725f, z)).transform.SetParent(top.transform, true);
    }

    /// <summary>A plain bottle: base, body, shoulder, neck and lip, two units tall.</summary>
    public static Mesh BottleMesh() => MeshFactory.Lathe(new[]
    {
        new Vector2(0, 0), new Vector2(0.42f, 0), new Vector2(0.5f, 0.08f), new Vector2(0.52f, 0.2f), new Vector2(0.52f, 1.1f),
        new Vector2(0.46f, 1.35f), new Vector2(0.3f, 1.6f), new Vector2(0.18f, 1.75f), new Vector2(0.17f, 1.95f),
        new Vector2(0.2f, 1.98f), new Vector2(0.2f, 2.02f), new Vector2(0, 2.02f),
    }, 40, "Bottle");

    // ---------------- UI helpers ----------------

    private static RectTransform Canvas(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        var rt = go.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size make the rectangle fill its area.
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    private static RectTransform Rect(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point nothing stretches: sizeDelta is the full size, and the
        // position is an offset from that point of the parent.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private static RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color color, bool bold = true)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color; t.bold = bold;
        return t;
    }

    private static void FpsLabel(RectTransform canvas)
    {
        var t = Label(canvas, "FpsMeter", "", new Vector2(0f, 0f), new Vector2(130, 45), new Vector2(240, 60), 34, new Color(1, 1, 1, 0.7f), bold: false);
        // Left alignment keeps the start of the text still while the number of digits changes.
        t.alignment = TextAnchor.MiddleLeft;
        t.gameObject.AddComponent<FpsReadout>();
    }

    private static void PlayButton(RectTransform canvas, string name, string label, Vector2 position, Color color, string scene)
    {
        var rt = Panel(canvas, name, new Vector2(0.5f, 0f), position, new Vector2(620, 170), color, 85);
        Label(rt, name + "Text", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 160), 80, Color.white);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => { ClickSound(); SceneManager.LoadScene(scene); });
    }

    private static Sprite? _coin;

    /// <summary>A gold disc with a darker rim and a highlight, drawn into a texture.</summary>
    private static Sprite CoinSprite()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "Coin");
        var gold = Color.FromHex("#FFC93C"); var rim = Color.FromHex("#D98E04"); var shine = Color.FromHex("#FFF1B8");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Adding 0.5 samples pixel centres, which keeps the disc symmetric. r is the
                // distance from the middle as a fraction of the 32 pixel radius: corner pixel (0,
                // 0) gives about 1.39 and stays clear, while (32, 32) gives about 0.02 and is
                // gold.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                var c = r > 1f ? Color.clear : r > 0.8f ? rim : gold;
                // The highlight is an arc in one quadrant, between about 11 and 18 pixels from the
                // middle. Pixel (21, 21) has offsets of -10.5 and r of about 0.46, so it is lit.
                if (r <= 0.8f && dx < -4 && dy < -4 && r > 0.35f && r < 0.55f) c = shine;
                // Must follow the colour choice above, since it replaces the solid rim. Opacity
                // falls from 1 at r = 0.97 to 0 at r = 1; r = 0.985 gives 0.5.
                if (r > 0.97f && r <= 1f) c = rim.WithAlpha((1f - r) / 0.03f); // soft edge
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return new Sprite(tex);
    }

    // ---------------- sound ----------------

    private static void EnsureSounds()
    {
        // Both builders call this on every visit, and the object survives loads, so without this
        // check each visit would add another source.
        if (GameObject.Find("Sounds") != null) return;
        var go = new GameObject("Sounds");
        Objects.DontDestroyOnLoad(go);
        var source = go.AddComponent<AudioSource>();
        // With no stored setting the sound is on; a stored 1 also means on, and any other value
        // mutes. The setting is read only when the source is created.
        source.mute = PlayerPrefs.HasKey("Sound") && PlayerPrefs.GetInt("Sound") != 1;
    }

    private static AudioClip? _click;

    private static void ClickSound()
    {
        var source = GameObject.Find("Sounds")?.GetComponent<AudioSource>();
        // Without a source the whole call is skipped, including making the clip, so the clip is
        // synthesised on the first click that can be heard.
        source?.PlayOneShot(_click ??= Blip("Button_clip", 660f, 990f, 0.16f));
    }

    /// <summary>A short pitch sweep with a quick attack and exponential decay.</summary>
    public static AudioClip Blip(string name, float fromHz, float toHz, float seconds, int rate = 44100)
    {
        // The count is cut to whole samples: 0.16 s at 44100 gives about 7056. A length under one
        // sample gives an empty array, and the loop, with its division by n, never runs.
        int n = (int)(seconds * rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // The phase is summed step by step because the pitch changes. Multiplying the current
            // pitch by elapsed time instead would sweep twice as far, ending a 660 to 990 sweep
            // near 1320.
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / rate;
            // The gain rises from 0 over the first 4 ms, about 176 samples at 44100, to avoid a
            // click at the start. The decay runs on the fraction t, so at any length it ends at
            // exp(-5), under 1% of full level.
            float env = MathF.Min(1f, i / (rate * 0.004f)) * MathF.Exp(-5f * t);
            s[i] = 0.6f * env * (float)Math.Sin(phase);
        }
        return new AudioClip(name, s, rate);
    }

    // ---------------- behaviours ----------------

    private sealed class Turntable : MonoBehaviour
    {
        public float degreesPerSecond = 30f;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate: 45 degrees per
        /// second at 60 frames is 0.75 degrees a frame. The new turn is the left factor, so it acts
        /// about the world's vertical axis.
        /// </summary>
        protected override void Update() =>
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.deltaTime * MathUtil.Deg2Rad) * transform.rotation;
    }

    private sealed class CoinCounter : MonoBehaviour
    {
        /// <summary>
        /// The total is read once, so a change while the home screen is open shows only after the
        /// scene is built again.
        /// </summary>
        protected override void Start() => GetComponent<Text>()!.text = PlayerPrefs.GetInt("total_coin").ToString(CultureInfo.InvariantCulture) + " coins";
    }

    /// <summary>Smoothed frame rate: the frame time moves a tenth of the way to each new frame's.</summary>
    private sealed class FpsReadout : MonoBehaviour
    {
        /// <summary>
        /// Starts at zero, so early readings run high: at a steady 60 frames per second the first
        /// shows about 600 and later ones settle towards 60.
        /// </summary>
        private float _deltaTime;
        protected override void Update()
        {
            // Unscaled time keeps the reading independent of any slowed or paused game time.
            _deltaTime += (Time.unscaledDeltaTime - _deltaTime) * 0.1f;
            // The check avoids dividing by zero while no frame time has been recorded.
            if (_deltaTime > 0) GetComponent<Text>()!.text = string.Format(CultureInfo.InvariantCulture, "{0:0.} fps", 1f / _deltaTime);
        }
    }

    /// <summary>A tap on the room (not on a button) makes the bottle hop with a little spin.</summary>
    private sealed class HopOnTap : MonoBehaviour
    {
        protected override void Update()
        {
            if (!Input.GetMouseButtonDown(0) && !Input.GetKeyDown(KeyCode.Space)) return;
            // Keeps a press on the back button from also kicking the bottle; the Space key passes
            // through the same check.
            if (Input.pointerConsumedByUI) return;
            var body = GetComponent<Rigidbody>()!;
            // A velocity change ignores the mass and adds to the present motion, so repeated taps
            // in the air stack up.
            body.AddForce(new Vector3(0.4f, 6.5f, 0), ForceMode.VelocityChange);
            // The spin is assigned, not added, so it is the same after every tap.
            body.angularVelocity = new Vector3(0, 0, -6f);
        }
    }

    private sealed class BackKey : MonoBehaviour
    {
        protected override void Update()
        {
            // Goes straight to the home screen without the click sound that the on-screen button
            // plays.
            if (Input.GetKeyDown(KeyCode.Escape)) SceneManager.LoadScene(Home);
        }
    }
}
