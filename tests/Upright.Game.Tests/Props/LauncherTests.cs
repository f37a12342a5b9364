/*
 * Checks the two props that throw the bottle upward, by handing their trigger handlers a tagged
 * collider directly rather than letting the bottle fall onto one. Both launcher components live on
 * the bottle itself, and the collider's tag decides whether they react. Each test first lets the
 * bottle settle, then counts kicks or launches through events while it advances the clock by hand.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Props;

/// <summary>The mushroom and the toaster throw the bottle into a fresh jump; a bottle that takes no kicks stays put.</summary>
public sealed class LauncherTests
{
    private static Collider Launcher(PropStage s, string tag)
    {
        var go = s.Prop(tag);
        go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        return box;
    }

    /// <summary>
    /// The mushroom's delay is bracketed: nothing may have happened at 0.09 s, and the next 0.02 s
    /// reaches 0.11 s, past the 0.099 s mark.
    /// </summary>
    [Fact]
    public void A_mushroom_squashes_at_once_and_kicks_the_bottle_0_099_s_later_as_a_first_jump()
    {
        using var s = new PropStage();
        Assert.True(s.Runner.RunUntil(() => Scenario.Settled(s.Bottle), 60));
        var cap = Launcher(s, mashroomJump.MushroomTag);
        var squash = cap.gameObject.AddComponent<Animation>();
        squash.clip = AnimationClip.Bounce("Squash");
        squash.updateMode = AnimatorUpdateMode.GameTime;
        var launcher = s.Bottle.GetComponent<mashroomJump>()!;
        int launches = 0, kicks = 0;
        launcher.Launched += _ => launches++;
        s.Bottle.Kicked += () => kicks++;
        // Starting from one jump already used tells a reset from an increment: a throw that merely
        // added to the counter would leave 2 instead of 1.
        s.Bottle.jumps = 1;

        s.TriggerEnter(launcher, cap);
        Assert.True(squash.isPlaying);
        s.Runner.Host.RunFrame(0.09f);
        Assert.Equal(0, kicks);
        s.Runner.Host.RunFrame(0.02f);
        Assert.Equal((1, 1, 1), (kicks, launches, s.Bottle.jumps));
        Assert.Equal(s.Bottle.firstKickVector.Y, s.Bottle.body.velocity.Y, 1);
    }

    [Fact]
    public void A_toaster_kicks_the_bottle_in_the_same_step_and_other_triggers_do_nothing()
    {
        using var s = new PropStage();
        Assert.True(s.Runner.RunUntil(() => Scenario.Settled(s.Bottle), 60));
        var launcher = s.Bottle.GetComponent<ToasterKick>()!;
        int kicks = 0;
        s.Bottle.Kicked += () => kicks++;
        s.TriggerEnter(launcher, Launcher(s, "Untagged"));
        s.TriggerEnter(s.Bottle.GetComponent<mashroomJump>()!, Launcher(s, ToasterKick.ToasterTag));
        // The wait outlasts the mushroom's 0.099 s delay, so a wrongly scheduled kick would have
        // shown up by now.
        s.Seconds(0.2f);
        Assert.Equal(0, kicks);
        s.Bottle.jumps = 1;
        s.TriggerEnter(launcher, Launcher(s, ToasterKick.ToasterTag));
        Assert.Equal((1, 1), (kicks, s.Bottle.jumps));
    }

    [Theory]
    [InlineData(mashroomJump.MushroomTag)]
    [InlineData(ToasterKick.ToasterTag)]
    public void A_launcher_cannot_kick_a_bottle_that_takes_no_kicks(string tag)
    {
        using var s = new PropStage();
        Assert.True(s.Runner.RunUntil(() => Scenario.Settled(s.Bottle), 60));
        s.Bottle.GO = 0;
        int launches = 0;
        s.Bottle.GetComponent<mashroomJump>()!.Launched += _ => launches++;
        s.Bottle.GetComponent<ToasterKick>()!.Launched += _ => launches++;
        s.TriggerEnter(tag == ToasterKick.ToasterTag ? s.Bottle.GetComponent<ToasterKick>()! : s.Bottle.GetComponent<mashroomJump>()!, Launcher(s, tag));
        s.Runner.Host.RunFrame(0.12f);
        Assert.Equal(0, launches);
        Assert.False(s.Bottle.isInAir);
        Assert.True(s.Bottle.body.velocity.Y < 1f);
    }
}
