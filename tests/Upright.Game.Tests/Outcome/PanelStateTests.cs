/*
 * These tests check what the panel and the bottle look like once a level has loaded, before any
 * result is reached. Saved values go in through the preference callback of Scenario.Level, since
 * the coin balance and the selected bottle are read during loading. The checks then compare live
 * objects with the content catalogue, mostly by reference, so a look-alike mesh would not pass.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Outcome;

public sealed class PanelStateTests
{
    [Fact]
    public void A_level_opens_on_the_start_menu_with_both_result_screens_hidden_and_the_coins_loaded()
    {
        using var r = Scenario.Level(prefs: p => p.SetInt("total_coin", 1234));
        var ui = UI.Require();
        Assert.True(ui.menu!.activeSelf);
        Assert.False(ui.inGame!.activeSelf);
        Assert.False(ui.levelComplete!.activeSelf);
        Assert.False(ui.levelFail!.activeSelf);
        Assert.False(ui.NoInternet_panel!.activeSelf);
        Assert.False(ui.BottelFilling!.activeSelf);
        Assert.Equal(1234, ui.total_coin);
        Assert.Equal("1234", ui.Coin_txt!.text);
        Assert.True(ui.win_bool);
        Assert.NotNull(Menu.instance);
    }

    [Fact]
    public void Tapping_the_start_menu_shows_the_in_game_display()
    {
        using var r = Scenario.Level();
        r.Input.Tap(new Vector2(270, 700));
        r.Frames(2);
        Assert.False(UI.Require().menu!.activeSelf);
        Assert.True(UI.Require().inGame!.activeSelf);
    }

    /// <summary>
    /// No frame is run between the activation and the checks. The singleton, its world and the coin
    /// children must therefore be ready when SetActive returns, because callers use them on the
    /// very next statement.
    /// </summary>
    [Fact]
    public void The_level_complete_singleton_and_its_world_are_set_within_the_activation()
    {
        using var r = Scenario.Level();
        var screen = UI.Require().levelComplete!;
        screen.SetActive(true);
        Assert.Same(screen, LevelComplete.Require().gameObject);
        Assert.Same(WorldControl.Instance, LevelComplete.Require().worldControl);
        Assert.Equal(11, LevelComplete.Require().coinreward!.transform.childCount);
        Assert.False(LevelComplete.Require().Nextlevel);
    }

    [Fact]
    public void The_fill_picture_wears_the_reward_bottle_of_the_current_block_of_ten()
    {
        var content = TestContent.Build();
        // Twenty one-block random levels are supplied so that index 15 can be built.
        using var r = Scenario.Level(level: 15, content: content, randomLevels: Scenario.RandomLevels(Enumerable.Range(0, 20).Select(_ => new[] { 0 }).ToArray()));
        var outline = UI.Require().BottelFilling!.transform.GetChild(0);
        var expected = content.bottles.bottleList[2].bottleTemplate; // 15 / 10 + 1
        Assert.Same(expected.GetComponent<MeshFilter>()!.sharedMesh, outline.gameObject.GetComponent<MeshFilter>()!.sharedMesh);
        var inner = outline.GetChild(0).gameObject;
        var worn = inner.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // Only the colour is taken over from the bottle; its alpha is raised to 1, so a
        // see-through bottle still gives a solid filling.
        Assert.Equal(expected.GetComponent<MeshRenderer>()!.sharedMaterial!.color.WithAlpha(1f), worn.color); // solid, in the bottle's colour
        // The reward bottle appears only in the picture. The bottle in play is still the selected
        // one, number 0.
        Assert.Equal("Bottle0", BottleControl.Require().this_bottle!.name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(32)] // the last bottle of the catalogue
    public void The_saved_selected_bottle_is_the_one_that_spawns(int selected)
    {
        var content = TestContent.Build();
        using var r = Scenario.Level(content: content, prefs: p => p.SetInt("SelectedBottle", selected));
        var model = BottleControl.Require().this_bottle!;
        Assert.Equal("Bottle" + selected, model.name);
        Assert.Same(content.bottles.bottleList[selected].bottleTemplate.GetComponent<MeshFilter>()!.sharedMesh, model.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(BottleControl.Require().modelRoot, model.transform.parent);
        // A missing catalogue entry falls back with a log line, so its absence shows that the
        // bottle was found directly.
        Assert.False(r.Log.Contains("has no entry"));
    }

    /// <summary>
    /// The catalogue ends at 32, so a saved 99 has no entry. The level must still load with bottle
    /// 0, and the log must name the number asked for.
    /// </summary>
    [Fact]
    public void A_selected_bottle_beyond_the_catalogue_is_logged_and_bottle_0_is_used()
    {
        using var r = Scenario.Level(prefs: p => p.SetInt("SelectedBottle", 99));
        Assert.Equal("Bottle0", BottleControl.Require().this_bottle!.name);
        Assert.True(r.Log.Contains("no entry 99"));
    }
}
