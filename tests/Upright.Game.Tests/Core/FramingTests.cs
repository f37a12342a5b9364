using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

/// <summary>
/// What the play camera shows, worked out through its own projection at the window sizes players use: the bottle is
/// big enough to read, the next landing is in view, the highest two-kick arc stays under the meter (the camera never
/// follows height), and the floor takes little of the frame.
/// </summary>
public sealed class FramingTests
{
    /// <summary>Highest a bottle can get above its take-off: a second kick at the top of the first arc.</summary>
    private const float TwoKickApex = 2f * 11.138f * 11.138f / (2f * 25.082f);
    /// <summary>The tallest landing top in the shipped rooms.</summary>
    private const float HighestTop = 1.9f;

    private sealed record View(HeadlessRunner R, Transform Camera, float Fov, int W, int H) : IDisposable
    {
        public Vector2 Screen(Vector3 p)
        {
            var v = p - Camera.position;
            float z = Vector3.Dot(v, Camera.forward);
            float f = 1f / MathF.Tan(Fov * MathUtil.Deg2Rad / 2f);
            float x = Vector3.Dot(v, Camera.right) / z * f * H / 2f, y = Vector3.Dot(v, Camera.up) / z * f * H / 2f;
            return new Vector2(W / 2f + x, H / 2f - y);
        }

        public void Dispose() => R.Dispose();
    }

    private static View Settled(int w, int h)
    {
        var r = Scenario.Level();
        r.Device.ScreenWidth = w;
        r.Device.ScreenHeight = h;
        var b = BottleControl.Require();
        Assert.True(r.RunUntil(() => Scenario.Settled(b), 60));
        r.Seconds(1f); // the camera has caught up with the bottle
        var cam = CameraFollow.Require().transform;
        return new View(r, cam, cam.gameObject.GetComponent<Camera>()!.fieldOfView, w, h);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 700)]
    public void The_bottle_reads_large_and_the_next_landing_is_in_view(int w, int h)
    {
        using var v = Settled(w, h);
        var bottle = BottleControl.Require().transform.position;
        float tall = v.Screen(bottle - new Vector3(0, PlayScenes.BottleHeight / 2, 0)).Y - v.Screen(bottle + new Vector3(0, PlayScenes.BottleHeight / 2, 0)).Y;
        Assert.True(tall / h >= 0.06f, $"the bottle stands {tall / h:P1} of the window height");

        var next = v.Screen(new Vector3(bottle.X + TestContent.Hop, TestContent.TableTop, 0));
        Assert.InRange(next.X, 0f, w);
        var afterThat = v.Screen(new Vector3(bottle.X + 2 * TestContent.Hop - 0.5f, TestContent.TableTop, 0));
        Assert.True(afterThat.X < w || w < h, "the landing after next is out of view in a landscape window");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_highest_two_kick_arc_stays_under_the_meter_and_the_floor_takes_at_most_a_quarter(int w, int h)
    {
        using var v = Settled(w, h);
        var bottle = BottleControl.Require().transform.position;
        float arcTop = v.Screen(new Vector3(bottle.X + 2.2f, HighestTop + TwoKickApex + PlayScenes.BottleHeight, 0)).Y;
        // The floor shows from where it meets the back wall down to the bottom of the window.
        float wallLine = v.Screen(new Vector3(bottle.X, 0, RoomShell.BackZ)).Y;

        v.R.Input.Tap(new Vector2(w / 2f, h * 0.8f)); // the meter shows once play starts
        v.R.Frames(2);
        UiSystem.For(v.R.Host).Refresh();
        var meter = Objects.FindObjectOfType<Slider>()!.gameObject.GetComponent<RectTransform>()!.screenRect;
        float meterBottom = meter.Y + meter.W;
        Assert.True(arcTop > meterBottom, $"a two-kick arc from a {HighestTop} top reaches {arcTop:0} px, above the meter's bottom at {meterBottom:0} px");

        Assert.True((h - wallLine) / h <= 0.25f, $"the floor takes {(h - wallLine) / h:P0} of the frame");
    }
}
