/*
 * Models the sweater as one mesh and colours it by texture position. Build sweeps the torso, the
 * neck roll and then both sleeves into the same MeshData, giving each its own range of v. Mask
 * reads those same ranges back to choose an area, so a changed vStart or vEnd in Build needs the
 * matching change in Mask.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Orvella.Sample.ArtMaker.Character;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Shapes;
using static Orvella.Sample.ArtMaker.Character.CharacterRig;

namespace Orvella.Sample.ArtMaker.Clothes;

/// <summary>
/// A long, soft sweater ("_long") to the hips with a rolled neck and its sleeves; blend shape 0 lets its hem
/// fall looser. Areas: 1 knit, 2 ribbing (neck, cuffs, hem), 3 a band across the chest, 4 an elbow patch.
/// </summary>
public sealed class Sweater : Garment
{
    public override string Name => "Sweater";

    public override Vector4[] Colors => new[] { Palette.Teal, Palette.Cream, Palette.Coral, Palette.Mustard };

    public override Vector4 Shadow => Palette.Hex(0x8E9CC0);

    // Texture rows: the body 0-0.7 (hem at 0), the neck roll 0.72-0.8, sleeves 0.82-1 (shoulder to cuff).
    public override Vector4 Mask(float u, float v)
    {
        if (v < 0.7f)
        {
            // Rescales the body rows to 0-1 from hem to top; the chest band at t 0.62-0.74
            // therefore lies at about v 0.43-0.52.
            float t = v / 0.7f;
            if (t < 0.08f) return Area(2);
            return t > 0.62f && t < 0.74f ? Area(3) : Area(1);
        }
        // The limit 0.81 falls in the unused gap between the neck roll, ending at 0.8, and the
        // sleeves, starting at 0.82.
        if (v < 0.81f) return Area(2);
        float along = (v - 0.82f) / 0.18f;
        if (along > 0.9f) return Area(2);
        return along > 0.5f && along < 0.62f && MathF.Abs(u - 0.25f) < 0.08f ? Area(4) : Area(1);
    }

    public override IEnumerable<GarmentPart> Build(Skeleton k, int material)
    {
        var body = new MeshData(Name + "_long");
        var rings = CharacterBody.TorsoRings(0.41f, 0.785f, 28, 1.12f, 0.008f, y => 0.01f * Step(0.5f, 0.41f, y));
        Sculpt.Sweep(body, material, rings, 30, (p, _) => CharacterBody.TorsoSkin(k, p), vStart: 0f, vEnd: 0.7f);
        // Taken before the neck and sleeves are added, so an index below it means a torso vertex;
        // the blend shape relies on this.
        int torso = body.VertexCount;
        var neck = new List<Ring>();
        for (int i = 0; i < 7; i++)
        {
            float t = i / 6f;
            // The radius swells from 0.052 at both ends to 0.064 in the middle ring, which makes
            // the roll bulge. Its lowest ring, at 0.77, sits below the body's top at 0.785, so the
            // two overlap.
            float r = 0.052f + 0.012f * MathF.Sin(t * MathF.PI);
            neck.Add(new Ring(new Vector3(0, 0.77f + 0.06f * t, -0.008f), r, r * 0.95f, Vector3.UnitY, Vector3.UnitX));
        }
        Sculpt.Sweep(body, material, neck, 20, (p, _) => k.Chain(p, 0.04f, Spine1, Neck), vStart: 0.72f, vEnd: 0.8f);
        foreach (char s in "RL")
        {
            var line = CharacterBody.ArmLine(k, s);
            line[0] -= new Vector3(0.012f * SideSign(s), 0, 0);
            // Ends the sleeve at 90% of the way from the second point to the third, short of the
            // arm line's own third point.
            line[2] = Vector3.Lerp(line[1], line[2], 0.9f);
            Sculpt.Sweep(body, material, Sculpt.Rings(line, 22, CharacterBody.Rounded(CharacterBody.Arm, 0.1f, 0f, 1.26f, 0.007f), Vector3.UnitZ), 18,
                (p, _) => CharacterBody.ArmSkin(k, s, p), vStart: 0.82f, vEnd: 1f);
        }
        // Sleeve vertices can also lie below 0.52, so the index test keeps them still while the
        // hem spreads outwards and drops.
        body.AddShape("Loose", (i, p) => i < torso && p.Y < 0.52f ? new Vector3(p.X, -0.3f * (0.52f - p.Y), p.Z) * (0.2f * Step(0.52f, 0.41f, p.Y)) : Vector3.Zero);
        yield return new GarmentPart(Name + "_long", body);
    }
}
