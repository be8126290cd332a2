/*
 * Checks what a mesh promises its users: combining, bounds, refusal of bad data, normals and blend
 * shapes. Five of the tests start from Triangle, which is small enough for the expected numbers to
 * be worked out by hand. Tests on a bare Mesh need no engine, while those that put a mesh on a
 * component boot an EngineRig first and dispose of it at the end. Blend shapes are read from the
 * renderer's DrawMesh, because the shared mesh itself has to stay undeformed.
 */
using System;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Corners run (x,0), (x,1), (x+1,1) in the plane z = 0. The order matters to the normals test,
    /// and the vertices go in first because indices and per-vertex lists are checked against their
    /// count.
    /// </summary>
    private static Mesh Triangle(float x)
    {
        var m = new Mesh { Name = "tri" };
        m.Vertices = new[] { new Vector3(x, 0, 0), new Vector3(x, 1, 0), new Vector3(x + 1, 1, 0) };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) };
        m.Triangles = new[] { 0, 1, 2 };
        return m;
    }

    [Fact]
    public void CombineMovesByMatrixAndKeepsOrMergesSubMeshes()
    {
        var a = Triangle(0);
        var b = Triangle(0);
        var instances = new[]
        {
            new CombineInstance { mesh = a, transform = Matrix4x4.Identity },
            new CombineInstance { mesh = b, transform = Matrix4x4.Translate(new Vector3(5, 0, 0)) },
        };
        var merged = new Mesh();
        merged.CombineMeshes(instances);
        var separate = new Mesh();
        separate.CombineMeshes(instances, mergeSubMeshes: false);

        Assert.Equal(6, merged.VertexCount);
        // Vertex 5 is the third corner of b, (1, 1, 0), moved by 5 along x.
        Assert.Equal(new Vector3(6, 1, 0), merged.Vertices[5]);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, merged.GetTriangles(0));
        Assert.Equal(2, separate.SubMeshCount);
        // The indices of b, 0 to 2, are shifted by the three vertices of a that come before them,
        // even when the sub-meshes stay apart.
        Assert.Equal(new[] { 3, 4, 5 }, separate.GetTriangles(1));
        // The merged box runs from 0 to 6 in x and from 0 to 1 in y, so it must cover the moved
        // copy too.
        Assert.Equal(new Vector3(3f, 0.5f, 0), merged.Bounds.center);
    }

    // A mesh as wide as a float holds has a finite box, and so must its renderer's box in the world: that one was
    // doubled into a size and halved back, and measured infinite under no move at all.
    [Fact]
    public void ARenderersBoxOfAMeshAsWideAsAFloatHoldsIsFinite()
    {
        using var rig = EngineRig.Boot();
        var mesh = new Mesh { Name = "wide" };
        // A float ends near 3.4e38, so each corner fits, but the full width of 6e38 would overflow
        // to infinity. Only centre and half-size can describe this box.
        mesh.Vertices = new[] { new Vector3(-3e38f, 0, -3e38f), new Vector3(3e38f, 0, -3e38f), new Vector3(3e38f, 0, 3e38f) };
        mesh.Triangles = new[] { 0, 1, 2 };
        var o = new SceneObject("wide");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var box = o.AddComponent<MeshRenderer>().Bounds;
        Assert.Equal(mesh.Bounds.center, box.center);
        Assert.Equal(mesh.Bounds.extents, box.extents);
        Assert.Equal(3e38f, box.extents.x);
    }

    [Fact]
    public void BadDataIsRefusedNamingTheMesh()
    {
        var m = Triangle(0);
        Assert.Contains("index 7", Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 7 }, 0)).Message, StringComparison.Ordinal);
        Assert.Contains("whole number", Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 }).Message, StringComparison.Ordinal);
        Assert.Contains("Normals has 2 entries for 3", Assert.Throws<ArgumentException>(() => m.Normals = new Vector3[2]).Message, StringComparison.Ordinal);
        // Each refusal above must come before anything is stored, so the first triangle list is
        // still whole.
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);
        // A sub-mesh count or index off by powers of ten is refused, not met by filling memory with empty lists.
        Assert.Contains("at most 65536 sub-meshes", Assert.Throws<ArgumentOutOfRangeException>(() => m.SubMeshCount = 65537).Message, StringComparison.Ordinal);
        Assert.Contains("at most 65536 sub-meshes", Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 2 }, 1_000_000_000)).Message, StringComparison.Ordinal);
        Assert.Equal(1, m.SubMeshCount);
        // The limit itself is allowed; only 65537 and up are refused.
        m.SubMeshCount = 65536;
        Assert.Equal(65536, m.SubMeshCount);
        // The largest index is refused the same way, naming it, and the sub-meshes already there stay.
        m.SubMeshCount = 3;
        // A reversed winding in the last sub-mesh makes it recognisable, so the check after the
        // refusal shows that its content survived as well as the count.
        m.SetTriangles(new[] { 2, 1, 0 }, 2);
        var last = Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new[] { 0, 1, 2 }, int.MaxValue));
        Assert.Contains("at most 65536 sub-meshes", last.Message, StringComparison.Ordinal);
        Assert.Equal("submesh", last.ParamName);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Equal(new[] { 2, 1, 0 }, m.GetTriangles(2));
    }

    [Fact]
    public void ClockwiseFrontFacesGetNormalsTowardsTheirViewer()
    {
        // Seen from -z (a camera looking +z), this triangle runs clockwise.
        var m = Triangle(0);
        // The edges from corner 0 are (0,1,0) and (1,1,0), and their cross product is (0,0,-1),
        // which points back at a viewer on the -z side.
        m.RecalculateNormals();
        Assert.Equal(new Vector3(0, 0, -1), m.Normals[0]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(150f, 1.5f)]
    public void BlendShapeWeightsRunZeroToHundred(float weight, float expectedLift)
    {
        using var rig = EngineRig.Boot();
        var mesh = Triangle(0);
        // The only frame sits at weight 100 and lifts each vertex by 1, so the lift is weight /
        // 100. A weight of 150 is carried on past the frame to 1.5, not clamped.
        mesh.AddBlendShapeFrame("smile", 100f, new[] { Vector3.Up, Vector3.Up, Vector3.Up }, null, null);
        var smr = rig.Spawn<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;

        smr.SetBlendShapeWeight(0, weight);

        Assert.Equal(expectedLift, smr.DrawMesh!.Vertices[0].y, 4);
        // The shape is applied to the renderer's own DrawMesh; other users of the shared mesh must
        // not see it move.
        Assert.Equal(0f, mesh.Vertices[0].y);
        Assert.Equal(weight, smr.GetBlendShapeWeight(0));
    }

    [Fact]
    public void BlendShapeBetweenFramesMixesThem()
    {
        using var rig = EngineRig.Boot();
        var mesh = Triangle(0);
        var up = new[] { Vector3.Up, Vector3.Up, Vector3.Up };
        mesh.AddBlendShapeFrame("open", 50f, up, null, null);
        // Adding under the same name gives "open" a second frame, not a second shape, hence the
        // count of 1 below.
        mesh.AddBlendShapeFrame("open", 100f, new[] { up[0] * 3, up[0] * 3, up[0] * 3 }, null, null);
        var smr = rig.Spawn<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.SetBlendShapeWeight(0, 75f);
        // Weight 75 lies halfway between the frames at 50 (lift 1) and 100 (lift 3), which gives
        // 2. Vertex 1 rests at y = 1, so that is taken off first.
        Assert.Equal(2f, smr.DrawMesh!.Vertices[1].y - 1f, 4);
        Assert.Equal(1, mesh.BlendShapeCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => smr.SetBlendShapeWeight(1, 10f));
    }
}
