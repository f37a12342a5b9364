using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Outcome;

/// <summary>Drives a level of the fixture content to its outcomes: into the finish, onto the floor, through the screens.</summary>
internal static class Play
{
    /// <summary>300 random levels, each one finish block, so every level index builds.</summary>
    public static readonly string AllLevels = Scenario.RandomLevels(Enumerable.Range(0, 300).Select(_ => new[] { 0 }).ToArray());

    public static HeadlessRunner Level(int index = 0, string scene = SceneNames.IndoorPlay, Action<IPreferenceStore>? prefs = null) =>
        Scenario.Level(scene, index, prefs: prefs, randomLevels: AllLevels);

    public static AdsController Host => AdsController.Require();

    /// <summary>Moves the bottle, at rest and upright, without reopening or closing the run.</summary>
    public static void PutBottleAt(Vector3 p)
    {
        var b = BottleControl.Require();
        b.body.velocity = Vector3.Zero;
        b.body.angularVelocity = Vector3.Zero;
        b.body.rotation = Quaternion.Identity;
        b.body.position = p;
        b.transform.position = p;
        b.isInAir = false;
    }

    public static Vector3 FinishPosition => Objects.FindObjectOfType<FinishTrigger>()!.transform.position;

    /// <summary>Stands the bottle in the finish volume and runs frames until the win is booked.</summary>
    public static void Win(HeadlessRunner r)
    {
        PutBottleAt(FinishPosition + new Vector3(0f, 0.35f, 0f));
        Assert.True(r.RunUntil(() => GamePlayControl.Require().IsWon, 10), "the finish did not take the bottle in");
        r.Frame(); // the level-complete screen starts
    }

    /// <summary>Drops the bottle on the floor of block <paramref name="block"/>, between its first two tables.</summary>
    public static float Crash(HeadlessRunner r, int block = 1, float along = 1f + TestContent.Hop / 2f)
    {
        var room = WorldControl.Require().Rooms[block];
        float x = room.transform.position.X + along;
        PutBottleAt(new Vector3(x, 0.5f, 0f));
        Assert.True(r.RunUntil(() => UI.Require().levelFail!.activeSelf, 60), "the bottle never touched the floor");
        return x;
    }

    /// <summary>Presses a button of the panel by its object name, as a bound control would call it.</summary>
    public static void Press(string name)
    {
        var button = Objects.FindObjectsOfType<Button>().First(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);
        button.onClick.Invoke();
    }

    public static int Coins => PlayerPrefs.GetInt(PrefKeys.total_coin);
}
