using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;
using Upright.Play;

namespace Upright.Game.Tests.Core;

/// <summary>
/// What the play camera shows, worked out through its own projection at the window sizes players use, in both worlds
/// and both orientations: the landing tops sit in the middle band of the view, the bottle is big enough to read, a
/// one-kick arc from the highest top stays clear of the heads-up display, the next landing and the start of the one
/// after are in view, the banner never covers the course and a wide view never shows past the course's ends.
/// </summary>
public sealed class FramingTests
{
    /// <summary>Rise of the bottle's origin at the top of a one-kick arc.</summary>
    private const float OneKickRise = 11.138f * 11.138f / (2f * 25.082f);
    /// <summary>The lowest and the tallest landing tops in the shipped rooms.</summary>
    private const float LowestTop = 0.3f, HighestTop = 1.9f;
    /// <summary>How far a one-kick hop carries the bottle.</summary>
    private const float Hop = 2.2328f;

    private sealed record View(HeadlessRunner R, Camera Camera, int W, int H) : IDisposable
    {
        public int Rows => Camera.ViewRows(H);
        private Transform T => Camera.transform;
        private float F => 1f / MathF.Tan(Camera.fieldOfView * MathUtil.Deg2Rad / 2f);

        /// <summary>Window pixel of a world point; the view fills the top <see cref="Rows"/> rows.</summary>
        public Vector2 Screen(Vector3 p)
        {
            var v = p - T.position;
            float z = Vector3.Dot(v, T.forward);
            float x = Vector3.Dot(v, T.right) / z * F * Rows / 2f, y = Vector3.Dot(v, T.up) / z * F * Rows / 2f;
            return new Vector2(W / 2f + x, Rows / 2f - y);
        }

        /// <summary>Share of the view's height from its top down to the point.</summary>
        public float Down(Vector3 p) => Screen(p).Y / Rows;

        /// <summary>World X at the view's left and right edges, at the depth of the back wall.</summary>
        public (float left, float right) EdgesAtBackWall()
        {
            float depth = RoomShell.BackZ - T.position.Z;
            float half = depth / F * W / Rows;
            return (T.position.X - half, T.position.X + half);
        }

        public void Dispose() => R.Dispose();
    }

    private static View Settled(string scene, int w, int h)
    {
        var r = Scenario.Level(scene, 0, ShippedContent.Load());
        r.Device.ScreenWidth = w;
        r.Device.ScreenHeight = h;
        var b = BottleControl.Require();
        Assert.True(r.RunUntil(() => Scenario.Settled(b), 120));
        r.Input.Tap(new Vector2(w / 2f, h * 0.8f)); // play starts: the start card gives way to the display
        r.Frames(2);
        r.Seconds(2f); // the hop lands and the camera catches up with the bottle
        Assert.True(r.RunUntil(() => Scenario.Settled(b), 120));
        r.Seconds(1f);
        UiSystem.For(r.Host).Refresh();
        return new View(r, CameraFollow.Require().gameObject.GetComponent<Camera>()!, w, h);
    }

    /// <summary>The lowest edge on screen of the heads-up display (home button, meter, coins).</summary>
    private static float HudBottom()
    {
        var hud = Objects.FindObjectsOfType<Canvas>().Single(c => c.gameObject.name == "Hud");
        return hud.GetComponentsInChildren<RectTransform>(false)
            .Where(t => t.gameObject != hud.gameObject && t.GetComponent<Graphic>() != null)
            .Max(t => t.screenRect.Y + t.screenRect.W);
    }

    public static TheoryData<string, int, int> Windows()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var scene in new[] { SceneNames.IndoorPlay, SceneNames.OuterPlay })
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (400, 700), (1600, 900) })
                d.Add(scene, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Landing_tops_sit_in_the_middle_band_and_the_bottle_reads_large(string scene, int w, int h)
    {
        using var v = Settled(scene, w, h);
        var bottle = BottleControl.Require().transform.position;
        foreach (float top in new[] { LowestTop, HighestTop, bottle.Y - PlayScenes.BottleMassHeight })
            Assert.InRange(v.Down(new Vector3(bottle.X, top, 0)), 0.35f, 0.75f);

        var base_ = bottle - new Vector3(0, PlayScenes.BottleMassHeight, 0);
        float tall = v.Screen(base_).Y - v.Screen(base_ + new Vector3(0, PlayScenes.BottleHeight, 0)).Y;
        Assert.True(tall / v.Rows >= 0.07f, $"the bottle stands {tall / v.Rows:P1} of the view's height");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_one_kick_arc_from_the_highest_top_stays_under_the_display_and_the_next_two_landings_show(string scene, int w, int h)
    {
        using var v = Settled(scene, w, h);
        var bottle = BottleControl.Require().transform.position;
        // The top of the bottle at the top of the arc; turned over it reaches no higher than its upright cap.
        var apex = new Vector3(bottle.X + Hop / 2f, HighestTop + PlayScenes.BottleMassHeight + OneKickRise + PlayScenes.BottleHeight - PlayScenes.BottleMassHeight, 0);
        float hud = HudBottom();
        Assert.True(v.Screen(apex).Y > hud, $"a one-kick arc from a {HighestTop} top reaches {v.Screen(apex).Y:0} px, above the display's bottom at {hud:0} px");

        Assert.InRange(v.Screen(bottle).X, 0.05f * w, 0.95f * w);
        Assert.InRange(v.Screen(new Vector3(bottle.X + Hop, HighestTop, 0)).X, 0f, w);
        Assert.True(v.Screen(new Vector3(bottle.X + 2 * Hop - 0.5f, LowestTop, 0)).X < w, "the landing after next is out of view");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_view_ends_above_the_banner_shows_some_floor_and_never_past_the_course_ends(string scene, int w, int h)
    {
        using var v = Settled(scene, w, h);
        var banner = AdNetworks.For(v.R.Host).BannerPixelHeight;
        Assert.True(banner > 0f, "the level's banner is showing");
        Assert.InRange(v.Rows, h - banner - 1f, h - banner + 1f);

        var bottle = BottleControl.Require().transform.position;
        float floorLine = v.Screen(new Vector3(bottle.X, 0, RoomShell.BackZ)).Y;
        Assert.InRange((v.Rows - floorLine) / v.Rows, 0.12f, 0.35f);

        var world = WorldControl.Require();
        var (left, right) = v.EdgesAtBackWall();
        Assert.True(left >= world.Rooms[0].transform.position.X - 0.01f, $"the view shows {world.Rooms[0].transform.position.X - left:0.00} past the course's start");
        Assert.True(right <= world.Rooms[^1].EndPointPosition.X + 0.01f, "the view shows past the course's end");
    }
}
