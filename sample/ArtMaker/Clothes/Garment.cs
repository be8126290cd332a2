using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Orvella.Sample.ArtMaker.Character;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Paint;
using Orvella.Sample.ArtMaker.Shapes;

namespace Orvella.Sample.ArtMaker.Clothes;

/// <summary>One renderer of a garment: its object name (the suffix tells the game what kind it is) and its mesh.</summary>
public sealed record GarmentPart(string NodeName, MeshData Mesh);

/// <summary>
/// A garment model: a copy of the character's skeleton (with any bones of its own), its parts skinned to
/// that copy, and one cloth material whose mask splits it into four colour areas. The game re-binds or
/// merges it onto the character's real skeleton by bone names.
/// </summary>
public abstract class Garment
{
    public abstract string Name { get; }

    /// <summary>The default colours of areas 1 to 4 (mask R, G, B, A).</summary>
    public abstract Vector4[] Colors { get; }

    public virtual Vector4 Shadow => Palette.Hex(0xC99A9A);

    /// <summary>How far its hem ripples (the shader's wave intensity).</summary>
    public virtual float Wave => 0f;

    /// <summary>Bones the garment adds to the skeleton copy, and where its skin's joint list puts them.</summary>
    public virtual void AddBones(Skeleton k)
    {
    }

    public virtual IReadOnlyList<string> JointOrder(Skeleton k)
    {
        var names = new List<string>();
        foreach (var b in k.Bones) names.Add(b.Name);
        return names;
    }

    public abstract IEnumerable<GarmentPart> Build(Skeleton k, int material);

    /// <summary>The mask by texture coordinate (v down the image, as glTF stores it): R, G, B, A weigh areas 1-4.</summary>
    public abstract Vector4 Mask(float u, float v);

    public void Write(string outRoot)
    {
        var k = CharacterRig.Build();
        AddBones(k);
        var glb = new GlbWriter();
        k.Write(glb, -1);
        var order = JointOrder(k);
        var boneToJoint = new int[k.Bones.Count];
        var joints = new List<int>();
        var rest = new List<Matrix4x4>();
        for (int j = 0; j < order.Count; j++)
        {
            int b = k[order[j]];
            boneToJoint[b] = j;
            joints.Add(k.Nodes[b]);
            rest.Add(k.RestWorld(b));
        }
        int skin = glb.AddSkin(joints, rest, k.Nodes[k[CharacterRig.Root]]);
        int sampler = glb.AddSampler(nearest: false, clamp: false);
        int mask = glb.AddTexture(Name + "_Mask", Png.FromFunction(256, 256, Mask), sampler);
        int weave = glb.AddTexture(Name + "_Weave", Weave(), sampler);
        var extras = CharacterMaker.Cloth(Colors[0], Shadow, weave);
        extras.Textures["_MaskTex"] = mask;
        for (int i = 1; i < 4; i++) extras.Colors["_Color" + (i + 1)] = Colors[i];
        extras.Floats["_WaveIntersity"] = Wave;
        int material = glb.AddMaterial(Name, Colors[0], weave, extras);
        foreach (var part in Build(k, material))
        {
            part.Mesh.RemapJoints(boneToJoint);
            int node = glb.AddNode(part.NodeName);
            glb.SetMesh(node, glb.AddMesh(part.Mesh), skin);
        }
        glb.Save(Path.Combine(outRoot, "Art/Models/Clothes/" + Name + ".glb"));
    }

    /// <summary>A soft knit: near-white, so the area colours show true.</summary>
    private static byte[] Weave() => Png.FromFunction(128, 128, (u, v) =>
    {
        float rib = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 32f);
        float n = Png.Smooth(u * 40f, v * 40f, 3);
        float value = 0.9f + 0.06f * rib + 0.04f * n;
        return new Vector4(value, value, value, 1f);
    });

    protected static float Step(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    protected static Vector4 Area(int area) => area switch
    {
        2 => new Vector4(0, 1, 0, 0),
        3 => new Vector4(0, 0, 1, 0),
        4 => new Vector4(0, 0, 0, 1),
        _ => new Vector4(1, 0, 0, 0),
    };
}
