/*
 * Turns a table of bottle designs into the settings list and the model templates that the game
 * content carries. Build walks the table in order and calls Model for each row, which runs the
 * row's profile function, spins the outline into a mesh and adds a cap and a label where the row
 * has colours for them. The profile functions share one helper, P, that places points above the
 * base and limits their radius. Table order is the contract: the row index becomes the bottle
 * type, picks the unlock group and lines up with the array from LandingFamilies.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The 33 bottles: each a solid of revolution with its own profile and colours, 0.6 tall with its origin at
/// its middle and a radius of at most 0.15, so it fits the bottle's collider. Index = bottle index everywhere.
/// </summary>
public static class BottleCatalogue
{
    /// <summary>
    /// Height sets the base line and the level caps reach, while the profiles write their heights
    /// as plain numbers. Raising it to 0.7 would leave the bodies as tall as now and make each cap
    /// 0.1 taller, so the profiles must change with it.
    /// </summary>
    public const float Height = 0.6f, MaxRadius = 0.15f;

    /// <summary>Landing-sound families, the rows of the landing clips (see <see cref="GameSounds"/>).</summary>
    public enum Family { Plastic = 0, Glass = 1, Metal = 2, Ceramic = 3, ThinGlass = 4, Can = 5, Rubber = 6, Crystal = 7 }

    /// <summary>
    /// A null cap or label means that part is not built. The profile is a function, so its points
    /// are computed only when Model asks for them. A low slice count gives a faceted body: 4 makes
    /// the perfume bottle square, where the default 32 looks round.
    /// </summary>
    private sealed record Design(string name, Func<Vector2[]> profile, string color, Family family, string? cap = null,
        string? label = null, float shine = 0.3f, float alpha = 1f, int slices = 32);

    /// <summary>
    /// Add or move rows with care: the index is cast to EBottleType, and Build tests fixed
    /// positions for the premium, advert and Instagram bottles. Inserting a row in the middle
    /// shifts all of these for the rows after it.
    /// </summary>
    private static readonly Design[] Designs =
    {
        new("Classic water", () => Water(0.12f, 4), "#7FC8F8", Family.Plastic, "#1565C0", "#FFFFFF", 0.5f, 0.8f),
        new("Cola", () => Soda(0.115f), "#5D2E1A", Family.Plastic, "#D32F2F", "#E53935", 0.6f, 0.9f),
        new("Red wine", () => Wine(0.11f, 0.05f), "#4A0E1E", Family.ThinGlass, "#2B0A12", "#F5F0E1", 0.8f, 0.92f),
        new("Milk jug", () => Milk(0.14f), "#FAFAFA", Family.Plastic, "#42A5F5", "#1E88E5", 0.2f),
        new("Ketchup", () => Ketchup(0.12f), "#C62828", Family.Rubber, "#FAFAFA", null, 0.4f),
        new("Sports", () => Sports(0.12f), "#43A047", Family.Plastic, "#212121", "#FFEB3B", 0.35f),
        new("Hip flask", () => Flask(0.13f), "#B0BEC5", Family.Metal, "#607D8B", null, 0.95f),
        new("Blue vase", () => Vase(0.14f), "#1E3A8A", Family.Ceramic, null, "#F8E16C", 0.7f),
        new("Potion", () => Potion(0.14f), "#8E24AA", Family.Crystal, "#6D4C41", null, 0.9f, 0.85f),
        new("Lager", () => Beer(0.1f), "#8D5524", Family.Glass, "#FBC02D", "#FFF8E1", 0.8f, 0.9f),
        new("Champagne", () => Wine(0.12f, 0.1f), "#1B5E20", Family.ThinGlass, "#FFD54F", "#FFD54F", 0.85f, 0.92f),
        new("Perfume", () => Perfume(0.13f), "#F8BBD0", Family.Crystal, "#CFD8DC", null, 0.95f, 0.85f, 4),
        new("Olive oil", () => Wine(0.105f, 0.0f), "#827717", Family.Glass, "#33691E", "#FFF9C4", 0.8f, 0.9f, 6),
        new("Lemonade", () => Soda(0.13f), "#FFF176", Family.Plastic, "#FBC02D", "#4CAF50", 0.6f, 0.85f),
        new("Soy sauce", () => Ketchup(0.1f), "#3E2723", Family.Glass, "#D84315", "#FFCCBC", 0.7f),
        new("Thermos", () => Thermos(0.13f), "#FF7043", Family.Metal, "#37474F", "#ECEFF1", 0.8f),
        new("Sauce", () => Milk(0.12f), "#FF8F00", Family.Rubber, "#5D4037", "#FFFFFF", 0.3f),
        new("Amphora", () => Vase(0.12f), "#BF6B3A", Family.Ceramic, null, "#3E2723", 0.2f),
        new("Gin", () => Perfume(0.14f), "#B3E5FC", Family.Glass, "#263238", "#FFFFFF", 0.9f, 0.8f, 6),
        new("Energy can", () => Can(0.12f), "#00BFA5", Family.Can, "#B0BEC5", "#212121", 0.9f),
        new("Yoghurt drink", () => Water(0.13f, 2), "#F48FB1", Family.Plastic, "#FFFFFF", "#AD1457", 0.35f),
        new("Round flask", () => Potion(0.12f), "#4DD0E1", Family.Crystal, "#FF7043", null, 0.9f, 0.85f),
        new("Golden premium", () => Champagne(0.13f), "#FFC107", Family.Metal, "#FFF8E1", "#3E2723", 1f),
        new("Diamond premium", () => Faceted(0.14f), "#E1F5FE", Family.Crystal, "#90A4AE", null, 1f, 0.8f, 8),
        new("Ruby premium", () => Vase(0.15f), "#D50000", Family.Crystal, "#FFD54F", null, 1f, 0.85f, 10),
        new("Spray", () => Can(0.1f), "#7E57C2", Family.Can, "#FAFAFA", "#FFEB3B", 0.8f),
        new("Ink", () => Squat(0.15f), "#0D47A1", Family.Glass, "#212121", "#BBDEFB", 0.85f, 0.9f, 8),
        new("Maple syrup", () => Flask(0.12f), "#A1887F", Family.Glass, "#D7CCC8", "#6D4C41", 0.8f, 0.85f, 6),
        new("Hot sauce", () => Beer(0.09f), "#E65100", Family.Glass, "#1B5E20", "#FFFFFF", 0.8f, 0.9f),
        new("Shampoo", () => Sports(0.13f), "#26C6DA", Family.Rubber, "#FAFAFA", "#006064", 0.4f, 1f, 6),
        new("Vinegar", () => Wine(0.1f, 0.02f), "#D4E157", Family.ThinGlass, "#212121", "#FFFFFF", 0.85f, 0.85f),
        new("Carafe", () => Carafe(0.15f), "#80DEEA", Family.Crystal, null, null, 0.95f, 0.7f),
        new("Juice", () => Water(0.14f, 3), "#FFA726", Family.Plastic, "#2E7D32", "#FFFFFF", 0.5f, 0.9f, 8),
    };

    public static int Count => Designs.Length;

    /// <summary>Landing-clip row of each bottle index.</summary>
    public static int[] LandingFamilies() => Designs.Select(d => (int)d.family).ToArray();

    /// <summary>
    /// Creates new templates and body meshes on each call; cap and label materials come from the
    /// kit's cache and may be shared between bottles.
    /// </summary>
    public static BottlesSettings Build(PropKit kit)
    {
        var settings = new BottlesSettings();
        for (int i = 0; i < Designs.Length; i++)
        {
            var d = Designs[i];
            // The group tests run in order, so the premium rows win over the remainder rule: 23 %
            // 5 is 3, yet bottle 23 is Premium. That leaves 3, 8, 13, 18 and 28 for ForAds, bottle
            // 0 as Unknown and the rest, including the Instagram bottle 32, as ForCurrency.
            settings.bottleList.Add(new BottleData
            {
                bottleType = (EBottleType)i,
                bottleTemplate = Model(kit, d, i),
                groupType = i == 0 ? EBottleGroupType.Unknown : i is 22 or 23 or 24 ? EBottleGroupType.Premium
                    : i % 5 == 3 ? EBottleGroupType.ForAds : EBottleGroupType.ForCurrency,
                isInstagram = i == 32,
            });
        }
        return settings;
    }

    private static GameObject Model(PropKit kit, Design d, int index)
    {
        var m = kit.Materials;
        var root = GameObject.CreateTemplate($"Bottle_{index}");
        // One outline serves the mesh, the cap and the label, so the added parts follow any change
        // to the profile.
        var profile = d.profile();
        root.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Lathe(profile, d.slices, $"bottle_{index}");
        // An unreadable body colour falls back to white instead of stopping the build. Opacity
        // comes from the design's alpha, which also decides the render queue below.
        var color = ContentMaterials.ParseColor(d.color, Color.white).WithAlpha(d.alpha);
        // Each bottle owns its material so the fill display and shop can show it without touching other bottles.
        var body = new Material($"bottle_{index}", color) { shininess = d.shine, renderQueue = d.alpha < 1f ? 3000 : 2000 };
        root.AddComponent<MeshRenderer>().sharedMaterial = body;
        // Relies on the profile ending at its highest point.
        float top = profile[^1].Y;
        // Takes the widest point in the top 0.02, leaving out the closing point on the axis, so
        // the cap covers the rim. For Thermos(0.13) that is 0.117, giving a cap of radius 0.123.
        float neck = profile.Where(p => p.Y > top - 0.02f && p.X > 0).Select(p => p.X).DefaultIfEmpty(0.03f).Max();
        if (d.cap != null)
        {
            // The cap fills the gap up to +0.3: Soda ends at 0.25 and gets a cap 0.05 high,
            // centred at 0.275. A profile that already reaches full height, such as Vase, leaves
            // no gap and gets no cap.
            float capH = Height / 2 - top;
            if (capH > 0.005f)
                kit.Part(root.transform, "Cap", kit.CylinderMesh(neck + 0.006f, capH, 20), m.Get(d.cap, 0.4f), new Vector3(0, top + capH / 2, 0));
        }
        if (d.label != null)
        {
            // The radius is sampled at the label's middle and widened by 0.003 so the label does
            // not coincide with the body surface there. Using the body's slice count keeps the
            // facets matched on low-slice bottles.
            float y = -0.06f, r = RadiusAt(profile, y) + 0.003f;
            kit.Part(root.transform, "Label", kit.CylinderMesh(r, 0.14f, d.slices), m.Get(d.label), new Vector3(0, y, 0));
        }
        return root;
    }

    /// <summary>
    /// Interpolates along the first rising segment that spans y. For Vase(0.14) at y = -0.06, a
    /// quarter of the way from radius 0.14 to 0.098, it gives 0.1295.
    /// </summary>
    private static float RadiusAt(Vector2[] profile, float y)
    {
        for (int i = 1; i < profile.Length; i++)
        {
            var a = profile[i - 1]; var b = profile[i];
            // Flat segments are skipped because their height difference of zero would be the
            // divisor.
            if ((a.Y <= y && b.Y >= y) && b.Y > a.Y) return a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
        }
        // Reached only when no rising segment spans y.
        return 0.1f;
    }

    // Profiles run bottom to top as (radius, height) from y = -0.3; the cap (if any) fills the rest up to +0.3.
    private const float B = -Height / 2;
    /// <summary>
    /// Only the radius is limited, not the height: P(0.2, 0.55) becomes (0.15, 0.25).
    /// </summary>
    private static Vector2 P(float r, float y) => new(Math.Min(r, MaxRadius), B + y);

    /// <summary>
    /// The ribs share the 0.3 band from 0.08 to 0.38, so any positive count stays below the
    /// shoulder at 0.4. With 4 ribs they start at 0.08, 0.155, 0.23 and 0.305, each followed by a
    /// groove at 90% of the radius.
    /// </summary>
    private static Vector2[] Water(float r, int ribs)
    {
        var pts = new List<Vector2> { P(0, 0), P(r * 0.85f, 0), P(r, 0.03f) };
        for (int i = 0; i < ribs; i++)
        {
            float y = 0.08f + i * 0.3f / ribs;
            pts.Add(P(r, y)); pts.Add(P(r * 0.9f, y + 0.3f / ribs * 0.5f));
        }
        pts.AddRange(new[] { P(r, 0.4f), P(r * 0.8f, 0.46f), P(0.04f, 0.52f), P(0.035f, 0.55f), P(0, 0.55f) });
        return pts.ToArray();
    }

    private static Vector2[] Soda(float r) => new[]
    {
        P(0, 0), P(r * 0.6f, 0), P(r * 0.95f, 0.04f), P(r, 0.1f), P(r * 0.88f, 0.2f), P(r * 0.95f, 0.3f), P(r * 0.7f, 0.42f),
        P(0.035f, 0.5f), P(0.032f, 0.55f), P(0, 0.55f),
    };

    /// <summary>
    /// A larger shoulder lifts the shoulder points and narrows the neck base: 0.1 gives heights
    /// 0.32 and 0.39 and radius 0.055. Keep it below about 0.26, or the second point passes the
    /// fixed neck base at 0.44 and the outline folds back.
    /// </summary>
    private static Vector2[] Wine(float r, float shoulder) => new[]
    {
        P(0, 0), P(r, 0), P(r, 0.3f + shoulder * 0.2f), P(r * 0.85f, 0.36f + shoulder * 0.3f), P(0.04f - shoulder * 0.05f + 0.02f, 0.44f),
        P(0.032f, 0.54f), P(0.038f, 0.56f), P(0, 0.56f),
    };

    private static Vector2[] Milk(float r) => new[]
    {
        P(0, 0), P(r * 0.95f, 0), P(r, 0.03f), P(r, 0.36f), P(r * 0.8f, 0.44f), P(0.06f, 0.49f), P(0.06f, 0.53f), P(0, 0.53f),
    };

    private static Vector2[] Ketchup(float r) => new[]
    {
        P(0, 0), P(r * 0.7f, 0), P(r, 0.12f), P(r, 0.34f), P(r * 0.75f, 0.44f), P(0.05f, 0.5f), P(0, 0.5f),
    };

    private static Vector2[] Sports(float r) => new[]
    {
        P(0, 0), P(r, 0), P(r, 0.14f), P(r * 0.78f, 0.22f), P(r, 0.32f), P(r, 0.4f), P(0.05f, 0.47f), P(0.045f, 0.52f), P(0, 0.52f),
    };

    /// <summary>
    /// The body is half an ellipse, stepped by 22.5 degrees from -90 to 90, rising from 0 to 0.4
    /// and widest at 0.2.
    /// </summary>
    private static Vector2[] Flask(float r)
    {
        var pts = new List<Vector2> { P(0, 0) };
        for (int i = 0; i <= 8; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / 8;
            // The extra 0.001 keeps the radius positive at both ends, where the cosine is zero
            // apart from rounding.
            pts.Add(P(MathF.Cos(a) * r + 0.001f, 0.2f + MathF.Sin(a) * 0.2f));
        }
        pts.AddRange(new[] { P(0.04f, 0.44f), P(0.04f, 0.53f), P(0, 0.53f) });
        return pts.ToArray();
    }

    private static Vector2[] Vase(float r) => new[]
    {
        P(0, 0), P(r * 0.55f, 0), P(r * 0.95f, 0.12f), P(r, 0.2f), P(r * 0.7f, 0.36f), P(r * 0.35f, 0.48f), P(r * 0.55f, 0.58f), P(r * 0.5f, 0.6f), P(0, 0.6f),
    };

    /// <summary>
    /// The ball is a circle resting on the base, cut off at 63 degrees so it can run into the neck.
    /// With r = 0.14 the arc stops near height 0.265 and radius 0.065, well under the neck's start
    /// at 0.42.
    /// </summary>
    private static Vector2[] Potion(float r)
    {
        var pts = new List<Vector2> { P(0, 0) };
        for (int i = 0; i <= 10; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * 0.85f * i / 10;
            pts.Add(P(MathF.Cos(a) * r + 0.001f, r + MathF.Sin(a) * r));
        }
        pts.AddRange(new[] { P(0.03f, 0.42f), P(0.03f, 0.5f), P(0.045f, 0.52f), P(0, 0.52f) });
        return pts.ToArray();
    }

    private static Vector2[] Beer(float r) => new[]
    {
        P(0, 0), P(r, 0), P(r, 0.26f), P(r * 0.9f, 0.31f), P(0.035f, 0.42f), P(0.03f, 0.54f), P(0.034f, 0.56f), P(0, 0.56f),
    };

    private static Vector2[] Perfume(float r) => new[]
    {
        P(0, 0), P(r, 0), P(r, 0.3f), P(r * 0.5f, 0.36f), P(0.035f, 0.38f), P(0.035f, 0.44f), P(0, 0.44f),
    };

    /// <summary>
    /// Ends at 0.47 with a wide rim, so the cap becomes a broad lid 0.13 high.
    /// </summary>
    private static Vector2[] Thermos(float r) => new[]
    {
        P(0, 0), P(r * 0.9f, 0), P(r, 0.02f), P(r, 0.44f), P(r * 0.9f, 0.47f), P(0, 0.47f),
    };

    private static Vector2[] Can(float r) => new[]
    {
        P(0, 0), P(r * 0.8f, 0), P(r, 0.04f), P(r, 0.46f), P(r * 0.75f, 0.52f), P(r * 0.7f, 0.53f), P(0, 0.53f),
    };

    private static Vector2[] Champagne(float r) => new[]
    {
        P(0, 0), P(r * 0.9f, 0), P(r, 0.05f), P(r, 0.26f), P(r * 0.7f, 0.38f), P(0.045f, 0.47f), P(0.05f, 0.52f), P(0, 0.52f),
    };

    private static Vector2[] Faceted(float r) => new[]
    {
        P(0, 0), P(r * 0.5f, 0), P(r, 0.15f), P(r, 0.3f), P(r * 0.4f, 0.46f), P(0.04f, 0.48f), P(0, 0.48f),
    };

    /// <summary>
    /// The lowest profile, ending at 0.42, which leaves a cap 0.18 high.
    /// </summary>
    private static Vector2[] Squat(float r) => new[]
    {
        P(0, 0), P(r, 0), P(r, 0.22f), P(r * 0.6f, 0.3f), P(0.05f, 0.34f), P(0.05f, 0.42f), P(0, 0.42f),
    };

    /// <summary>
    /// Flares out again to a lip at the full 0.6, so there is no room for a cap.
    /// </summary>
    private static Vector2[] Carafe(float r) => new[]
    {
        P(0, 0), P(r * 0.9f, 0), P(r, 0.08f), P(r * 0.9f, 0.24f), P(r * 0.35f, 0.42f), P(r * 0.3f, 0.52f), P(r * 0.5f, 0.6f), P(0, 0.6f),
    };
}
