using System;
using System.Collections.Generic;
using System.Numerics;
using Orvella.Sample.ArtMaker.Character;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Shapes;
using static Orvella.Sample.ArtMaker.Character.CharacterRig;

namespace Orvella.Sample.ArtMaker.Clothes;

/// <summary>
/// Flared skirts from the waist: pleated and short ("_skirt_s") or an A-line dress to the shins ("_skirt_l").
/// The hem follows the thighs part way and ripples; blend shape 0 spreads it for sitting.
/// Areas: 1 cloth, 2 hem stripe and collar, 3 waistband or sash, 4 buttons.
/// </summary>
public abstract class Skirt : Garment
{
    protected abstract float Top { get; }
    protected abstract float Bottom { get; }
    protected abstract float Waist { get; }
    protected abstract float Flare { get; }
    protected abstract int Pleats { get; }
    protected abstract string Suffix { get; }

    public override float Wave => 1f;

    public override IEnumerable<GarmentPart> Build(Skeleton k, int material)
    {
        var m = new MeshData(Name + Suffix);
        var rings = new List<Ring>();
        const int count = 34;
        var (ws, wf) = CharacterBody.Torso.At(Waist);
        for (int i = 0; i < count; i++)
        {
            float t = i / (count - 1f);
            float y = Top + (Bottom - Top) * t;
            float side, front;
            if (y >= Waist)
            {
                (side, front) = CharacterBody.Torso.At(y);
                side = side * 1.07f + 0.005f;
                front = front * 1.07f + 0.005f;
            }
            else
            {
                float drop = Waist - y;
                side = ws * 1.07f + 0.005f + drop * Flare;
                front = wf * 1.07f + 0.005f + drop * Flare * 0.85f;
            }
            rings.Add(new Ring(new Vector3(0, y, -0.004f), side, front, Vector3.UnitY, Vector3.UnitX));
        }
        // Rings run top to bottom here, so their fronts face in: reverse them to face out.
        rings.Reverse();
        float below = Waist;
        Sculpt.Sweep(m, material, rings, 48, (p, _) =>
        {
            if (p.Y >= Waist) return CharacterBody.TorsoSkin(k, p);
            // Below the waist the cloth follows the thighs more the lower and the further forward it is, shared
            // between them by side, so that a seated lap and a stride both carry it.
            float t = Math.Clamp((Waist - p.Y) / (Waist - Bottom), 0f, 1f);
            float follow = t * (0.3f + 0.45f * Math.Clamp(p.Z / 0.12f + 0.5f, 0f, 1f));
            float left = Math.Clamp(0.5f + p.X / 0.12f, 0f, 1f);
            return new BoneWeights(k[Pelvis], k[Thigh('L')], k[Thigh('R')], 0, new Vector4(1f - follow, follow * left, follow * (1f - left), 0f));
        },
        (p, _, _) => new Vector4(1, 1, 1, Math.Clamp((below - p.Y) / (below - Bottom), 0f, 1f)),
        radiusScale: (r, a) => 1f + 0.06f * MathF.Abs(MathF.Sin(a * Pleats / 2f)) * Math.Clamp(1f - r / (count - 1f) - 0.1f, 0f, 1f) * (Pleats > 0 ? 1f : 0f));
        m.AddShape("Spread", (_, p) => p.Y < Waist ? new Vector3(p.X, -0.2f * (Waist - p.Y), p.Z) * (0.6f * (Waist - p.Y) / (Waist - Bottom)) : Vector3.Zero);
        yield return new GarmentPart(Name + Suffix, m);
    }
}

public sealed class PleatedSkirt : Skirt
{
    public override string Name => "Skirt";
    public override Vector4[] Colors => new[] { Palette.Berry, Palette.Cream, Palette.Hex(0x8E3B52), Palette.Mustard };
    public override Vector4 Shadow => Palette.Hex(0xB87A9A);
    protected override float Top => 0.58f;
    protected override float Bottom => 0.385f;
    protected override float Waist => 0.56f;
    protected override float Flare => 0.55f;
    protected override int Pleats => 16;
    protected override string Suffix => "_skirt_s";

    // v runs from the hem (0) to the waist (1).
    public override Vector4 Mask(float u, float v) =>
        v > 0.86f ? Area(3) : v > 0.08f && v < 0.15f ? Area(2) : Area(1);
}

public sealed class Dress : Skirt
{
    public override string Name => "Dress";
    public override Vector4[] Colors => new[] { Palette.Sage, Palette.Cream, Palette.Coral, Palette.Hex(0xFFFFFF) };
    public override Vector4 Shadow => Palette.Hex(0x93A7B0);
    protected override float Top => 0.785f;
    protected override float Bottom => 0.27f;
    protected override float Waist => 0.575f;
    protected override float Flare => 0.42f;
    protected override int Pleats => 0;
    protected override string Suffix => "_skirt_l";

    public override Vector4 Mask(float u, float v)
    {
        float y = 0.27f + (0.785f - 0.27f) * v;
        if (v > 0.95f || v < 0.05f) return Area(2);
        if (MathF.Abs(y - 0.585f) < 0.014f) return Area(3);
        // Three buttons down the bodice front.
        for (int i = 0; i < 3; i++)
        {
            float by = 0.75f - 0.045f * i;
            float du = (u - 0.5f) / 0.02f, dv = (y - by) / 0.012f;
            if (du * du + dv * dv < 1f) return Area(4);
        }
        return Area(1);
    }
}
