using System;
using System.Collections.Generic;
using System.Numerics;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Shapes;

namespace Orvella.Sample.ArtMaker.Character;

/// <summary>
/// The shapes of the body, shared by the character and its garments (which are the same shapes grown a
/// little). Lengths are in glTF units; the torso profile is keyed by height.
/// </summary>
public static class CharacterBody
{
    public static readonly Profile Torso = new(
        (0.395f, 0.012f, 0.012f), (0.41f, 0.06f, 0.052f), (0.44f, 0.092f, 0.072f), (0.50f, 0.106f, 0.080f),
        (0.57f, 0.095f, 0.071f), (0.63f, 0.100f, 0.073f), (0.69f, 0.110f, 0.077f), (0.745f, 0.106f, 0.070f),
        (0.775f, 0.082f, 0.058f), (0.80f, 0.046f, 0.043f));

    /// <summary>Rings of the torso between two heights, grown by a factor and a margin.</summary>
    public static List<Ring> TorsoRings(float from, float to, int count, float grow, float margin, Func<float, float>? flare = null)
    {
        var rings = new List<Ring>();
        for (int i = 0; i < count; i++)
        {
            float y = from + (to - from) * i / (count - 1f);
            var (s, f) = Torso.At(y);
            float extra = flare?.Invoke(y) ?? 0f;
            rings.Add(new Ring(new Vector3(0, y, -0.004f), s * grow + margin + extra, f * grow + margin + extra * 0.8f, Vector3.UnitY, Vector3.UnitX));
        }
        return rings;
    }

    public static BoneWeights TorsoSkin(Skeleton k, Vector3 p) =>
        k.Chain(p, 0.045f, CharacterRig.Pelvis, CharacterRig.Spine, CharacterRig.Spine1, CharacterRig.Neck);

    /// <summary>The arm's line from the shoulder to the fingertips.</summary>
    public static Vector3[] ArmLine(Skeleton k, char s) => new[]
    {
        k.Pos(CharacterRig.UpperArm(s)) - new Vector3(0.012f * CharacterRig.SideSign(s), -0.01f, 0),
        k.Pos(CharacterRig.Forearm(s)),
        k.Pos(CharacterRig.Hand(s)),
    };

    public static readonly Profile Arm = new(
        (0f, 0.03f, 0.03f), (0.06f, 0.041f, 0.040f), (0.25f, 0.038f, 0.037f), (0.5f, 0.031f, 0.030f),
        (0.7f, 0.031f, 0.029f), (0.95f, 0.024f, 0.022f), (1f, 0.023f, 0.021f));

    public static BoneWeights ArmSkin(Skeleton k, char s, Vector3 p) =>
        k.Chain(p, 0.035f, CharacterRig.UpperArm(s), CharacterRig.Forearm(s), CharacterRig.Hand(s));

    public static Vector3[] LegLine(Skeleton k, char s) => new[]
    {
        k.Pos(CharacterRig.Thigh(s)) + new Vector3(0, 0.05f, 0),
        k.Pos(CharacterRig.Calf(s)),
        k.Pos(CharacterRig.Foot(s)) + new Vector3(0, -0.01f, 0),
    };

    public static readonly Profile Leg = new(
        (0f, 0.05f, 0.05f), (0.12f, 0.059f, 0.058f), (0.40f, 0.048f, 0.048f), (0.52f, 0.039f, 0.040f),
        (0.66f, 0.044f, 0.045f), (0.92f, 0.030f, 0.030f), (1f, 0.026f, 0.026f));

    public static BoneWeights LegSkin(Skeleton k, char s, Vector3 p) =>
        k.Chain(p, 0.04f, CharacterRig.Thigh(s), CharacterRig.Calf(s), CharacterRig.Foot(s));

    /// <summary>Rounds a sweep's two ends over the given fractions of its length.</summary>
    public static Func<float, (float, float)> Rounded(Profile p, float startSpan, float endSpan, float grow = 1f, float margin = 0f) => t =>
    {
        var (a, b) = p.At(t);
        float k = Math.Min(startSpan > 0 ? Sculpt.RoundEnd(t, startSpan) : 1f, endSpan > 0 ? Sculpt.RoundEnd(1 - t, endSpan) : 1f);
        return ((a * grow + margin) * k, (b * grow + margin) * k);
    };
}
