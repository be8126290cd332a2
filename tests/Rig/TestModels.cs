using System;
using System.Collections.Generic;
using Engine;

namespace Orvella.Tests.Rig;

/// <summary>
/// The models a script author brings, each written in glTF's own terms. Colours are exact: the surfaces are
/// unlit unless lighting is what they show.
/// </summary>
public static class TestModels
{
    public static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>A face of the unit box seen from outside: its normal, its right and its up (all glTF axes).</summary>
    public sealed record Face(string Name, Vector3 Normal, Vector3 Right, Vector3 Up, Color32 Label);

    /// <summary>Each face's picture: red top left, green top right, blue bottom left, and its own label colour bottom right.</summary>
    public static readonly Face[] Faces =
    {
        new("front", new(0, 0, 1), new(1, 0, 0), new(0, 1, 0), new(255, 255, 255, 255)),
        new("back", new(0, 0, -1), new(-1, 0, 0), new(0, 1, 0), new(255, 0, 255, 255)),
        new("right", new(1, 0, 0), new(0, 0, -1), new(0, 1, 0), new(0, 255, 255, 255)),
        new("left", new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0), new(255, 255, 0, 255)),
        new("top", new(0, 1, 0), new(1, 0, 0), new(0, 0, -1), new(255, 128, 0, 255)),
        new("bottom", new(0, -1, 0), new(1, 0, 0), new(0, 0, 1), new(128, 128, 128, 255)),
    };

    private const string Unlit = "\"extensions\": { \"KHR_materials_unlit\": {} }";

    private static GltfFixture New()
    {
        var f = new GltfFixture();
        f.Extensions.Add("KHR_materials_unlit");
        return f;
    }

    /// <summary>Appends a box primitive's attributes: a quad per face, uv into cell i of a 3 × 2 picture.</summary>
    private static string BoxPrimitive(GltfFixture f, float size, Vector3 centre, int material, bool uvs)
    {
        var pos = new List<float>();
        var uv = new List<float>();
        var idx = new List<int>();
        for (int i = 0; i < Faces.Length; i++)
        {
            var face = Faces[i];
            float u0 = i % 3 / 3f, u1 = (i % 3 + 1) / 3f, v0 = i / 3 / 2f, v1 = (i / 3 + 1) / 2f;
            var corners = new[] { (-1f, -1f, u0, v1), (1f, -1f, u1, v1), (1f, 1f, u1, v0), (-1f, 1f, u0, v0) };
            int at = i * 4;
            foreach (var (r, u, tu, tv) in corners)
            {
                var p = centre + (face.Normal + face.Right * r + face.Up * u) * (size / 2);
                pos.AddRange(new[] { p.x, p.y, p.z });
                uv.AddRange(new[] { tu, tv });
            }
            idx.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
        }
        string attributes = $"\"POSITION\": {f.Floats(pos, "VEC3", bounds: true)}" + (uvs ? $", \"TEXCOORD_0\": {f.Floats(uv, "VEC2")}" : "");
        return $"{{ \"attributes\": {{ {attributes} }}, \"indices\": {f.Indices(idx)}, \"material\": {material} }}";
    }

    private static int Colour(GltfFixture f, float r, float g, float b, string extra = "")
    {
        f.Materials.Add($"{{ \"pbrMetallicRoughness\": {{ \"baseColorFactor\": [{GltfFixture.Join(new[] { r, g, b, 1f })}] }}, {Unlit}{extra} }}");
        return f.Materials.Count - 1;
    }

    private static int Mesh(GltfFixture f, params string[] primitives)
    {
        f.Meshes.Add($"{{ \"primitives\": [ {string.Join(", ", primitives)} ] }}");
        return f.Meshes.Count - 1;
    }

    private static int Node(GltfFixture f, string json, bool top = true)
    {
        f.Nodes.Add(json);
        if (top) f.SceneNodes.Add(f.Nodes.Count - 1);
        return f.Nodes.Count - 1;
    }

    /// <summary>A 2-unit box whose six faces each show their labelled cell of one picture, sampled by nearest texel.</summary>
    public static GltfFixture Box()
    {
        var f = New();
        const int cell = 16;
        int image = f.Image("box label.png", cell * 3, cell * 2, (x, y) =>
        {
            var face = Faces[y / cell * 3 + x / cell];
            bool left = x % cell < cell / 2, top = y % cell < cell / 2;
            return top ? (left ? Red : Green) : left ? Blue : face.Label;
        });
        f.Samplers.Add("{ \"magFilter\": 9728, \"minFilter\": 9728, \"wrapS\": 33071, \"wrapT\": 33071 }");
        f.Textures.Add($"{{ \"source\": {image}, \"sampler\": 0 }}");
        f.Materials.Add($"{{ \"pbrMetallicRoughness\": {{ \"baseColorTexture\": {{ \"index\": 0 }} }}, {Unlit} }}");
        int mesh = Mesh(f, BoxPrimitive(f, 2, Vector3.Zero, 0, uvs: true));
        Node(f, $"{{ \"name\": \"Box\", \"mesh\": {mesh} }}");
        return f;
    }

    /// <summary>
    /// Two squares side by side, their colours per vertex (three numbers on the left, four on the right), both times a
    /// base colour of (1, 1, 0.5): the left one shows (255, 128, 0), the right one (0, 255, 128).
    /// </summary>
    public static GltfFixture VertexColours()
    {
        var f = New();
        int material = Colour(f, 1, 1, 0.5f);
        string Square(float x0, float[] colour, string type)
        {
            var pos = new List<float> { x0, -1, 0, x0 + 1.8f, -1, 0, x0 + 1.8f, 1, 0, x0, 1, 0 };
            var colours = new List<float>();
            for (int i = 0; i < 4; i++) colours.AddRange(colour);
            return $"{{ \"attributes\": {{ \"POSITION\": {f.Floats(pos, "VEC3", true)}, \"COLOR_0\": {f.Floats(colours, type)} }}, \"indices\": {f.Indices(new[] { 0, 1, 2, 0, 2, 3 })}, \"material\": {material} }}";
        }
        int mesh = Mesh(f, Square(-1.9f, new[] { 1f, 0.5f, 0f }, "VEC3"), Square(0.1f, new[] { 0f, 1f, 1f, 1f }, "VEC4"));
        Node(f, $"{{ \"name\": \"Squares\", \"mesh\": {mesh} }}");
        return f;
    }

    /// <summary>
    /// A parent at x = 1, turned a quarter about +y and halved, holding a child 2 along its +z: the child's magenta
    /// half-unit box stands at glTF (2, 0, 0).
    /// </summary>
    public static GltfFixture Hierarchy()
    {
        var f = New();
        int mesh = Mesh(f, BoxPrimitive(f, 1, Vector3.Zero, Colour(f, 1, 0, 1), uvs: false));
        int child = Node(f, $"{{ \"name\": \"Child\", \"translation\": [0, 0, 2], \"mesh\": {mesh} }}", top: false);
        float s = MathF.Sqrt(0.5f);
        Node(f, $"{{ \"name\": \"Parent\", \"translation\": [1, 0, 0], \"rotation\": [0, {GltfFixture.Join(new[] { s })}, 0, {GltfFixture.Join(new[] { s })}], \"scale\": [0.5, 0.5, 0.5], \"children\": [{child}] }}");
        return f;
    }

    /// <summary>Two lit squares facing +z: orange at x = -1 is double-sided, cyan at x = +1 is not.</summary>
    public static GltfFixture Planes()
    {
        var f = new GltfFixture();
        f.Materials.Add("{ \"pbrMetallicRoughness\": { \"baseColorFactor\": [1, 0.5, 0, 1] }, \"doubleSided\": true }");
        f.Materials.Add("{ \"pbrMetallicRoughness\": { \"baseColorFactor\": [0, 1, 1, 1] } }");
        for (int i = 0; i < 2; i++)
        {
            float x0 = i == 0 ? -1.9f : 0.1f;
            var pos = new List<float> { x0, -1, 0, x0 + 1.8f, -1, 0, x0 + 1.8f, 1, 0, x0, 1, 0 };
            var normals = new List<float> { 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1 };
            int mesh = Mesh(f, $"{{ \"attributes\": {{ \"POSITION\": {f.Floats(pos, "VEC3", true)}, \"NORMAL\": {f.Floats(normals, "VEC3")} }}, \"indices\": {f.Indices(new[] { 0, 1, 2, 0, 2, 3 })}, \"material\": {i} }}");
            Node(f, $"{{ \"name\": \"{(i == 0 ? "Both" : "One")}\", \"mesh\": {mesh} }}");
        }
        return f;
    }

    /// <summary>
    /// A bar 0.4 wide from y = 0 to 2 on two joints: Root at the origin holds the lower half, Tip at y = 1 the top
    /// row. The clip "Bend" turns Tip from straight to a quarter about +z in one second.
    /// </summary>
    public static GltfFixture Skin()
    {
        var f = New();
        var pos = new List<float> { -0.2f, 0, 0, 0.2f, 0, 0, -0.2f, 1, 0, 0.2f, 1, 0, -0.2f, 2, 0, 0.2f, 2, 0 };
        var joints = new List<int> { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 };
        var weights = new List<float>();
        for (int i = 0; i < 6; i++) weights.AddRange(new[] { 1f, 0, 0, 0 });
        var idx = new[] { 0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4 };
        int mesh = Mesh(f, $"{{ \"attributes\": {{ \"POSITION\": {f.Floats(pos, "VEC3", true)}, \"JOINTS_0\": {f.Joints(joints)}, \"WEIGHTS_0\": {f.Floats(weights, "VEC4")} }}, \"indices\": {f.Indices(idx)}, \"material\": {Colour(f, 0, 1, 0)} }}");
        var inverseBinds = new List<float> { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1 };
        int tip = Node(f, "{ \"name\": \"Tip\", \"translation\": [0, 1, 0] }", top: false);
        int root = Node(f, $"{{ \"name\": \"Root\", \"children\": [{tip}] }}");
        f.Skins.Add($"{{ \"joints\": [{root}, {tip}], \"inverseBindMatrices\": {f.Floats(inverseBinds, "MAT4")} }}");
        Node(f, $"{{ \"name\": \"Bar\", \"mesh\": {mesh}, \"skin\": 0 }}");
        float s = MathF.Sqrt(0.5f);
        int times = f.Floats(new[] { 0f, 1f }, "SCALAR", bounds: true);
        int turns = f.Floats(new[] { 0f, 0, 0, 1, 0, 0, s, s }, "VEC4");
        f.Animations.Add($"{{ \"name\": \"Bend\", \"samplers\": [{{ \"input\": {times}, \"output\": {turns} }}], \"channels\": [{{ \"sampler\": 0, \"target\": {{ \"node\": {tip}, \"path\": \"rotation\" }} }}] }}");
        return f;
    }

    /// <summary>
    /// A unit square (0..1) with two shapes: "Wide" moves its top edge 1 right, "Tall" 1 up. The clip "Grow" takes
    /// both weights from 0 to 1 in one second, so that halfway the top edge runs from (0.5, 1.5) to (1.5, 1.5).
    /// </summary>
    public static GltfFixture Morph()
    {
        var f = New();
        var pos = new List<float> { 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0 };
        int wide = f.Floats(new List<float> { 0, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0 }, "VEC3", true);
        int tall = f.Floats(new List<float> { 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0 }, "VEC3", true);
        int mesh = Mesh(f, $"{{ \"attributes\": {{ \"POSITION\": {f.Floats(pos, "VEC3", true)} }}, \"indices\": {f.Indices(new[] { 0, 1, 2, 0, 2, 3 })}, \"material\": {Colour(f, 1, 1, 0)}, \"targets\": [{{ \"POSITION\": {wide} }}, {{ \"POSITION\": {tall} }}] }}");
        f.Meshes[mesh] = f.Meshes[mesh][..^1] + ", \"weights\": [0, 0], \"extras\": { \"targetNames\": [\"Wide\", \"Tall\"] } }";
        int node = Node(f, $"{{ \"name\": \"Sheet\", \"mesh\": {mesh} }}");
        int times = f.Floats(new[] { 0f, 1f }, "SCALAR", bounds: true);
        int values = f.Floats(new[] { 0f, 0, 1, 1 }, "SCALAR");
        f.Animations.Add($"{{ \"name\": \"Grow\", \"samplers\": [{{ \"input\": {times}, \"output\": {values} }}], \"channels\": [{{ \"sampler\": 0, \"target\": {{ \"node\": {node}, \"path\": \"weights\" }} }}] }}");
        return f;
    }

    /// <summary>
    /// Red box A at x = -1 and blue box B at x = 1 (half a unit each). "Slide" (the first clip) lifts A by 2 in a second;
    /// the second, unnamed clip lifts B by 2 in a second.
    /// </summary>
    public static GltfFixture TwoClips()
    {
        var f = New();
        int red = Mesh(f, BoxPrimitive(f, 0.5f, Vector3.Zero, Colour(f, 1, 0, 0), uvs: false));
        int blue = Mesh(f, BoxPrimitive(f, 0.5f, Vector3.Zero, Colour(f, 0, 0, 1), uvs: false));
        int a = Node(f, $"{{ \"name\": \"A\", \"translation\": [-1, 0, 0], \"mesh\": {red} }}");
        int b = Node(f, $"{{ \"name\": \"B\", \"translation\": [1, 0, 0], \"mesh\": {blue} }}");
        int times = f.Floats(new[] { 0f, 1f }, "SCALAR", bounds: true);
        foreach (var (node, x, name) in new[] { (a, -1f, "\"name\": \"Slide\", "), (b, 1f, "") })
        {
            int moves = f.Floats(new[] { x, 0, 0, x, 2, 0 }, "VEC3");
            f.Animations.Add($"{{ {name}\"samplers\": [{{ \"input\": {times}, \"output\": {moves} }}], \"channels\": [{{ \"sampler\": 0, \"target\": {{ \"node\": {node}, \"path\": \"translation\" }} }}] }}");
        }
        return f;
    }

    /// <summary>
    /// Six 2 × 1.2 squares facing +z, unlit unless said, in three rows (glTF y 1.6, 0 and -1.6), left (x -1.1) and right (x 1.1):
    /// a red cut-out whose picture's left half is below the 0.5 cutoff; green blended at half alpha; a picture read
    /// through the second texture coordinates (the first would show red, the second shows blue); the red|blue
    /// picture twice across, mirrored at its edge (red, blue, blue, red); a lit black square glowing with that picture as
    /// its emission; a lit white cut-out with the same half-clear picture.
    /// </summary>
    public static GltfFixture Surfaces()
    {
        var f = New();
        int halves = f.Image("halves.png", 2, 1, (x, _) => x == 0 ? Red : Blue);
        int mask = f.Image("mask.png", 2, 1, (x, _) => new Color32(255, 255, 255, (byte)(x == 0 ? 51 : 230)));
        f.Samplers.Add("{ \"magFilter\": 9728, \"minFilter\": 9728, \"wrapS\": 33071, \"wrapT\": 33071 }");
        f.Samplers.Add("{ \"magFilter\": 9728, \"minFilter\": 9728, \"wrapS\": 33648, \"wrapT\": 33071 }");
        f.Textures.Add($"{{ \"source\": {halves}, \"sampler\": 0 }}");
        f.Textures.Add($"{{ \"source\": {mask}, \"sampler\": 0 }}");
        f.Textures.Add($"{{ \"source\": {halves}, \"sampler\": 1 }}");
        f.Materials.Add($"{{ \"alphaMode\": \"MASK\", \"alphaCutoff\": 0.5, \"pbrMetallicRoughness\": {{ \"baseColorFactor\": [1, 0, 0, 1], \"baseColorTexture\": {{ \"index\": 1 }} }}, {Unlit} }}");
        f.Materials.Add($"{{ \"alphaMode\": \"BLEND\", \"pbrMetallicRoughness\": {{ \"baseColorFactor\": [0, 1, 0, 0.5] }}, {Unlit} }}");
        f.Materials.Add($"{{ \"pbrMetallicRoughness\": {{ \"baseColorTexture\": {{ \"index\": 0, \"texCoord\": 1 }} }}, {Unlit} }}");
        f.Materials.Add($"{{ \"pbrMetallicRoughness\": {{ \"baseColorTexture\": {{ \"index\": 2 }} }}, {Unlit} }}");
        f.Materials.Add("{ \"pbrMetallicRoughness\": { \"baseColorFactor\": [0, 0, 0, 1] }, \"emissiveFactor\": [1, 1, 1], \"emissiveTexture\": { \"index\": 0 } }");
        f.Materials.Add("{ \"alphaMode\": \"MASK\", \"pbrMetallicRoughness\": { \"baseColorTexture\": { \"index\": 1 } } }");
        for (int i = 0; i < 6; i++)
        {
            float x0 = i % 2 == 0 ? -2.1f : 0.1f, y0 = 1.6f * (1 - i / 2) - 0.6f;
            var pos = new List<float> { x0, y0, 0, x0 + 2, y0, 0, x0 + 2, y0 + 1.2f, 0, x0, y0 + 1.2f, 0 };
            float uMax = i == 3 ? 2 : i == 2 ? 0.5f : 1;
            var uv = new List<float> { 0, 1, uMax, 1, uMax, 0, 0, 0 };
            var uv1 = new List<float> { 0.5f, 1, 1, 1, 1, 0, 0.5f, 0 };
            var normals = new List<float> { 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1 };
            string attributes = $"\"POSITION\": {f.Floats(pos, "VEC3", true)}, \"NORMAL\": {f.Floats(normals, "VEC3")}, \"TEXCOORD_0\": {f.Floats(uv, "VEC2")}"
                + (i == 2 ? $", \"TEXCOORD_1\": {f.Floats(uv1, "VEC2")}" : "");
            int mesh = Mesh(f, $"{{ \"attributes\": {{ {attributes} }}, \"indices\": {f.Indices(new[] { 0, 1, 2, 0, 2, 3 })}, \"material\": {i} }}");
            Node(f, $"{{ \"name\": \"Square{i}\", \"mesh\": {mesh} }}");
        }
        return f;
    }
}
