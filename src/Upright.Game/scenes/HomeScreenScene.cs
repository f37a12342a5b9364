using System.Globalization;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The home screen until the full one arrives: a turning bottle, the coin balance and one Play button per world.
/// Buttons go through the app host, so they sound like every other button and load the world the host's way.
/// </summary>
public static class HomeScreenScene
{
    public static void Build(GameHost host)
    {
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
        cap.transform.SetParent(bottle.transform, true);
        bottle.AddComponent<Turntable>().degreesPerSecond = 45f;
        _ = pedestal;
        var confetti = new GameObject("Confetti");
        confetti.transform.position = new Vector3(0, 2.6f, 0);
        var burst = confetti.AddComponent<ParticleEmitter>();
        burst.preset = ParticlePreset.ConfettiBurst;
        burst.playOnAwake = true;

        PendingHome.Build();
        var canvas = Canvas("Canvas");
        Label(canvas, "Title", "Upright", new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(1000, 220), 170, Color.white);
        Label(canvas, "Subtitle", "flip the bottle, land it standing", new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(1000, 90), 52,
            new Color(1, 1, 1, 0.85f), bold: false);
        var coinPanel = Panel(canvas, "CoinPanel", new Vector2(1f, 1f), new Vector2(-200, -90), new Vector2(330, 110), new Color(0, 0, 0, 0.35f), 55);
        var coinText = Label(coinPanel, "CoinText", "", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(250, 100), 56, Color.FromHex("#FFD23F"));
        coinText.gameObject.AddComponent<CoinCounter>();
        var icon = Rect(coinPanel, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(76, 76));
        icon.gameObject.AddComponent<Image>().sprite = _coin ??= CoinSprite();
        PlayButton(canvas, "IndoorButton", "Indoor", new Vector2(0, 520), Color.FromHex("#FF7B54"), SceneNames.IndoorPlay);
        PlayButton(canvas, "OutdoorButton", "Outdoor", new Vector2(0, 300), Color.FromHex("#4D96FF"), SceneNames.OuterPlay);
        var adButton = Panel(canvas, "BottleAdButton", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(620, 110), Color.FromHex("#6C5CE7"), 55);
        Label(adButton, "BottleAdText", "Free bottle: watch an ad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100), 46, Color.white);
        adButton.gameObject.AddComponent<Button>().onClick.AddListener(() => Home_Controller.instance_home.buyWith_Ads());
    }

    private static void Sun(Vector3 euler, float intensity)
    {
        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = euler;
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = intensity;
        l.ambient = new Color(0.42f, 0.42f, 0.48f);
    }

    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position) =>
        Solid(name, mesh, new Material(name, color), position);

    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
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
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    private static RectTransform Rect(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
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

    private static void PlayButton(RectTransform canvas, string name, string label, Vector2 position, Color color, string scene)
    {
        var rt = Panel(canvas, name, new Vector2(0.5f, 0f), position, new Vector2(620, 170), color, 85);
        Label(rt, name + "Text", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 160), 80, Color.white);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => Home_Controller.instance_home.PlayGame(scene));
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
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                var c = r > 1f ? Color.clear : r > 0.8f ? rim : gold;
                if (r <= 0.8f && dx < -4 && dy < -4 && r > 0.35f && r < 0.55f) c = shine;
                if (r > 0.97f && r <= 1f) c = rim.WithAlpha((1f - r) / 0.03f); // soft edge
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return new Sprite(tex);
    }

    private sealed class Turntable : MonoBehaviour
    {
        public float degreesPerSecond = 30f;
        protected override void Update() =>
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.deltaTime * MathUtil.Deg2Rad) * transform.rotation;
    }

    private sealed class CoinCounter : MonoBehaviour
    {
        protected override void Start() => GetComponent<Text>()!.text = PlayerPrefs.GetInt(PrefKeys.total_coin).ToString(CultureInfo.InvariantCulture) + " coins";
    }

}
