using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

public sealed class TunnellingTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_bottle_at_30_units_a_second_never_passes_a_thin_board(bool lying, bool sideways)
    {
        var rotation = lying ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) : Quaternion.Identity;
        for (int phase = 0; phase < 10; phase++)
        {
            using var f = new PhysicsFixture();
            // The board faces the bottle's path: lying flat for a drop, standing for a side hit.
            var boardSize = sideways ? new Vector3(0.1f, 4, 4) : new Vector3(4, 0.1f, 4);
            f.Box("board", Vector3.Zero, boardSize);
            var direction = sideways ? Vector3.UnitX : -Vector3.UnitY;
            var bottle = f.Bottle(-direction * (3f + phase * 0.06f), ccd: true, rotation);
            bottle.useGravity = false;
            bottle.velocity = direction * 30f;
            f.Steps(30);
            float along = Vector3.Dot(bottle.position, direction);
            Assert.True(along < 0f, $"phase {phase}: passed the board, at {bottle.position}");
            // A flat hit this hard may make the bottle tumble and touch again; it must touch at least once.
            Assert.NotEmpty(bottle.GetComponent<ContactLog>()!.enters);
        }
    }
}
