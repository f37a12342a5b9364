using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// One headless play of a level with a click script, watched frame by frame: where the bottle landed since its
/// latest kick, how it tilted after touching down, and whether it stands still.
/// </summary>
public sealed class FeelRun : IDisposable
{
    private const int SettleFrames = 6;
    private const float MaxCarrySpeed = 1.5f;

    private readonly HashSet<int> _clicks;
    private float _lastAngle = -1f;

    public FeelRun(GameContent content, string scene, int level, IEnumerable<int> clicks)
    {
        Player = new LevelPlayer(content, scene, level);
        _clicks = new HashSet<int>(clicks);
        var bottle = Player.Bottle;
        Watch = bottle.gameObject.AddComponent<LandingWatch>();
        Watch.bottle = bottle;
        bottle.Kicked += OnKick;
        Watch.Landed += _ => OnLanding();
    }

    public LevelPlayer Player { get; }
    public LandingWatch Watch { get; }
    public int Frame => Player.Frame;
    public BottleControl Bottle => Player.Bottle;

    /// <summary>Frame of the latest kick (the player's or a launcher's), 0 before any.</summary>
    public int LastKick { get; private set; }
    /// <summary>First touch-down after the latest kick, or -1 while still flying.</summary>
    public int Touchdown { get; private set; } = -1;
    /// <summary>Whether the bottle's centre was over the surface it touched down on (not beyond its edge).</summary>
    public bool TouchdownOverSurface => TouchdownX >= TouchdownSpan.min && TouchdownX <= TouchdownSpan.max;
    /// <summary>The bottle's X at <see cref="Touchdown"/>, and the surface's extent along the course then.</summary>
    public float TouchdownX { get; private set; }
    public (float min, float max) TouchdownSpan { get; private set; }
    /// <summary>Later touch-downs since the latest kick, counted in frames from <see cref="Touchdown"/>.</summary>
    public List<int> LaterLandings { get; } = new();
    /// <summary>Tilt in degrees from the surface landed on, for each frame from <see cref="Touchdown"/> on: a bottle
    /// riding a tipping shelf leans with it without rocking.</summary>
    public List<float> Tilts { get; } = new();
    /// <summary>Frames in a row the bottle has stood still on a surface (it may be carried by a moving one).</summary>
    public int StillFrames { get; private set; }
    public bool Resting => StillFrames >= SettleFrames;

    public float Tilt
    {
        get
        {
            float a = Bottle.NormBodyAngle();
            return MathF.Min(a, 360f - a);
        }
    }

    public bool Upright => Tilt < Solver.UprightTolerance;

    /// <summary>Tilt in degrees from the surface the bottle last landed on, as that surface stands now.</summary>
    public float SurfaceTilt
    {
        get
        {
            float lean = Bottle.NormBodyAngle();
            if (lean > 180f) lean -= 360f;
            // The flip angle tips the top toward +X, a turn the other way about Z from the surface's own.
            float d = lean + Watch.SurfaceTurn;
            d = ((d % 360f) + 540f) % 360f - 180f;
            return MathF.Abs(d);
        }
    }

    private void OnKick()
    {
        LastKick = Player.Frame; // the player counts the frame before stepping it
        Touchdown = -1;
        LaterLandings.Clear();
        Tilts.Clear();
    }

    private void OnLanding()
    {
        int frame = Player.Frame;
        if (Touchdown < 0)
        {
            Touchdown = frame;
            float x = Bottle.transform.position.X;
            var (min, max) = Watch.SurfaceSpan;
            TouchdownX = x;
            TouchdownSpan = (min, max);
        }
        else LaterLandings.Add(frame - Touchdown);
    }

    public bool ClickAt(int frame) => _clicks.Contains(frame);

    public void Step()
    {
        Player.Step(_clicks.Contains(Player.Frame + 1));
        if (Touchdown >= 0) Tilts.Add(SurfaceTilt);
        var b = Bottle;
        float angle = b.NormBodyAngle();
        float turn = MathF.Abs(angle - _lastAngle);
        _lastAngle = angle;
        bool steady = MathF.Min(turn, 360f - turn) < 0.3f && b.body.angularVelocity.Length() < 0.3f;
        bool still = !b.isInAir && b.GO == 1 && b.count == 0 && steady && b.body.velocity.Length() < MaxCarrySpeed;
        StillFrames = still ? StillFrames + 1 : 0;
    }

    public void Dispose() => Player.Dispose();
}
