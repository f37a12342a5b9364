/*
 * Checks the merging of many draws into a few large chunks whose vertices are already in world
 * space. Build walks the draws in order, appends each usable mesh to a chunk with its colour and
 * glow written per vertex, and starts another chunk when the size limit or the 16-bit index limit
 * would be passed. The tests cover the baked values, both limits, and chunks recycled from an
 * earlier build, which must be reset before use.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class MergedGeometryTests
{
    private static DrawItem Item(Mesh mesh, Matrix4x4 world, Color color) =>
        new(mesh, new Material("m", color), world, 0f, 0);

    [Fact]
    public void Geometry_is_baked_into_world_space_with_normals_kept_perpendicular_and_colour_and_glow_per_vertex()
    {
        // A ramp face under a stretch: transforming its normal like a position would tilt it off the face.
        var ramp = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 1) },
            normals = Enumerable.Repeat(Vector3.Normalize(new Vector3(-1, 1, 0)), 3).ToArray(),
            triangles = new[] { 0, 1, 2 },
        };
        // Matrices apply left to right here, so the point (1, 1, 0) is stretched to (3, 1, 0) and
        // then moved to (13, 1, 0).
        var world = Matrix4x4.CreateScale(3, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        var glowing = new DrawItem(ramp, new Material("lit", Color.blue) { emission = new Color(0.2f, 0.3f, 0.4f) }, Matrix4x4.Identity, 0f, 0);
        var unlit = new DrawItem(ramp, new Material("flat", Color.white) { emission = Color.white, unlit = true }, Matrix4x4.Identity, 0f, 0);
        var chunks = MergedGeometry.Build(new[] { Item(ramp, world, Color.red), glowing, unlit });

        var c = Assert.Single(chunks);
        Assert.Equal(new Vector3(13, 1, 0), c.Positions[1]);
        // The stretched edge is (3, 1, 0). A normal scaled like a position would point along (-3,
        // 1, 0), with a dot product of -8; the inverse scale gives (-1/3, 1, 0) and exactly 0.
        var edge = c.Positions[1] - c.Positions[0];
        Assert.True(MathF.Abs(Vector3.Dot(edge, c.Normals[0])) < 1e-5f, "normal is not perpendicular to the stretched face");
        Assert.Equal(1f, c.Normals[0].Length(), 4);
        // Each draw adds three vertices, and its own indices 0, 1, 2 are shifted by those already
        // in the chunk. Vertex 3 is therefore the first of the glowing draw and vertex 6 the first
        // of the unlit one.
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, c.Indices);
        Assert.Equal(MergedGeometry.Pack(Color.red), c.Colors[0]);
        Assert.Equal(MergedGeometry.Pack(Color.blue), c.Colors[3]);
        Assert.Equal(0xFFu, MergedGeometry.Pack(Color.red) & 0xFF);
        Assert.Equal(Vector4.Zero, c.Emission[0]);
        Assert.Equal(new Vector4(0.2f, 0.3f, 0.4f, 0f), c.Emission[3]);
        Assert.Equal(Vector4.Zero, c.Emission[6]); // an unlit surface shows its colour as it is

    }

    [Fact]
    public void Chunks_end_where_a_draw_would_stretch_them_too_far_and_keep_the_draw_order()
    {
        // A row of crates 3 m apart and a floor under all of them, listed floor-first as a scene would.
        var cube = MeshFactory.Box(Vector3.One);
        DrawItem Placed(Vector3 at, Vector3 scale) => Item(cube, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at), Color.white) with
        {
            BoundsMin = at - scale / 2, BoundsMax = at + scale / 2,
        };
        var floor = Placed(new Vector3(15, -1, 0), new Vector3(30, 1, 4));
        var crates = Enumerable.Range(0, 10).Select(i => Placed(new Vector3(i * 3, 0, 0), Vector3.One)).ToArray();

        // Three crates span 7 m and a fourth would make it 10, so at most three fit in the limit
        // of 8 and ten crates need at least four chunks besides the floor's.
        var chunks = MergedGeometry.Build(crates.Prepend(floor), maxExtent: 8f);

        Assert.Equal(floor.BoundsMax, chunks[0].BoundsMax); // a draw larger than the limit keeps a chunk of its own
        Assert.Equal(cube.vertices.Length, chunks[0].Positions.Count);
        Assert.All(chunks.Skip(1), c => Assert.True(c.BoundsMax.X - c.BoundsMin.X <= 8f));
        Assert.All(chunks.Skip(1), c => Assert.All(c.Positions, p => Assert.InRange(p.X, c.BoundsMin.X - 1e-4f, c.BoundsMax.X + 1e-4f)));
        // Each crate's vertices lie together, so averaging them in groups of one cube gives its
        // centre; rounding to three places absorbs float error.
        var xs = chunks.Skip(1).SelectMany(c => c.Positions).Select(p => p.X).Chunk(cube.vertices.Length).Select(v => v.Average()).ToArray();
        Assert.Equal(crates.Select(c => c.World.Translation.X), xs.Select(x => MathF.Round(x, 3))); // every crate, in order
        Assert.True(chunks.Count >= 4);
    }

    [Fact]
    public void Chunks_stay_within_sixteen_bit_indices_and_broken_meshes_are_left_out()
    {
        var big = MeshFactory.Sphere(1f, 128, 128);
        int perMesh = big.vertices.Length;
        // Index 7 points past the three vertices. The mesh is added last, and the vertex total
        // below counts the spheres alone, so any trace of it would show.
        var broken = new Mesh { vertices = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX }, triangles = new[] { 0, 1, 7 } };
        // One sphere more than fits in a single chunk, so the last one must spill into a second.
        int count = MergedGeometry.MaxVertices / perMesh + 1;
        var items = Enumerable.Range(0, count).Select(_ => Item(big, Matrix4x4.Identity, Color.white)).Append(Item(broken, Matrix4x4.Identity, Color.white));

        var chunks = MergedGeometry.Build(items);

        Assert.Equal(2, chunks.Count);
        Assert.Equal(count * perMesh, chunks.Sum(c => c.Positions.Count));
        Assert.All(chunks, c => Assert.True(c.Positions.Count <= MergedGeometry.MaxVertices));
        Assert.All(chunks, c => Assert.True(c.Indices.Max() < c.Positions.Count));
    }

    [Fact]
    public void Chunks_handed_back_from_another_build_give_the_same_geometry_as_new_ones()
    {
        // A level's merge reuses the last level's chunks: nothing of the old geometry or its bounds may remain.
        var cube = MeshFactory.Box(Vector3.One);
        DrawItem At(float x, Color c) => Item(cube, Matrix4x4.CreateTranslation(x, 0, 0), c) with { BoundsMin = new(x - 0.5f, -0.5f, -0.5f), BoundsMax = new(x + 0.5f, 0.5f, 0.5f) };
        // The old draws alternate between sides, from -100 and 110 outwards, so bounds left over
        // on either side would stretch the reused chunks.
        var old = MergedGeometry.Build(Enumerable.Range(0, 12).Select(i => At((i % 2 == 0 ? -1 : 1) * (100 + i * 10), Color.red))); // far out on either side
        var spare = new Stack<GeometryChunk>(old);
        var items = Enumerable.Range(0, 5).Select(i => At(i * 2, Color.white)).ToArray();

        var fresh = MergedGeometry.Build(items);
        // Pop throws on an empty stack, so the old build must have made at least as many chunks as
        // this one asks for.
        var reused = MergedGeometry.Build(items, newChunk: () => spare.Pop().Reset());

        // Zip stops at the shorter list, so the counts are compared first.
        Assert.Equal(fresh.Count, reused.Count);
        foreach (var (a, b) in fresh.Zip(reused))
        {
            Assert.Equal((a.BoundsMin, a.BoundsMax), (b.BoundsMin, b.BoundsMax));
            Assert.Equal(a.Positions, b.Positions);
            Assert.Equal(a.Normals, b.Normals);
            Assert.Equal(a.Uvs, b.Uvs);
            Assert.Equal(a.Colors, b.Colors);
            Assert.Equal(a.Emission, b.Emission);
            Assert.Equal(a.Indices, b.Indices);
        }
    }
}
