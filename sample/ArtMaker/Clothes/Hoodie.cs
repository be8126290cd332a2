using System;
using System.Collections.Generic;
using System.Numerics;
using Orvella.Sample.ArtMaker.Character;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Shapes;
using static Orvella.Sample.ArtMaker.Character.CharacterRig;

namespace Orvella.Sample.ArtMaker.Clothes;

/// <summary>
/// A roomy hoodie: the body ("_jacket") with a hood roll on a bone of its own ("Bip001 Hood", listed in the
/// middle of the joints), drawstrings, a front pocket and its sleeves. Areas: 1 body, 2 ribbing, 3 pocket, 4 drawstrings.
/// </summary>
public sealed class Hoodie : Garment
{
    public const string Hood = "Bip001 Hood";

    public override string Name => "Hoodie";

    public override Vector4[] Colors => new[] { Palette.Mustard, Palette.Cream, Palette.Hex(0xE3A23E), Palette.Coral };

    public override Vector4 Shadow => Palette.Hex(0xD9907A);

    public override void AddBones(Skeleton k) => k.Add(Hood, Neck, new Vector3(0, 0.79f, -0.075f));

    public override IReadOnlyList<string> JointOrder(Skeleton k)
    {
        var order = new List<string>(base.JointOrder(k));
        order.Remove(Hood);
        order.Insert(order.IndexOf(Spine1) + 1, Hood);
        return order;
    }

    // Texture rows: the body 0-0.7 (hem at 0), the hood 0.72-0.85, strings 0.87-0.9, sleeves 0.9-1.
    public override Vector4 Mask(float u, float v)
    {
        if (v < 0.7f)
        {
            float t = v / 0.7f;
            if (t < 0.1f) return Area(2);
            bool pocket = MathF.Abs(u - 0.5f) < 0.13f - (t - 0.12f) * 0.15f && t > 0.14f && t < 0.42f;
            return pocket ? Area(3) : Area(1);
        }
        if (v < 0.86f) return Area(1);
        if (v < 0.9f) return Area(4);
        return (v - 0.9f) / 0.1f > 0.86f ? Area(2) : Area(1);
    }

    public override IEnumerable<GarmentPart> Build(Skeleton k, int material)
    {
        var body = new MeshData(Name + "_jacket");
        var rings = CharacterBody.TorsoRings(0.44f, 0.79f, 28, 1.14f, 0.007f, y => 0.012f * Step(0.55f, 0.44f, y));
        Sculpt.Sweep(body, material, rings, 32, (p, _) => CharacterBody.TorsoSkin(k, p), vStart: 0f, vEnd: 0.7f);
        // The hood, lying rolled behind the neck from shoulder to shoulder.
        var roll = new List<Vector3>();
        for (int i = 0; i <= 10; i++)
        {
            float a = MathF.PI * (-0.62f + 1.24f * i / 10f);
            roll.Add(new Vector3(0.078f * MathF.Sin(a), 0.79f + 0.012f * MathF.Cos(a), -0.006f - 0.07f * MathF.Cos(a)));
        }
        Sculpt.Sweep(body, material, Sculpt.Rings(roll, 22, t => (0.032f * Sculpt.RoundEnd(t, 0.2f) * Sculpt.RoundEnd(1 - t, 0.2f) + 0.004f,
            0.026f * Sculpt.RoundEnd(t, 0.2f) * Sculpt.RoundEnd(1 - t, 0.2f) + 0.003f), Vector3.UnitY), 14,
            (_, _) => BoneWeights.One(k[Hood]), vStart: 0.72f, vEnd: 0.85f);
        foreach (float x in new[] { -0.028f, 0.028f })
        {
            var line = new[] { new Vector3(x, 0.775f, 0.082f), new Vector3(x * 1.1f, 0.72f, 0.092f), new Vector3(x * 1.15f, 0.68f, 0.094f) };
            Sculpt.Sweep(body, material, Sculpt.Rings(line, 8, t => (0.0055f * Sculpt.RoundEnd(1 - t, 0.2f) + 0.001f, 0.0055f * Sculpt.RoundEnd(1 - t, 0.2f) + 0.001f),
                Vector3.UnitX), 8, (_, _) => BoneWeights.One(k[Spine1]), vStart: 0.875f, vEnd: 0.895f);
        }
        int torso = body.VertexCount;
        // The sleeves belong to the body's mesh, so that a colour style restyles them with it.
        foreach (char s in "RL")
        {
            var line = CharacterBody.ArmLine(k, s);
            line[0] -= new Vector3(0.012f * SideSign(s), 0, 0);
            line[2] = Vector3.Lerp(line[1], line[2], 0.93f);
            Sculpt.Sweep(body, material, Sculpt.Rings(line, 22, CharacterBody.Rounded(CharacterBody.Arm, 0.1f, 0f, 1.32f, 0.008f), Vector3.UnitZ), 18,
                (p, _) => CharacterBody.ArmSkin(k, s, p), vStart: 0.9f, vEnd: 1f);
        }
        body.AddShape("Flare", (i, p) => i < torso && p.Y < 0.55f ? new Vector3(p.X, 0, p.Z) * (0.25f * Step(0.55f, 0.44f, p.Y)) : Vector3.Zero);
        yield return new GarmentPart(Name + "_jacket", body);
    }
}
