/*
 * A one-room level with a crate, a launcher and a second crate is built from text and played with
 * a single tap. The events of the bottle record where it was launched, where it landed and whether
 * it crashed. The checks then compare those positions with the spacing of the props.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Props;

/// <summary>With real physics: a hop onto a launcher throws the bottle on, and it comes down upright on the next crate.</summary>
public sealed class LauncherFlightTests
{
    private static GameContent WithLevel(string launcher)
    {
        var json = "{ \"name\": \"launch\", \"length\": 8, \"spawn\": [0.9, 1.05], \"finish\": [5.35, 0.7], \"props\": [" +
                   "{ \"kind\": \"WoodBox\", \"x\": 0.9, \"w\": 1.2, \"h\": 0.7 }," +
                   "{ \"kind\": \"" + launcher + "\", \"x\": 3.12, \"h\": 0.7 }," +
                   "{ \"kind\": \"WoodBox\", \"x\": 5.35, \"w\": 1.6, \"h\": 0.7 } ] }";
        var content = TestContent.Build();
        // Replaces the first indoor room template, which is the block the level is built from.
        content.indoor.roomsTemplates[0] = RoomLoader.Build(RoomLoader.Parse(json, "launch.json")!, new PropKit(new ContentMaterials()), indoor: true);
        return content;
    }

    [Theory]
    [InlineData("Toaster")]
    [InlineData("Mushroom")]
    public void The_bottle_flies_on_from_a_launcher_and_lands_upright_on_the_next_crate(string launcher)
    {
        using var s = new PropStage(WithLevel(launcher));
        var b = s.Bottle;
        // The starting position is measured only once the bottle is at rest, since a tap during
        // the drop would change the hop.
        Assert.True(s.Runner.RunUntil(() => Scenario.Settled(b) && b.body.velocity.Length() < 0.05f, 120));
        float start = b.transform.position.X;
        var launches = new List<float>();
        // Both launcher components sit on the bottle, so both are watched in every row;
        // Assert.Single below then proves one launch in total.
        b.GetComponent<ToasterKick>()!.Launched += go => launches.Add(b.transform.position.X);
        b.GetComponent<mashroomJump>()!.Launched += go => launches.Add(b.transform.position.X);
        var landings = new List<(string tag, float x)>();
        b.Landed += tag => landings.Add((tag, b.transform.position.X));
        bool crashed = false;
        b.Crashed += () => crashed = true;

        s.Runner.Input.Tap(Upright.Play.LevelPlayer.ClickPoint);
        s.Runner.Frames(150);

        Assert.False(crashed);
        float launchX = Assert.Single(launches);
        // The launcher stands 3.12 − 0.9 = 2.22 from the spawn, and the range allows about 0.6
        // either way.
        Assert.InRange(launchX - start, 1.6f, 2.8f);
        var last = landings[^1];
        Assert.Equal("WoodBox", last.tag);
        // The second crate is 5.35 − 3.12 = 2.23 beyond the launcher.
        Assert.InRange(last.x - launchX, 1.5f, 3.2f);
        float angle = b.NormBodyAngle();
        // The angle wraps at 360, so a lean of 5° the other way reads 355 and must pass too.
        Assert.True(angle < 12f || angle > 348f, $"landed at {angle}°");
        Assert.False(b.isInAir);
    }
}
