/*
 * Describes the character's movements as functions from time to pose and samples them at 30 keys a
 * second. CharacterClips.All pairs each pose function with a name, a length and a loop flag; all
 * but Walk start from Rest's breathing stance, then add turns to it or replace them.
 * BodyClip.Channels turns the poses into one root translation curve and a rotation curve per keyed
 * bone, and ToClipFile writes those same curves as JSON text. The skeleton's Nodes must be filled
 * in first, because channels refer to bones by node.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Shapes;
using static Orvella.Sample.ArtMaker.Character.CharacterRig;

namespace Orvella.Sample.ArtMaker.Character;

/// <summary>A pose: turns of bones in model axes, from rest, and an offset of the root bone.</summary>
public sealed class Pose
{
    /// <summary>
    /// A bone with no entry stays at rest.
    /// </summary>
    public Dictionary<string, Quaternion> Turns { get; } = new(StringComparer.Ordinal);
    public Vector3 RootOffset { get; set; }

    /// <summary>Turns about the model's x, then y, then z axes, in degrees.</summary>
    public Pose Turn(string bone, float x, float y = 0f, float z = 0f)
    {
        // The right-hand factor acts first, so this order gives x, then y, then z.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180f);
        // A second turn of the same bone is applied after the earlier one instead of replacing it;
        // to replace, assign to Turns directly.
        Turns[bone] = Turns.TryGetValue(bone, out var had) ? q * had : q;
        return this;
    }
}

/// <summary>
/// A body clip as a function of time, sampled at 30 frames a second into glTF channels and into the
/// engine's clip file. Every clip keys the same bones so that cross-fades between them are clean.
/// </summary>
public sealed record BodyClip(string Name, float Length, bool Loop, Func<float, Pose> PoseAt)
{
    private const float Rate = 30f;

    /// <summary>
    /// Only these bones reach the output, so a pose that turns any other bone has no effect until
    /// that bone is listed here.
    /// </summary>
    private static readonly string[] Keyed =
    {
        Pelvis, Spine, Spine1, Neck, Head,
        Clavicle('L'), UpperArm('L'), Forearm('L'), Hand('L'), Clavicle('R'), UpperArm('R'), Forearm('R'), Hand('R'),
        Thigh('L'), Calf('L'), Foot('L'), Thigh('R'), Calf('R'), Foot('R'),
    };

    private float[] Times()
    {
        // One key more than the number of intervals puts the last key on the clip's end: 2.4 s
        // gives 72 intervals and 73 keys. The minimum of 2 also keeps the division below from
        // being by zero.
        int n = Math.Max(2, (int)MathF.Round(Length * Rate) + 1);
        var t = new float[n];
        for (int i = 0; i < n; i++) t[i] = Length * i / (n - 1);
        return t;
    }

    public IEnumerable<AnimationChannel> Channels(Skeleton k)
    {
        var times = Times();
        // Each pose is computed once per key and then shared by the root and all bone curves.
        var poses = Array.ConvertAll(times, t => PoseAt(t));
        var root = new float[times.Length * 3];
        for (int i = 0; i < times.Length; i++)
        {
            // The offset is added to the root's rest position, since the curve replaces the node's
            // translation rather than adding to it.
            var p = k.Local(k[Root]).Translation + poses[i].RootOffset;
            root[i * 3] = p.X;
            root[i * 3 + 1] = p.Y;
            root[i * 3 + 2] = p.Z;
        }
        yield return new AnimationChannel(k.Nodes[k[Root]], "translation", times, root);
        foreach (var bone in Keyed)
        {
            int b = k[bone];
            var values = new float[times.Length * 4];
            var previous = Quaternion.Identity;
            for (int i = 0; i < times.Length; i++)
            {
                var q = k.Posed(b, poses[i].Turns.TryGetValue(bone, out var turn) ? turn : Quaternion.Identity);
                // Neighbouring keys on the same hemisphere, so that linear blending takes the short way.
                if (i > 0 && Quaternion.Dot(q, previous) < 0) q = -q;
                previous = q;
                values[i * 4] = q.X;
                values[i * 4 + 1] = q.Y;
                values[i * 4 + 2] = q.Z;
                values[i * 4 + 3] = q.W;
            }
            yield return new AnimationChannel(k.Nodes[b], "rotation", times, values);
        }
    }

    /// <summary>The engine's clip file, paths from the character's root, in the engine's handedness (x mirrored).</summary>
    public string ToClipFile(Skeleton k)
    {
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"").Append(Name).Append("\",\"length\":").Append(F(Length)).Append(",\"loop\":").Append(Loop ? "true" : "false").Append(",\"curves\":[");
        bool first = true;
        foreach (var c in Channels(k))
        {
            if (!first) sb.Append(',');
            first = false;
            // Channels carry nodes, while the path is built from bone indices, so the node is
            // looked up again here.
            int bone = Array.IndexOf(k.Nodes, c.Node);
            bool rot = c.Path == "rotation";
            int w = rot ? 4 : 3;
            sb.Append("{\"path\":\"").Append(PathOf(k, bone)).Append("\",\"target\":\"").Append(rot ? "Rotation" : "Position")
                .Append("\",\"interpolation\":\"Linear\",\"times\":[");
            for (int i = 0; i < c.Times.Length; i++) sb.Append(i > 0 ? "," : "").Append(F(c.Times[i]));
            sb.Append("],\"values\":[");
            for (int i = 0; i < c.Values.Length; i++)
            {
                float v = c.Values[i];
                // Values lie flat, w to a key: in a rotation curve, index 5 is component 1 of the
                // second key, its y, and is negated.
                int comp = i % w;
                // Mirroring x: positions negate x; rotations negate y and z.
                if ((!rot && comp == 0) || (rot && (comp == 1 || comp == 2))) v = -v;
                sb.Append(i > 0 ? "," : "").Append(F(v));
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    private static string PathOf(Skeleton k, int bone)
    {
        var parts = new List<string>();
        // Climbs from the bone to the root, whose parent index is negative; the reversal then puts
        // the root first.
        for (int b = bone; b >= 0; b = k.Bones[b].Parent) parts.Add(k.Bones[b].Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a decimal comma would split one
    /// number into two in the JSON arrays.
    /// </summary>
    private static string F(float v) => MathF.Round(v, 5).ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>The character's body clips: idle, wave, walk, sit, drink and talk.</summary>
public static class CharacterClips
{
    /// <summary>
    /// Every sine in a looping clip completes whole cycles within the clip's length, so its last
    /// key repeats its first. Keep that when changing a length or a frequency, or the loop will
    /// jump. Wave and drink start and end in the pose that opens idle.
    /// </summary>
    public static IEnumerable<BodyClip> All(Skeleton k)
    {
        yield return new BodyClip("idle", 3f, true, Idle);
        yield return new BodyClip("wave", 2.4f, false, Wave);
        yield return new BodyClip("walk", 1f, true, Walk);
        yield return new BodyClip("sit", 3f, true, Sit);
        yield return new BodyClip("drink", 3f, false, Drink);
        yield return new BodyClip("talk", 2f, true, Talk);
    }

    private const float Tau = MathF.Tau;

    /// <summary>
    /// Clamped outside 0 to 1, with zero slope at both ends, so movements start and stop softly.
    /// </summary>
    private static float Ease(float t) => t <= 0 ? 0 : t >= 1 ? 1 : t * t * (3 - 2 * t);

    /// <summary>0 → 1 over [a, b], held, then 1 → 0 over [c, d].</summary>
    private static float Envelope(float t, float a, float b, float c, float d) => Ease((t - a) / (b - a)) * (1 - Ease((t - c) / (d - c)));

    /// <summary>Standing at ease: arms a little in, elbows soft, breathing.</summary>
    private static Pose Rest(float t, float period)
    {
        // One breath per period: t and t + period give the same pose.
        float b = MathF.Sin(Tau * t / period);
        var p = new Pose { RootOffset = new Vector3(0, 0.002f * b, 0) };
        p.Turn(Spine, 1.2f * b).Turn(Spine1, -1.5f * b).Turn(Neck, 0.8f * b);
        p.Turn(Head, 1.5f * MathF.Sin(Tau * t / period + 1f), 0, 2.5f * MathF.Sin(Tau * t / period + 0.4f));
        foreach (char s in "LR")
        {
            float x = SideSign(s);
            p.Turn(UpperArm(s), 2f + 1.5f * b, 0, -(4f + 1.2f * b) * x);
            p.Turn(Forearm(s), -12f - 2f * b, 0, 0);
            p.Turn(Hand(s), 0, 0, 6f * x);
        }
        return p;
    }

    private static Pose Idle(float t) => Rest(t, 3f);

    private static Pose Wave(float t)
    {
        var p = Rest(t, 2.4f);
        float up = Envelope(t, 0f, 0.35f, 1.95f, 2.4f);
        // The swing runs at 2.5 cycles a second, fading in from 0.3 s as the arm nears the top and
        // out by 2.0 s, just after it starts down at 1.95 s.
        float wave = MathF.Sin(Tau * 2.5f * (t - 0.35f)) * Envelope(t, 0.3f, 0.5f, 1.8f, 2.0f);
        // The right arm rises out to the side and the forearm waves; the head tips towards it and smiles along.
        p.Turns[UpperArm('R')] = Slerp(p.Turns[UpperArm('R')], Euler(10, 0, -148), up);
        p.Turns[Forearm('R')] = Slerp(p.Turns[Forearm('R')], Euler(0, 0, -8 - 28 * wave), up);
        p.Turns[Hand('R')] = Slerp(p.Turns[Hand('R')], Euler(0, 0, 10 * wave), up);
        p.Turn(Head, 0, 6f * up, 7f * up);
        p.Turn(Spine1, 0, 0, -3f * up);
        return p;
    }

    private static Pose Walk(float t)
    {
        float phi = Tau * t;
        float s = MathF.Sin(phi), c = MathF.Cos(phi);
        // The doubled angle makes the body bob twice per stride: highest, at +0.002, as the legs
        // pass, and lowest, at -0.014, when they are furthest apart.
        var p = new Pose { RootOffset = new Vector3(0, -0.006f + 0.008f * MathF.Cos(2 * phi), 0) };
        // The spine's twists of 4 and 3 degrees counter the pelvis's -6, leaving the chest nearly
        // facing forward.
        p.Turn(Pelvis, 0, -6f * s, 2f * c).Turn(Spine, 3f, 4f * s, 0).Turn(Spine1, 0, 3f * s, -1.5f * c).Turn(Head, -2f, -5f * s, 0);
        foreach (char side in "LR")
        {
            float x = SideSign(side);
            // The right side runs half a cycle behind the left.
            float sw = side == 'L' ? s : -s;
            float cs = side == 'L' ? c : -c;
            p.Turn(Thigh(side), -26f * sw, 0, 0);
            // The knee bends up to 48 degrees while its leg swings forward and keeps 6 otherwise.
            // Max must come before Pow, as a negative base with a fractional exponent gives NaN.
            p.Turn(Calf(side), 6f + 42f * MathF.Pow(MathF.Max(0, cs), 1.4f), 0, 0);
            p.Turn(Foot(side), 10f * sw - 12f * MathF.Max(0, cs), 0, 0);
            // The opposite sign to the thigh's swings each arm against the leg on its own side.
            p.Turn(UpperArm(side), 22f * sw, 0, -6f * x);
            p.Turn(Forearm(side), -18f - 8f * MathF.Max(0, -sw), 0, 0);
        }
        return p;
    }

    private static Pose Sit(float t)
    {
        var p = Rest(t, 3f);
        // Hips at seat height; thighs forward, shins down, hands resting on the knees.
        p.RootOffset += new Vector3(0, -0.205f, -0.02f);
        p.Turn(Spine, 4f).Turn(Head, 3f);
        foreach (char s in "LR")
        {
            float x = SideSign(s);
            p.Turns[Thigh(s)] = Euler(-88f, 0, 4f * x);
            // The calf inherits the thigh's turn, so -88 and +86 leave the shin 2 degrees from
            // upright.
            p.Turns[Calf(s)] = Euler(86f, 0, 0);
            p.Turns[Foot(s)] = Euler(0, 0, 0);
            p.Turns[UpperArm(s)] = Euler(-28f, 0, -2f * x);
            p.Turns[Forearm(s)] = Euler(-48f, 0, 10f * x);
        }
        return p;
    }

    private static Pose Drink(float t)
    {
        var p = Rest(t, 3f);
        float lift = Envelope(t, 0.2f, 0.9f, 2.1f, 2.8f);
        // The sip lies wholly within the time the arm is held up, 0.9 to 2.1 s, so the head tips
        // back only once the lift is complete.
        float sip = Envelope(t, 0.9f, 1.2f, 1.8f, 2.1f);
        p.Turns[UpperArm('R')] = Slerp(p.Turns[UpperArm('R')], Euler(-55f, 0, 14f), lift);
        p.Turns[Forearm('R')] = Slerp(p.Turns[Forearm('R')], Euler(-120f, 8f, 0), lift);
        p.Turns[Hand('R')] = Slerp(p.Turns[Hand('R')], Euler(-10f - 25f * sip, 0, 0), lift);
        p.Turn(Head, -12f * sip, 0, 0).Turn(Spine1, -4f * sip);
        p.Turn(UpperArm('L'), -6f * lift, 0, 0).Turn(Forearm('L'), -30f * lift, 0, 0);
        return p;
    }

    private static Pose Talk(float t)
    {
        var p = Rest(t, 2f);
        float g = MathF.Sin(Tau * t / 2f);
        // Three beats fit the 2 s clip while g makes one slow sway.
        float beat = MathF.Sin(Tau * t * 1.5f);
        p.Turn(Head, 4f * beat, 5f * g, 3f * MathF.Sin(Tau * t / 2f + 1f));
        // Assigning replaces the arm turns set by Rest; the left hand, not assigned here, keeps
        // its own.
        p.Turns[UpperArm('R')] = Euler(-18f - 6f * g, 0, -10f);
        p.Turns[Forearm('R')] = Euler(-70f - 15f * beat, -20f, 0);
        p.Turns[Hand('R')] = Euler(0, 20f * g, 0);
        p.Turns[UpperArm('L')] = Euler(-10f + 5f * g, 0, 8f);
        p.Turns[Forearm('L')] = Euler(-45f + 10f * g, 15f, 0);
        p.Turn(Spine1, 2f * beat, 3f * g, 0);
        return p;
    }

    /// <summary>
    /// Goes through Turn on a fresh pose, so the axis order matches and there is no earlier turn to
    /// combine with.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) => new Pose().Turn("x", x, y, z).Turns["x"];

    private static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
}
