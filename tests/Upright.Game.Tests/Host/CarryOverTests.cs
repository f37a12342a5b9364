/*
 * Checks that the static instance fields follow the lifetime of the objects behind them. Scene
 * singletons must be null after their scene is left, and the app host after its game host is
 * disposed. Clearing has to respect a newer instance, which the reload test covers, and a new game
 * host must not mistake another's app host for its own.
 */
using System.Reflection;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Host;

/// <summary>Nothing a scene or a host published outlives it.</summary>
public sealed class CarryOverTests
{
    /// <summary>
    /// The field name is part of each row because some types spell it instance and others Instance.
    /// A type added here needs that public static field and a public static Require method, as both
    /// are found by reflection.
    /// </summary>
    public static TheoryData<Type, string> PlaySceneSingletons => new()
    {
        { typeof(UI), nameof(UI.instance) },
        { typeof(Menu), nameof(Menu.instance) },
        { typeof(LevelComplete), nameof(LevelComplete.instance) },
        { typeof(LevelFail), nameof(LevelFail.instance) },
        { typeof(WorldControl), nameof(WorldControl.Instance) },
        { typeof(BottleControl), nameof(BottleControl.Instance) },
        { typeof(CameraFollow), nameof(CameraFollow.instance) },
        { typeof(InGame), nameof(InGame.instance) },
        { typeof(GamePlayControl), nameof(GamePlayControl.Instance) },
    };

    [Theory]
    [MemberData(nameof(PlaySceneSingletons))]
    public void A_play_scene_singleton_is_cleared_when_the_scene_is_left_and_asking_for_it_names_it(Type type, string field)
    {
        var published = type.GetField(field, BindingFlags.Public | BindingFlags.Static)!;
        using var r = Scenario.Level();
        // The result screens publish themselves only when they first show.
        foreach (var c in Objects.FindObjectsOfType<Component>(includeInactive: true))
            if (c.GetType() == type) c.gameObject.SetActive(true);
        r.Frame();
        // Keeps hold of the object before the scene changes, so the test can confirm that it was
        // destroyed and not merely unpublished.
        var live = published.GetValue(null);
        Assert.NotNull(live);

        r.Host.LoadSceneNow(SceneNames.Home);
        r.Frame();

        Assert.Null(published.GetValue(null));
        Assert.True(((Component)live!).isDestroyed);
        // code that cannot go on without it hears which one is missing
        var require = type.GetMethod("Require", BindingFlags.Public | BindingFlags.Static)!;
        // Reflection wraps what Require throws in a TargetInvocationException, so the real error
        // is the inner one.
        var missing = Assert.Throws<TargetInvocationException>(() => require.Invoke(null, null)).InnerException;
        Assert.IsType<InvalidOperationException>(missing);
        Assert.Contains(type.Name, missing.Message);
    }

    [Fact]
    public void A_singleton_that_was_replaced_is_not_cleared_by_the_old_copy()
    {
        using var r = Scenario.Level();
        var old = UI.instance;
        // Loading the same scene swaps one UI for another. If the old copy cleared the field
        // without checking that it still held itself, the new instance would be lost.
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        r.Frame();
        Assert.NotSame(old, UI.instance);
        Assert.NotNull(UI.instance);
        Assert.False(UI.Require().isDestroyed);
    }

    [Fact]
    public void The_app_host_is_cleared_when_its_game_host_closes()
    {
        // No using here, because disposing the runner is the step under test.
        var r = Scenario.Home();
        r.Frame();
        Assert.NotNull(AdsController.instance_ads);
        r.Dispose();
        Assert.Null(AdsController.instance_ads);
    }

    [Fact]
    public void An_app_host_left_behind_by_another_game_host_does_not_make_the_new_one_remove_itself()
    {
        // Stays open until the test ends, so its app host is still alive when the second game host
        // starts.
        using var stale = Scenario.Home();
        stale.Frame();
        var old = AdsController.instance_ads;

        using var fresh = Scenario.Home();
        fresh.Frame();

        var current = AdsController.Require();
        Assert.NotSame(old, current);
        Assert.False(current.isDestroyed);
        Assert.Same(fresh.Host, current.gameObject.host);
        Assert.Single(Objects.FindObjectsOfType<AdsController>());
    }
}
