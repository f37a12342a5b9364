using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>The finish: a trigger volume the bottle enters, under a chequered arch on a chequered mat, with a flag.</summary>
public static class FinishMarker
{
    public static readonly Vector3 TriggerSize = new(1f, 1.2f, 1f);

    public static GameObject Build(PropKit k)
    {
        var m = k.Materials;
        var root = GameObject.CreateTemplate("Finish");
        root.tag = "Finish";
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = TriggerSize;
        trigger.center = new Vector3(0, TriggerSize.Y / 2, 0);

        var post = m.Get("#F5F5F5", 0.4f);
        foreach (var x in new[] { -0.58f, 0.58f })
            k.Part(root.transform, "ArchPost", k.CylinderMesh(0.035f, 1.6f), post, new Vector3(x, 0.8f, 0.1f));
        var black = m.Get("#111111"); var white = m.Get("#FAFAFA");
        // A thin chequered mat under the arch: the line to cross, lying a few millimetres above the surface.
        for (int col = 0; col < 8; col++)
            for (int row = 0; row < 3; row++)
                k.Part(root.transform, "MatCheck", k.BoxMesh(new Vector3(0.14f, 0.006f, 0.14f)), (col + row) % 2 == 0 ? black : white,
                    new Vector3(-0.49f + col * 0.14f, 0.004f, -0.14f + row * 0.14f));
        // Chequered banner across the top of the arch.
        for (int col = 0; col < 10; col++)
            for (int row = 0; row < 2; row++)
                k.Part(root.transform, "Check", k.BoxMesh(new Vector3(0.12f, 0.12f, 0.02f)), (col + row) % 2 == 0 ? black : white,
                    new Vector3(-0.54f + col * 0.12f, 1.5f + row * 0.12f, 0.1f));
        k.Part(root.transform, "FlagPole", k.CylinderMesh(0.02f, 2.1f), post, new Vector3(0.58f, 1.05f, 0.45f));
        k.Part(root.transform, "Flag", k.BoxMesh(new Vector3(0.45f, 0.3f, 0.01f)), m.Glow("#E53935", 0.3f), new Vector3(0.82f, 1.92f, 0.45f));
        return root;
    }
}
