/*
 * Builds the indoor furniture from slabs, cylinders, boxes and cones. Kinds pairs the names, sizes
 * and two colours of a prop with a builder, which receives a PropKit, the parent transform and a
 * PropShape carrying the size and materials to use. The builders keep no state and share one
 * frame: x and z are centred on the prop, y rises from 0 at the floor, fronts face -z, and the
 * main landing surface tops out at s.h. Parts collide only when passed solid: true, so a new part
 * is decoration unless it says otherwise. Table, Books, Corners and the lamp helpers serve several
 * builders.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Indoor furniture. Only the parts the bottle can meet at z = 0 are solid; backs, lamps, screens and pictures
/// stand behind the course and are drawn only.
/// </summary>
public static class IndoorProps
{
    /// <summary>
    /// Yields the catalogue lazily, one entry at a time. The last argument is the builder itself,
    /// passed as a method and not run here, so several entries can share one builder and differ
    /// only in size and colour.
    /// </summary>
    public static IEnumerable<PropKind> Kinds()
    {
        // The three numbers are width, height and depth, followed by the main and the accent
        // colour.
        yield return new("Sofa", "Sofa", 1.8f, 0.55f, 0.9f, "#6D8FB3", "#4E6A88", Sofa);
        yield return new("BigSofa", "BigSofa", 2.6f, 0.55f, 1.0f, "#A0574A", "#7A3E34", Sofa);
        yield return new("WoodTable", "WoodTable", 1.4f, 0.8f, 0.8f, "#9C6B3F", "#7A5230", Table);
        yield return new("DiningTable", "DiningTable", 2.0f, 0.78f, 0.9f, "#7B4A2A", "#F2EEE6", DiningTable);
        yield return new("ComputerTable", "ComputerTable", 1.4f, 0.75f, 0.7f, "#D9CBB3", "#30343B", ComputerTable);
        yield return new("NormalTable", "NormalTable", 1.2f, 0.72f, 0.7f, "#C89B6D", "#A57C52", Table);
        yield return new("PlasticTable", "PlasticTable", 1.0f, 0.7f, 1.0f, "#F3F3EE", "#DADAD2", PlasticTable);
        yield return new("Shelf", "Shelf", 1.2f, 1.1f, 0.45f, "#B98B5E", "#5B6770", Shelf);
        yield return new("ShelfBox", "ShelfBox", 1.1f, 1.2f, 0.5f, "#8B5E3C", "#E3C9A0", ShelfBox);
        yield return new("Fridge", "Fridge", 0.85f, 1.7f, 0.75f, "#E9EEF2", "#9AA5AE", Fridge);
        yield return new("WashingMachine", "WashingMachine", 0.85f, 0.9f, 0.7f, "#F5F6F7", "#5D7A96", WashingMachine);
        yield return new("Stool", "Stool", 0.9f, 0.62f, 0.9f, "#D2533C", "#6B4B33", Stool);
        yield return new("Suitcase", "Suitcase", 1.0f, 0.4f, 0.7f, "#2F6F73", "#1F2A30", Suitcase);
        yield return new("Cartbox", "Cartbox", 1.0f, 0.6f, 0.7f, "#C8A46E", "#E7D6A8", Cartbox);
        // Round props take their radius from the width alone, so width and depth are kept equal
        // here to match the drawn shape.
        yield return new("Drum", "Drum", 0.9f, 0.9f, 0.9f, "#C0392B", "#8E2A20", Drum);
        yield return new("Tollybox", "Tollybox", 1.0f, 0.9f, 0.6f, "#D64541", "#2B2B2B", Tollybox);
        yield return new("Gas", "Gas", 0.9f, 1.0f, 0.9f, "#E67E22", "#7F8C8D", GasCylinder);
        yield return new("Stairs", "Stairs", 4.2f, 0.9f, 1.0f, "#A47148", "#EFE6D8", Stairs);
        yield return new("LempStand1", "LempStand1", 1.0f, 0.7f, 0.6f, "#6F4E37", "#F7E7B4", BedsideLamp);
        yield return new("LempStand2", "LempStand2", 0.95f, 0.65f, 0.95f, "#3F3F46", "#F3D9A4", FloorLamp);
        yield return new("Chimni", "Chimni", 1.5f, 1.1f, 0.6f, "#9E4B3A", "#D9D2C5", Fireplace);
        yield return new("Painting1", "Painting1", 1.3f, 0.8f, 0.5f, "#5C4033", "#3F7CAC", Painting);
        yield return new("Painting2", "Painting2", 1.3f, 0.8f, 0.5f, "#2E2E33", "#E0A030", Painting);
        yield return new("SittingArea", "SittingArea", 2.0f, 0.45f, 0.7f, "#7D5BA6", "#5A3F7A", Bench);
        yield return new("WoodBox", "WoodBox", 0.9f, 0.7f, 0.8f, "#B07D4B", "#8A5F36", WoodBox);
    }

    private static void Sofa(PropKit k, Transform r, PropShape s)
    {
        const float arm = 0.18f;
        // The seat lies between the two arms: a 1.8 wide sofa leaves 1.8 - 0.36 = 1.44.
        float seatW = s.w - 2 * arm, back = 0.22f;
        // The seat cushion top is the landing surface; the back sits behind the bottle's path.
        k.Slab(r, "Base", 0, -back / 2, s.w, s.d - back, 0.1f, s.h - 0.12f, s.accent, solid: false);
        // Shifting the centre by half the back's thickness keeps the front edge at -s.d / 2 and
        // ends the seat where the back begins. At depth 0.9 it covers z from -0.45 to 0.23, which
        // includes the bottle's line at z = 0.
        k.Slab(r, "Seat", 0, -back / 2, seatW, s.d - back, s.h - 0.12f, s.h, s.main, solid: true);
        for (int i = 0; i < 2; i++)
        {
            // i = 0 gives the left arm and i = 1 the right one, each flush with the outer edge:
            // -0.81 and 0.81 for a 1.8 wide sofa.
            float x = -s.w / 2 + arm / 2 + i * (s.w - arm);
            // The arms are solid and stand 0.2 above the seat, so they wall in the landing area at
            // both ends.
            k.Slab(r, "Arm", x, -back / 2, arm, s.d - back, 0.1f, s.h + 0.2f, s.accent, solid: true);
        }
        k.Slab(r, "Back", 0, s.d / 2 - back / 2, s.w, back, 0.1f, s.h + 0.5f, s.accent);
        // Aims at cushions about 0.8 wide but keeps at least two. The 1.8 sofa has 1.44 / 0.8 =
        // 1.8, rounded to 2; the 2.6 one has 2.24 / 0.8 = 2.8, rounded to 3.
        int cushions = Math.Max(2, (int)MathF.Round(seatW / 0.8f));
        for (int i = 0; i < cushions; i++)
        {
            float cw = seatW / cushions;
            k.Slab(r, "BackCushion", -seatW / 2 + cw * (i + 0.5f), s.d / 2 - back - 0.06f, cw - 0.04f, 0.12f, s.h, s.h + 0.38f, s.main);
        }
        foreach (var (fx, fz) in Corners(s.w / 2 - 0.08f, s.d / 2 - 0.1f))
            k.Cylinder(r, "Foot", fx, fz, 0.04f, 0f, 0.1f, k.Materials.Get("#3A2A1E"));
    }

    private static void Table(PropKit k, Transform r, PropShape s)
    {
        // Only this board collides; the apron and legs below it are drawn only. DiningTable reuses
        // this method, so a change here alters that prop too.
        k.Slab(r, "Top", 0, 0, s.w, s.d, s.h - 0.06f, s.h, s.main, solid: true);
        k.Slab(r, "Apron", 0, 0, s.w - 0.12f, s.d - 0.12f, s.h - 0.16f, s.h - 0.06f, s.accent);
        foreach (var (x, z) in Corners(s.w / 2 - 0.08f, s.d / 2 - 0.08f))
            k.Slab(r, "Leg", x, z, 0.07f, 0.07f, 0f, s.h - 0.06f, s.accent);
    }

    private static void DiningTable(PropKit k, Transform r, PropShape s)
    {
        // The copy swaps the accent for the main material so that the apron and legs come out in
        // wood, while s keeps its own accent for the runner.
        Table(k, r, s with { accent = s.main });
        // A cloth runner down the middle and a chair tucked in behind.
        k.Slab(r, "Runner", 0, 0, s.w * 0.7f, s.d * 0.35f, s.h, s.h + 0.004f, s.accent);
        var wood = s.main;
        // At depth 0.9 this is 0.65, so the 0.42 deep seat starts at z = 0.44 and reaches 0.01
        // under the table's rear edge at 0.45.
        float cz = s.d / 2 + 0.2f;
        k.Slab(r, "ChairSeat", 0, cz, 0.45f, 0.42f, 0.42f, 0.47f, wood);
        k.Slab(r, "ChairBack", 0, cz + 0.2f, 0.45f, 0.05f, 0.47f, 1.0f, wood);
        foreach (var (x, z) in Corners(0.19f, 0.18f)) k.Slab(r, "ChairLeg", x, cz + z, 0.04f, 0.04f, 0f, 0.42f, wood);
    }

    private static void ComputerTable(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Top", 0, 0, s.w, s.d, s.h - 0.05f, s.h, s.main, solid: true);
        k.Slab(r, "Drawers", s.w / 2 - 0.25f, 0, 0.45f, s.d - 0.06f, 0.02f, s.h - 0.05f, s.main);
        k.Slab(r, "DrawerLine", s.w / 2 - 0.25f, -s.d / 2 + 0.02f, 0.4f, 0.01f, s.h * 0.5f, s.h * 0.5f + 0.015f, s.accent);
        k.Slab(r, "Leg", -s.w / 2 + 0.05f, 0, 0.06f, s.d - 0.06f, 0f, s.h - 0.05f, s.main);
        // Screen, stand and keyboard at the back edge, out of the bottle's way.
        float bz = s.d / 2 - 0.08f;
        k.Slab(r, "Stand", -0.15f, bz, 0.06f, 0.04f, s.h, s.h + 0.2f, s.accent);
        k.Slab(r, "Screen", -0.15f, bz, 0.7f, 0.04f, s.h + 0.2f, s.h + 0.62f, s.accent);
        // The screen's front face lies at bz - 0.02. The 0.005 thick display is centred at bz -
        // 0.023, which leaves it 0.0005 clear of that face so the two surfaces don't coincide.
        k.Part(r, "Display", k.BoxMesh(new Vector3(0.64f, 0.36f, 0.005f)), k.Materials.Glow("#5FA8E8", 0.6f), new Vector3(-0.15f, s.h + 0.41f, bz - 0.023f));
    }

    private static void PlasticTable(PropKit k, Transform r, PropShape s)
    {
        // The depth is not used: the top is a circle as wide as s.w.
        float radius = s.w / 2;
        k.Cylinder(r, "Top", 0, 0, radius, s.h - 0.05f, s.h, s.main, solid: true, slices: 32);
        k.Cylinder(r, "Rim", 0, 0, radius + 0.02f, s.h - 0.08f, s.h - 0.04f, s.accent, slices: 32);
        k.Cylinder(r, "Column", 0, 0, 0.06f, 0.05f, s.h - 0.05f, s.accent);
        k.Cylinder(r, "Foot", 0, 0, radius * 0.55f, 0f, 0.05f, s.accent, slices: 32);
    }

    private static void Shelf(PropKit k, Transform r, PropShape s)
    {
        // Open shelving: the top board is the landing surface, lower boards carry books and jars.
        k.Slab(r, "TopBoard", 0, 0, s.w, s.d, s.h - 0.04f, s.h, s.main, solid: true);
        // One board for each full 0.4 of height, and at least one, which also keeps the divisions
        // below from dividing by zero. Height 1.1 gives 2.
        int boards = Math.Max(1, (int)(s.h / 0.4f));
        for (int i = 0; i < boards; i++)
        {
            // Splits the space from 0.08 to the underside of the top board evenly. With height 1.1
            // and two boards the step is 0.49, so they lie at 0.08 and 0.57.
            float y = 0.08f + i * (s.h - 0.12f) / boards;
            k.Slab(r, "Board", 0, 0, s.w, s.d, y, y + 0.03f, s.main);
            // The height limit is the gap to the next board less a margin, capped at 0.28. Passing
            // i as the seed makes each board start at a different point in the book sequence.
            Books(k, r, -s.w / 2 + 0.1f, s.w - 0.2f, y + 0.03f, Math.Min(0.28f, (s.h - 0.12f) / boards - 0.06f), 0f, s.d * 0.8f, i);
        }
        foreach (var (x, z) in Corners(s.w / 2 - 0.02f, s.d / 2 - 0.02f))
            k.Slab(r, "Post", x, z, 0.04f, 0.04f, 0f, s.h - 0.04f, s.accent);
    }

    private static void ShelfBox(PropKit k, Transform r, PropShape s)
    {
        // The case is one full block, so its cubbies are not hollow: they are thin dark panels on
        // the front face, with the books standing just in front of them.
        k.Slab(r, "Case", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        // Height 1.2 gives (int)3.16 = 3 rows, each 1.12 / 3 = 0.373 high.
        int rows = Math.Max(2, (int)(s.h / 0.38f));
        float rowH = (s.h - 0.08f) / rows;
        for (int i = 0; i < rows; i++)
        {
            float y = 0.05f + i * rowH;
            // Dark cubby fronts with books standing in them.
            k.Slab(r, "Cubby", 0, -s.d / 2 - 0.003f, s.w - 0.1f, 0.006f, y, y + rowH - 0.05f, k.Materials.Get("#3B2A1F"));
            Books(k, r, -s.w / 2 + 0.08f, s.w - 0.16f, y, rowH - 0.09f, -s.d / 2 - 0.03f, 0.05f, i + 3);
        }
    }

    /// <summary>
    /// Fills a span with upright books from left to right. Sizes and colours come from arithmetic
    /// on a running index, not from a random source, so the same arguments give the same row every
    /// time. The seed must not be negative, because the index also picks from the colour array.
    /// </summary>
    private static void Books(PropKit k, Transform r, float left, float span, float bottom, float maxH, float z, float depth, int seed)
    {
        string[] colours = { "#C0392B", "#2980B9", "#27AE60", "#F1C40F", "#8E44AD", "#E67E22", "#16A085", "#D35400" };
        float x = left;
        int i = seed * 3;
        // Stops once 0.06 or less is left. The last book may be 0.085 wide and so run up to 0.025
        // past the span; the side margins of 0.1 and 0.08 that the callers leave absorb this.
        while (x < left + span - 0.06f)
        {
            // Widths run from 0.045 to 0.085 and heights from 65% to 95% of maxH. For i = 1, 37 %
            // 5 = 2 gives a width of 0.065 and 53 % 7 = 4 a height of 85%.
            float bw = 0.045f + (i * 37 % 5) * 0.01f;
            float bh = maxH * (0.65f + (i * 53 % 7) * 0.05f);
            // A low shelf can leave maxH tiny or negative; such books are skipped, but x still
            // advances below, so the loop ends.
            if (bh > 0.02f) k.Slab(r, "Book", x + bw / 2, z, bw, depth, bottom, bottom + Math.Min(bh, maxH), k.Materials.Get(colours[i % colours.Length]));
            x += bw + 0.005f;
            // Leaves a gap after every sixth index, which breaks up the row.
            if (i % 6 == 5) x += 0.1f;
            i++;
        }
    }

    private static void Fridge(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Body", 0, 0, s.w, s.d, 0.04f, s.h, k.Materials.Get(s.main.color, 0.5f), solid: true);
        k.Slab(r, "Plinth", 0, 0, s.w - 0.04f, s.d - 0.04f, 0f, 0.04f, s.accent);
        // The line between the upper and lower doors, 1.054 up on a 1.7 high fridge. The gap, both
        // handles and the magnet are placed from it, so they move together.
        float split = s.h * 0.62f;
        k.Slab(r, "DoorGap", 0, -s.d / 2 - 0.002f, s.w, 0.004f, split, split + 0.012f, s.accent);
        k.Slab(r, "HandleTop", s.w / 2 - 0.1f, -s.d / 2 - 0.03f, 0.03f, 0.03f, split + 0.08f, split + 0.42f, s.accent);
        k.Slab(r, "HandleBottom", s.w / 2 - 0.1f, -s.d / 2 - 0.03f, 0.03f, 0.03f, split - 0.45f, split - 0.08f, s.accent);
        k.Slab(r, "Magnet", -0.15f, -s.d / 2 - 0.005f, 0.08f, 0.01f, split + 0.3f, split + 0.38f, k.Materials.Get("#E74C3C"));
    }

    private static void WashingMachine(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Body", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        k.Slab(r, "Panel", 0, -s.d / 2 - 0.005f, s.w - 0.06f, 0.01f, s.h - 0.16f, s.h - 0.03f, k.Materials.Get("#D5DBE0"));
        k.Cylinder(r, "Knob", s.w / 2 - 0.15f, -s.d / 2 - 0.02f, 0.04f, s.h - 0.11f, s.h - 0.08f, s.accent);
        // Centres the door below the control panel. At 0.85 by 0.9, cy is 0.41 and the radius
        // 0.255; with its ring the door reaches 0.695, under the panel's lower edge at 0.74.
        float cy = (s.h - 0.16f) / 2f + 0.04f, rad = Math.Min(s.w, s.h) * 0.3f;
        // Cylinder meshes stand along y, so the turn of 90 degrees about x points the round face
        // to the front. The glass is thicker and set further forward than the ring, so it shows in
        // front of it.
        k.Part(r, "DoorRing", k.CylinderMesh(rad + 0.03f, 0.03f, 32), k.Materials.Get("#B8C2CC", 0.6f), new Vector3(0, cy, -s.d / 2 - 0.015f), new Vector3(90, 0, 0));
        k.Part(r, "DoorGlass", k.CylinderMesh(rad, 0.035f, 32), k.Materials.Get(s.accent.color, 0.9f), new Vector3(0, cy, -s.d / 2 - 0.02f), new Vector3(90, 0, 0));
    }

    private static void Stool(PropKit k, Transform r, PropShape s)
    {
        float radius = s.w / 2;
        k.Cylinder(r, "Seat", 0, 0, radius, s.h - 0.07f, s.h, s.main, solid: true, slices: 32);
        for (int i = 0; i < 4; i++)
        {
            // Starts at 45 degrees and steps by 90, which puts the legs on the diagonals.
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            k.Slab(r, "Leg", MathF.Cos(a) * radius * 0.6f, MathF.Sin(a) * radius * 0.6f, 0.05f, 0.05f, 0f, s.h - 0.07f, s.accent);
        }
        k.Cylinder(r, "Ring", 0, 0, radius * 0.62f, s.h * 0.35f, s.h * 0.35f + 0.03f, s.accent, slices: 32);
    }

    private static void Suitcase(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Shell", 0, 0, s.w, s.d, 0.04f, s.h, k.Materials.Get(s.main.color, 0.3f), solid: true);
        // Slightly larger than the shell in width and depth, so the band shows 0.005 proud on all
        // four sides.
        k.Slab(r, "Zip", 0, 0, s.w + 0.01f, s.d + 0.01f, s.h * 0.5f, s.h * 0.5f + 0.02f, s.accent);
        k.Slab(r, "Handle", 0, -s.d / 2 - 0.03f, 0.3f, 0.04f, s.h * 0.55f, s.h * 0.55f + 0.04f, s.accent);
        foreach (var (x, z) in Corners(s.w / 2 - 0.08f, s.d / 2 - 0.08f)) k.Cylinder(r, "Wheel", x, z, 0.03f, 0f, 0.04f, s.accent);
    }

    private static void Cartbox(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Box", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        k.Slab(r, "Tape", 0, 0, 0.12f, s.d + 0.004f, s.h - 0.002f, s.h + 0.002f, s.accent);
        k.Slab(r, "FlapLine", 0, -s.d / 2 - 0.002f, s.w, 0.004f, s.h - 0.12f, s.h - 0.11f, k.Materials.Get("#9C7C4C"));
        k.Slab(r, "Label", -s.w / 4, -s.d / 2 - 0.003f, 0.22f, 0.005f, s.h * 0.4f, s.h * 0.6f, k.Materials.Get("#FFFFFF"));
    }

    private static void Drum(PropKit k, Transform r, PropShape s)
    {
        float radius = s.w / 2;
        k.Cylinder(r, "Barrel", 0, 0, radius, 0f, s.h, k.Materials.Get(s.main.color, 0.4f), solid: true, slices: 32);
        // Each hoop is 0.03 high around its y. The end values keep the lowest one off the floor
        // and the highest 0.015 below the lid, so none rises above the landing surface.
        foreach (var y in new[] { 0.02f, s.h * 0.33f, s.h * 0.66f, s.h - 0.03f })
            k.Cylinder(r, "Rim", 0, 0, radius + 0.015f, y - 0.015f, y + 0.015f, s.accent, slices: 32);
        k.Cylinder(r, "Bung", radius * 0.5f, 0.2f, 0.05f, s.h, s.h + 0.01f, s.accent);
    }

    private static void Tollybox(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Cabinet", 0, 0, s.w, s.d, 0.1f, s.h, k.Materials.Get(s.main.color, 0.4f), solid: true);
        int drawers = 4;
        // Four equal drawers fill the height from 0.13 to s.h - 0.03; at height 0.9 each takes
        // 0.185.
        float dh = (s.h - 0.16f) / drawers;
        for (int i = 0; i < drawers; i++)
        {
            float y = 0.13f + i * dh;
            k.Slab(r, "DrawerGap", 0, -s.d / 2 - 0.002f, s.w - 0.06f, 0.004f, y + dh - 0.01f, y + dh, s.accent);
            k.Slab(r, "Pull", 0, -s.d / 2 - 0.015f, s.w * 0.5f, 0.02f, y + dh * 0.5f, y + dh * 0.5f + 0.025f, k.Materials.Get("#BDC3C7", 0.7f));
        }
        foreach (var (x, z) in Corners(s.w / 2 - 0.08f, s.d / 2 - 0.08f)) k.Cylinder(r, "Caster", x, z, 0.05f, 0f, 0.1f, s.accent);
    }

    private static void GasCylinder(PropKit k, Transform r, PropShape s)
    {
        float radius = s.w / 2;
        k.Cylinder(r, "Body", 0, 0, radius, 0.06f, s.h, k.Materials.Get(s.main.color, 0.5f), solid: true, slices: 32);
        k.Cylinder(r, "FootRing", 0, 0, radius * 0.9f, 0f, 0.06f, s.accent, slices: 32);
        k.Cylinder(r, "Collar", 0, 0, radius + 0.01f, s.h - 0.1f, s.h - 0.06f, s.accent, slices: 32);
        k.Cylinder(r, "Band", 0, 0, radius + 0.008f, s.h * 0.45f, s.h * 0.52f, k.Materials.Get("#F5F5F5"), slices: 32);
        // The valve rises above the landing surface, so it sits behind the bottle's line: with
        // radius 0.45 it covers z from 0.22 to 0.32.
        k.Cylinder(r, "Valve", 0, radius * 0.6f, 0.05f, s.h, s.h + 0.05f, s.accent);
    }

    private static void Stairs(PropKit k, Transform r, PropShape s)
    {
        // The level entry may set the step count and rise. A count of 0 means 2 steps, a negative
        // one is raised to 1, and a rise of 0 or less becomes 0.4.
        int n = Math.Max(1, s.entry.steps == 0 ? 2 : s.entry.steps);
        float rise = s.entry.rise > 0 ? s.entry.rise : 0.4f;
        float stepW = s.w / n;
        for (int i = 0; i < n; i++)
        {
            // Heights are counted down from the top step on the right, which ends at s.h. With
            // height 0.9, 2 steps and rise 0.4 the tops are 0.5 and 0.9. The lowest is s.h - (n -
            // 1) * rise, so that must stay above 0 for the step to have any height.
            float top = s.h - (n - 1 - i) * rise;
            float x = -s.w / 2 + stepW * (i + 0.5f);
            k.Slab(r, $"Step{i}", x, 0, stepW, s.d, 0f, top, s.main, solid: true);
            k.Slab(r, "Nosing", x, -s.d / 2 - 0.01f, stepW, 0.02f, top - 0.04f, top, s.accent);
        }
        // Banister along the back.
        float bz = s.d / 2 - 0.05f;
        // One post more than there are steps: post i stands at the left edge of step i, and the
        // extra one closes the right end. Math.Min puts that last post on the top step, and the
        // 0.03 shift keeps the end posts inside the stairs.
        for (int i = 0; i <= n; i++)
        {
            float top = s.h - (n - 1 - Math.Min(i, n - 1)) * rise;
            k.Slab(r, "Baluster", -s.w / 2 + stepW * i + (i == n ? -0.03f : 0.03f), bz, 0.04f, 0.04f, top, top + 0.8f, s.accent);
        }
        k.Slab(r, "Rail", 0, bz, s.w, 0.06f, s.h + 0.8f, s.h + 0.86f, s.accent);
    }

    private static void BedsideLamp(PropKit k, Transform r, PropShape s)
    {
        // Kept in a variable because FitLamp attaches the lamp behaviour to this solid part.
        var cabinet = k.Slab(r, "Cabinet", 0, 0, s.w, s.d, 0.05f, s.h, s.main, solid: true);
        k.Slab(r, "Drawer", 0, -s.d / 2 - 0.004f, s.w - 0.1f, 0.008f, s.h * 0.55f, s.h - 0.06f, k.Materials.Get("#83624A"));
        k.Cylinder(r, "Knob", 0, -s.d / 2 - 0.02f, 0.025f, s.h * 0.72f, s.h * 0.78f, s.accent);
        foreach (var (x, z) in Corners(s.w / 2 - 0.05f, s.d / 2 - 0.05f)) k.Slab(r, "Foot", x, z, 0.04f, 0.04f, 0f, 0.05f, s.main);
        // Places the lamp in the rear right corner. At depth 0.6 its base covers z from 0.09 to
        // 0.27, clear of the bottle's line.
        float lx = s.w / 2 - 0.2f, lz = s.d / 2 - 0.12f;
        k.Cylinder(r, "LampBase", lx, lz, 0.09f, s.h, s.h + 0.04f, k.Materials.Get("#C9A66B", 0.6f));
        k.Cylinder(r, "LampStem", lx, lz, 0.02f, s.h + 0.04f, s.h + 0.36f, k.Materials.Get("#C9A66B", 0.6f));
        var shade = k.Part(r, "Shade", k.ConeMesh(0.17f, 0.1f, 0.22f), LampOff(k, s), new Vector3(lx, s.h + 0.45f, lz));
        FitLamp(k, r, s, cabinet, shade, new Vector3(lx, s.h + 0.4f, lz - 0.25f));
    }

    /// <summary>
    /// The unlit shade is the accent colour at 80%. Both the shade's first material and FitLamp's
    /// off material come from here, so the lamp looks the same before its first use and after going
    /// out.
    /// </summary>
    private static Material LampOff(PropKit k, PropShape s) => k.Materials.Get(s.accent.color * 0.8f);

    /// <summary>The lamp lights up (light and glowing shade) while the bottle stands on <paramref name="solid"/>.</summary>
    private static void FitLamp(PropKit k, Transform r, PropShape s, GameObject solid, GameObject shade, Vector3 lightAt)
    {
        // The component goes on the solid part, not on the shade, because standing on that part is
        // what lights the lamp. The shade is only the mesh whose material changes.
        var lamp = solid.AddComponent<RoomLamp>();
        lamp.lampLight = PropRig.Lamp(r, lightAt, s.accent.color);
        lamp.lampMesh = shade.GetComponent<MeshRenderer>();
        lamp.lampOffMat = LampOff(k, s);
        lamp.lampOnMat = k.Materials.Glow(s.accent.color, PropRig.LitShadeGlow);
    }

    private static void FloorLamp(PropKit k, Transform r, PropShape s)
    {
        float radius = s.w / 2;
        var tableTop = k.Cylinder(r, "TableTop", 0, 0, radius, s.h - 0.04f, s.h, s.main, solid: true, slices: 32);
        k.Cylinder(r, "Pedestal", 0, 0, 0.05f, 0.04f, s.h - 0.04f, s.main);
        k.Cylinder(r, "Foot", 0, 0, radius * 0.5f, 0f, 0.04f, s.main, slices: 32);
        // The standing lamp rises behind the table.
        float lz = radius + 0.15f;
        var brass = k.Materials.Get("#B08D57", 0.6f);
        k.Cylinder(r, "LampFoot", 0.2f, lz, 0.15f, 0f, 0.03f, brass);
        // The lamp's heights are fixed and don't follow s.h, so resizing the table leaves the lamp
        // as tall as before.
        k.Cylinder(r, "LampPole", 0.2f, lz, 0.02f, 0.03f, 1.75f, brass);
        var shade = k.Part(r, "Shade", k.ConeMesh(0.26f, 0.16f, 0.3f), LampOff(k, s), new Vector3(0.2f, 1.85f, lz));
        FitLamp(k, r, s, tableTop, shade, new Vector3(0.2f, 1.7f, lz - 0.3f));
    }

    private static void Fireplace(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Surround", 0, 0, s.w, s.d, 0f, s.h - 0.08f, s.main, solid: true);
        // A second solid part that starts where the surround ends and overhangs it by 0.06 at each
        // side, so the landing surface is wider than s.w.
        k.Slab(r, "Mantel", 0, 0, s.w + 0.12f, s.d + 0.06f, s.h - 0.08f, s.h, s.accent, solid: true);
        k.Slab(r, "Firebox", 0, -s.d / 2 - 0.003f, s.w * 0.55f, 0.006f, 0.08f, s.h * 0.62f, k.Materials.Get("#1E1A18"));
        // Firebox, embers and flame are stacked towards the front, their faces 0.006, 0.009 and
        // 0.010 ahead of the surround, so each shows over the one before it.
        k.Slab(r, "Embers", 0, -s.d / 2 - 0.006f, s.w * 0.4f, 0.006f, 0.1f, 0.22f, k.Materials.Glow("#FF7A1A", 1f));
        k.Slab(r, "Flame", 0, -s.d / 2 - 0.007f, s.w * 0.16f, 0.006f, 0.2f, 0.42f, k.Materials.Glow("#FFC04D", 1f));
        k.Slab(r, "Hearth", 0, -s.d / 2 - 0.12f, s.w * 0.8f, 0.24f, 0f, 0.03f, s.accent);
        // The chimney breast climbs the wall behind the mantel.
        k.Slab(r, "Breast", 0, s.d / 2 + 0.25f, s.w * 0.8f, 0.5f, 0f, 4.0f, s.main);
        for (int i = 0; i < 9; i++)
            k.Slab(r, "Mortar", 0, s.d / 2 - 0.001f, s.w * 0.8f, 0.002f, s.h + 0.2f + i * 0.3f, s.h + 0.22f + i * 0.3f, s.accent);
    }

    private static void Painting(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Console", 0, 0, s.w, s.d, 0.12f, s.h, s.main, solid: true);
        foreach (var (x, z) in Corners(s.w / 2 - 0.05f, s.d / 2 - 0.05f)) k.Slab(r, "Leg", x, z, 0.05f, 0.05f, 0f, 0.12f, s.main);
        k.Slab(r, "Vase", -s.w / 2 + 0.18f, s.d / 2 - 0.1f, 0.1f, 0.1f, s.h, s.h + 0.25f, k.Materials.Get("#4A90A4", 0.7f));
        // The picture hangs on the wall behind, framed, with a simple scene on the canvas.
        float wz = s.d / 2 + 0.5f, cy = s.h + 1.0f, fw = s.w * 0.8f, fh = 0.75f;
        k.Box(r, "Frame", new Vector3(0, cy, wz), new Vector3(fw, fh, 0.05f), k.Materials.Get("#C8A24A", 0.5f));
        var canvas = k.Materials.Get(s.accent.color);
        k.Box(r, "Canvas", new Vector3(0, cy, wz - 0.03f), new Vector3(fw - 0.1f, fh - 0.1f, 0.01f), canvas);
        // This text must match the entry in Kinds; a kind with another name gets the three bands.
        if (s.entry.kind == "Painting1")
        {
            k.Box(r, "Hill", new Vector3(-0.1f, cy - 0.18f, wz - 0.04f), new Vector3(fw - 0.12f, 0.2f, 0.01f), k.Materials.Get("#5DA34A"));
            k.Part(r, "Sun", k.CylinderMesh(0.08f, 0.01f), k.Materials.Get("#F7D154"), new Vector3(fw / 2 - 0.2f, cy + 0.15f, wz - 0.045f), new Vector3(90, 0, 0));
        }
        else
        {
            string[] bands = { "#C0392B", "#F5F0E1", "#2C3E50" };
            for (int i = 0; i < 3; i++)
                k.Box(r, "Band", new Vector3(-fw / 2 + 0.2f + i * (fw - 0.3f) / 3, cy, wz - 0.04f), new Vector3(0.12f, fh - 0.2f, 0.01f), k.Materials.Get(bands[i]));
        }
    }

    private static void Bench(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Frame", 0, 0, s.w, s.d, 0.08f, s.h - 0.1f, s.accent);
        k.Slab(r, "Cushion", 0, 0, s.w, s.d, s.h - 0.1f, s.h, s.main, solid: true);
        // One tuft for each full 0.35 of width, spread evenly: width 2.0 gives 5, spaced 0.4
        // apart. A bench narrower than 0.35 gets none, and the loop doesn't run.
        int buttons = (int)(s.w / 0.35f);
        for (int i = 0; i < buttons; i++)
            k.Slab(r, "Tuft", -s.w / 2 + s.w * (i + 0.5f) / buttons, -s.d / 2 - 0.004f, 0.03f, 0.008f, s.h - 0.06f, s.h - 0.03f, s.accent);
        foreach (var (x, z) in Corners(s.w / 2 - 0.06f, s.d / 2 - 0.06f)) k.Cylinder(r, "Foot", x, z, 0.035f, 0f, 0.08f, k.Materials.Get("#3A2A1E"));
    }

    private static void WoodBox(PropKit k, Transform r, PropShape s)
    {
        k.Slab(r, "Crate", 0, 0, s.w, s.d, 0f, s.h, s.main, solid: true);
        var edge = s.accent;
        float f = -s.d / 2 - 0.012f;
        k.Slab(r, "EdgeL", -s.w / 2 + 0.05f, f, 0.1f, 0.024f, 0f, s.h, edge);
        k.Slab(r, "EdgeR", s.w / 2 - 0.05f, f, 0.1f, 0.024f, 0f, s.h, edge);
        k.Slab(r, "EdgeT", 0, f, s.w, 0.024f, s.h - 0.1f, s.h, edge);
        k.Slab(r, "EdgeB", 0, f, s.w, 0.024f, 0f, 0.1f, edge);
        // Runs along the front face's diagonal, cut 0.2 short so its ends stay within the edge
        // boards. At 0.9 by 0.7 it is 1.14 - 0.2 = 0.94 long and tilted about 37.9 degrees. The
        // rotation is given in degrees, hence the conversion.
        k.Part(r, "Brace", k.BoxMesh(new Vector3(MathF.Sqrt(s.w * s.w + s.h * s.h) - 0.2f, 0.08f, 0.02f)), edge,
            new Vector3(0, s.h / 2, f), new Vector3(0, 0, MathF.Atan2(s.h, s.w) * MathUtil.Rad2Deg));
    }

    /// <summary>
    /// Yields the four points at plus and minus the given half extents, the front pair first.
    /// Callers subtract their inset from half the width and depth beforehand.
    /// </summary>
    internal static IEnumerable<(float x, float z)> Corners(float hx, float hz)
    {
        yield return (-hx, -hz); yield return (hx, -hz); yield return (-hx, hz); yield return (hx, hz);
    }
}
