/*
 * Plays one hop in a simulated level, from a tap to a settled landing on the next table. The
 * bottle must first come to rest; then the flight is sampled frame by frame for its turn, and
 * position, tilt and win flag are checked after it settles.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Integration;

public sealed class HopTests
{
    [Fact]
    public void A_click_lifts_the_bottle_off_its_spawn_flips_it_once_and_lands_it_upright_on_the_next_table()
    {
        using var r = Scenario.Level();
        var bottle = BottleControl.Require();
        Assert.True(r.RunUntil(() => Scenario.Settled(bottle), 60), "the bottle never came to rest on its spawn table");
        r.Frames(10);
        var start = bottle.transform.position;
        var landings = new List<string>();
        // Subscribed only after the bottle has settled, so touching down on the spawn table is not
        // counted as a landing.
        bottle.Landed += landings.Add;

        r.Input.Tap(new Vector2(270, 800));
        r.Frame();
        Assert.True(bottle.isInAir);
        Assert.InRange(bottle.finishAngle, 359f, 361f);

        float maxTheta = 0f, lastTheta = 0f;
        bool crossedHalf = false;
        for (int i = 0; i < 120 && bottle.isInAir; i++)
        {
            r.Frame();
            float theta = bottle.NormBodyAngle();
            // A band of 30 degrees either side of 180, since sampling once a frame can step over
            // the exact angle.
            if (theta > 150f && theta < 210f) crossedHalf = true;
            maxTheta = Math.Max(maxTheta, theta);
            lastTheta = theta;
        }
        r.Frames(30);

        var end = bottle.transform.position;
        Assert.False(bottle.isInAir);
        Assert.NotEmpty(landings);
        Assert.All(landings, tag => Assert.Equal("Sofa", tag)); // the next table; a settling bounce may land twice
        Assert.True(crossedHalf, "the bottle never turned through upside down");
        Assert.InRange(end.X - start.X, TestContent.Hop - 0.6f, TestContent.Hop + 0.6f);
        Assert.InRange(end.Y, TestContent.TableTop + PlayScenes.BottleMassHeight - 0.1f, TestContent.TableTop + PlayScenes.BottleMassHeight + 0.15f);
        // The angle wraps at 360, so 355 means a tilt of 5 degrees and both ends of the range
        // count as upright.
        float tilt = bottle.NormBodyAngle();
        Assert.True(tilt < 10f || tilt > 350f, $"landed tilted at {tilt}°");
        Assert.True(UI.Require().win_bool);
        Assert.Equal(0, r.Host.ExceptionCount);
    }
}
