/*
 * Packs a small content folder with a Lua script and a hand-built glTF model, boots the game on
 * the package and checks that a garment skins to the character's own bones. The constructor writes
 * and packs the sources under a temporary root, which the test boots from and Dispose deletes.
 * Booting runs the script's Main, which builds the character; the test then calls Dress, which
 * loads the garment under the clothes group and combines it. The script shares its objects with
 * the test through Lua globals, so names in the script, the model and the assertions must agree.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Orvella.Packer;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>
/// A wardrobe's script dresses the character with a garment model from the bundles, in both modes: a top on
/// its own skeleton copy whose joints list a ribbon bone the character lacks between two it has.
/// </summary>
public sealed class WardrobeScriptTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance: xUnit constructs the class anew for each case, so the two
    /// cases never share a package.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-wardrobe-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// character, spine and group are left global because Dress and the test read them; the locals
    /// are needed only while building. Bip001 and Spine carry the garment's joint names and the
    /// same offset, and Ribbon is absent on purpose.
    /// </summary>
    private const string MainLua = """
        function Main()
            character = Engine.SceneObject("Character")
            local bip = Engine.SceneObject("Bip001")
            bip.Transform:SetParent(character.Transform, false)
            spine = Engine.SceneObject("Spine")
            spine.Transform:SetParent(bip.Transform, false)
            spine.Transform.LocalPosition = Engine.Vector3(0, 1, 0)
            local parts = Engine.SceneObject("DressingParts")
            parts.Transform:SetParent(character.Transform, false)
            group = Engine.SceneObject("Clothes")
            group.Transform:SetParent(parts.Transform, false)
        end
        function Dress(merge)
            Res.ResLoader.LoadGameObject("Models/Clothes/Top.glb", group.Transform)
            CombineSkinnedMesh.CombineObject(character, group, merge, false)
        end
        """;

    public WardrobeScriptTests()
    {
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(src, "Lua"));
        File.WriteAllText(Path.Combine(src, "Lua", "Main.lua"), MainLua);
        Directory.CreateDirectory(Path.Combine(src, "RawResources", "Models", "Clothes"));
        File.WriteAllBytes(Path.Combine(src, "RawResources", "Models", "Clothes", "Top.glb"), TopGlb());
        File.WriteAllText(Path.Combine(src, "settings.json"), "{}");
        // Packing comes last, once the script, model and settings are all on disk.
        ContentPacker.Pack(src, Path.Combine(root, "package"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The top as an exporter writes it: joints Bip001, Ribbon, Spine; one vertex on each.</summary>
    private static byte[] TopGlb()
    {
        var bin = new List<byte>();
        void Floats(params float[] fs) { foreach (var f in fs) bin.AddRange(BitConverter.GetBytes(f)); }
        // Each vertex sits exactly at its joint's rest position: Bip001 at the origin, Ribbon at
        // (0.5, 1, 0), Spine at (0, 1, 0).
        Floats(0, 0, 0, 0.5f, 1, 0, 0, 1, 0);
        bin.AddRange(new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0 });
        Floats(1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0);
        foreach (ushort i in new ushort[] { 0, 1, 2 }) bin.AddRange(BitConverter.GetBytes(i));
        // The indices end at byte 102; two zero bytes bring the matrices to offset 104, a multiple
        // of 4 as their floats require.
        bin.AddRange(new byte[2]);
        // Inverse bind matrices in joint order, column by column, so the translation comes last.
        // Ribbon's (-0.5, -1, 0) takes its vertex (0.5, 1, 0) to the bone's own origin.
        Floats(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        Floats(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -0.5f, -1, 0, 1);
        Floats(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1);
        // The joints [1, 4, 2] are node indices, which puts Ribbon between the two shared bones.
        // The view offsets and lengths must match the order and sizes written above.
        string json = $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "name": "Top", "children": [1, 3] }, { "name": "Bip001", "children": [2] },
                         { "name": "Spine", "translation": [0, 1, 0], "children": [4] },
                         { "name": "Top_long", "mesh": 0, "skin": 0 }, { "name": "Ribbon", "translation": [0.5, 0, 0] } ],
              "skins": [ { "joints": [1, 4, 2], "inverseBindMatrices": 4, "skeleton": 1 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "JOINTS_0": 1, "WEIGHTS_0": 2 }, "indices": 3 } ] } ],
              "buffers": [ { "byteLength": {{bin.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bin.ToArray())}}" } ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 12 },
                               { "buffer": 0, "byteOffset": 48, "byteLength": 48 }, { "buffer": 0, "byteOffset": 96, "byteLength": 6 },
                               { "buffer": 0, "byteOffset": 104, "byteLength": 192 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [0.5, 1, 0] },
                             { "bufferView": 1, "componentType": 5121, "count": 3, "type": "VEC4" },
                             { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC4" },
                             { "bufferView": 3, "componentType": 5123, "count": 3, "type": "SCALAR" },
                             { "bufferView": 4, "componentType": 5126, "count": 3, "type": "MAT4" } ] }
            """;
        var text = Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of 4, as a GLB chunk must be: 1001 becomes 1004. The header and
        // chunk header take 20 bytes, so padding the whole list to a multiple of 4 gives this same
        // length.
        int padded = (text.Length + 3) / 4 * 4;
        var glb = new List<byte>();
        glb.AddRange(BitConverter.GetBytes(0x46546C67u));
        glb.AddRange(BitConverter.GetBytes(2u));
        glb.AddRange(BitConverter.GetBytes((uint)(12 + 8 + padded)));
        glb.AddRange(BitConverter.GetBytes((uint)padded));
        glb.AddRange(BitConverter.GetBytes(0x4E4F534Au));
        glb.AddRange(text);
        while (glb.Count % 4 != 0) glb.Add((byte)' ');
        return glb.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGarmentFollowsTheCharactersSkeletonAndItsExtraBoneKeepsItsVertex(bool merge)
    {
        using var boot = new GameBoot(Path.Combine(root, "package"), Path.Combine(root, "data"));
        foreach (var name in new[] { GltfLoader.LitShader, GltfLoader.LitTransparentShader, GltfLoader.UnlitShader })
        {
            // Registered before Dress, which is what loads the model.
            ShaderCatalog.Register(new ShaderDefinition(name, Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "lit.glsl", ""));
        }
        boot.Lua.Call("Dress", merge);
        boot.Rig.Step();
        var character = (SceneObject)boot.Lua.GetGlobal("character")!;
        var spine = ((SceneObject)boot.Lua.GetGlobal("spine")!).Transform;
        var ribbon = spine.Find("Ribbon");
        Assert.NotNull(ribbon); // moved into the character's skeleton
        // Merged, the renderer is on the character itself; otherwise it stays under the clothes
        // group.
        var skin = merge
            ? character.GetComponent<SkinnedMeshRenderer>()!
            : character.Transform.Find("DressingParts/Clothes")!.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Vertices refer to bones by index, so the garment's joint order must survive the move to
        // the character's skeleton.
        Assert.Same(spine, skin.Bones[2]);
        Assert.Same(ribbon, skin.Bones[1]);
        // Turning the spine swings the ribbon, half a unit away, to a new place, so a vertex left
        // on the wrong bone would show.
        spine.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        // The pose changed after the last step, so the mesh is deformed here before its vertices
        // are read.
        skin.Deform(force: true);
        var v = skin.DrawMesh!.Vertices;
        var toWorld = skin.Transform.LocalToWorldMatrix;
        // A vertex bound at its bone's origin must land on that bone in any pose, so the bone's
        // position is the expected value.
        Assert.True((toWorld.MultiplyPoint3x4(v[1]) - ribbon!.Position).Magnitude < 1e-3f, "the ribbon's vertex: " + toWorld.MultiplyPoint3x4(v[1]) + " ribbon " + ribbon.Position);
        Assert.True((toWorld.MultiplyPoint3x4(v[2]) - spine.Position).Magnitude < 1e-3f);
    }
}
