using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Bottle_landing_on_a_box_enters_once_after_real_touch_with_normals_toward_each_body()
    {
        using var f = new PhysicsFixture();
        var table = f.Box("table", new Vector3(0, 0, 0), new Vector3(2, 1, 2), withLog: true);
        var bottle = f.Bottle(new Vector3(0, 1.5f, 0));
        var log = bottle.GetComponent<ContactLog>()!;
        float minGap = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            if (log.enters.Count == 0) minGap = MathF.Min(minGap, bottle.position.Y - 0.3f - 0.5f);
        }
        var hit = Assert.Single(log.enters);
        Assert.Same(table, hit.gameObject);
        Assert.True(minGap < 0.005f, $"entered with a gap of {minGap}");
        Assert.All(hit.contacts, c => Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.99f, $"bottle normal {c.normal}"));
        Assert.True(hit.relativeVelocity.Y > 1f, $"relative velocity {hit.relativeVelocity}");

        var tableHit = Assert.Single(table.GetComponent<ContactLog>()!.enters);
        Assert.Same(bottle.gameObject, tableHit.gameObject);
        Assert.All(tableHit.contacts, c => Assert.True(Vector3.Dot(c.normal, -Vector3.UnitY) > 0.99f, $"table normal {c.normal}"));
        Assert.Empty(log.exits);
        Assert.InRange(bottle.position.Y, 0.78f, 0.81f);
    }
}
