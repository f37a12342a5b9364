using Upright.Engine;
using Upright.Game;
using Upright.Play;

namespace Upright.Game.Tests.Integration;

/// <summary>
/// The keyboard is a whole pointer: a level whose gaps need air kicks is won with Space alone, the pointer resting
/// in the top band where a click would never kick, and the first press swaps the start card for the play display.
/// </summary>
public sealed class KeyboardPlayTests
{
    private static Replay Recorded(string world, int level) =>
        Replay.ReadFile(Path.Combine(AppContext.BaseDirectory, "Replays", world + ".txt")).Single(r => r.Level == level);

    [Theory]
    [InlineData("indoor", 6)]
    [InlineData("outdoor", 8)]
    public void A_winning_script_with_air_kicks_wins_when_every_click_is_a_space_press(string world, int level)
    {
        var replay = Recorded(world, level);
        using var player = new LevelPlayer(ShippedContent.Load(), replay.Scene, replay.Level) { ClicksAsSpace = true };
        var ui = UI.Require();
        Assert.True(ui.menu!.activeSelf);

        while (player.Frame < replay.Clicks[0]) player.Step(player.Frame + 1 == replay.Clicks[0]);
        Assert.False(ui.menu.activeSelf, "the start card stayed up after Space started the level");
        Assert.True(ui.inGame!.activeSelf, "the coin counter and meter did not appear");
        Assert.True(player.Bottle.isInAir);

        var presses = replay.Clicks.Skip(1).ToHashSet();
        int airKicks = 0;
        while (player.Frame < replay.Frames && !player.Over)
        {
            bool press = presses.Contains(player.Frame + 1);
            if (press && player.Bottle.isInAir) airKicks++;
            player.Step(press);
        }
        Assert.Equal(RunState.Finished, player.State);
        Assert.True(airKicks > 0, "the level was won without a press in the air");
        Assert.Equal(0, player.Runner.Host.ExceptionCount);
    }
}
