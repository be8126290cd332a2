using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Orvella.Sample.ArtMaker.Gltf;
using Orvella.Sample.ArtMaker.Paint;
using Orvella.Sample.ArtMaker.Shapes;
using static Orvella.Sample.ArtMaker.Character.CharacterRig;

namespace Orvella.Sample.ArtMaker.Character;

/// <summary>
/// Art/Models/Character.glb: the skeleton from "Bip001", the body, hands and hair under "DressingParts",
/// the head with its sprite face on "Face" (where the face animator goes), and the body clips.
/// </summary>
public static class CharacterMaker
{
    public const string ClothShader = "Orvella/Cloth";
    public const string FaceShader = "Orvella/Face";

    public static void Make(string outRoot)
    {
        var k = Build();
        var glb = new GlbWriter();
        // The file's scene holds the skeleton, the dressing parts and the face side by side: the object made for
        // the file itself is the character's root, where the body animator goes.
        k.Write(glb, -1);
        int dressing = glb.AddNode("DressingParts");
        var joints = new List<int>();
        var rest = new List<Matrix4x4>();
        for (int i = 0; i < k.Bones.Count; i++)
        {
            joints.Add(k.Nodes[i]);
            rest.Add(k.RestWorld(i));
        }
        int skin = glb.AddSkin(joints, rest, k.Nodes[k[Root]]);

        int sampler = glb.AddSampler(nearest: false, clamp: false);
        int hairTex = glb.AddTexture("HairStreaks", HairTexture(), sampler);
        int faceTex = glb.AddTexture("FaceSheet", FaceSheet.Make(), glb.AddSampler(nearest: false, clamp: true));
        int skinMat = glb.AddMaterial("Skin", Palette.Skin, extras: Cloth(Palette.Skin, Palette.SkinShadow));
        int innerMat = glb.AddMaterial("Innerwear", Palette.Hex(0xD8E8CF), extras: Cloth(Palette.Hex(0xD8E8CF), Palette.Hex(0x9DB8A6)));
        int shoeMat = glb.AddMaterial("Shoes", Palette.Cream, extras: Cloth(Palette.Cream, Palette.Hex(0xD99A8C)));
        int hairMat = glb.AddMaterial("Hair", Palette.HairLight, hairTex, Cloth(Palette.HairLight, Palette.Hex(0x8A4C48), hairTex));
        int accentMat = glb.AddMaterial("HairTie", Palette.Coral, extras: Cloth(Palette.Coral, Palette.Berry));
        var face = new MaterialExtras(FaceShader);
        face.Textures["_MainTex"] = faceTex;
        face.Colors["_Color"] = Palette.Skin;
        face.Colors["_SkinShadowColor"] = Palette.SkinShadow;
        face.Colors["_OutlineColor"] = Palette.Line;
        face.Colors["_CheekColor"] = Palette.Blush with { W = 0.55f };
        face.Colors["_IrisColor"] = Palette.Iris;
        face.Floats["_EyeSpriteAnimation"] = FaceSheet.EyeOpen;
        face.Floats["_MouthSpriteAnimation"] = FaceSheet.MouthSmile;
        int faceMat = glb.AddMaterial("Face", Palette.Skin, faceTex, face);

        var body = BodyMesh(k, skinMat, innerMat, shoeMat);
        int bodyNode = glb.AddNode("Character_Body", dressing);
        glb.SetMesh(bodyNode, glb.AddMesh(body), skin);
        int armsNode = glb.AddNode("Character_arm", dressing);
        glb.SetMesh(armsNode, glb.AddMesh(ArmsMesh(k, skinMat)), skin);
        int handsNode = glb.AddNode("Character_Hands", dressing);
        glb.SetMesh(handsNode, glb.AddMesh(HandsMesh(k, skinMat)), skin);
        int hairNode = glb.AddNode("Character_Hair", dressing);
        glb.SetMesh(hairNode, glb.AddMesh(HairMesh(k, hairMat, accentMat)), skin);
        int faceNode = glb.AddNode("Face");
        glb.SetMesh(faceNode, glb.AddMesh(HeadMesh(k, faceMat)), skin);

        foreach (var clip in CharacterClips.All(k))
        {
            glb.AddAnimation(clip.Name, clip.Channels(k));
        }
        glb.Save(Path.Combine(outRoot, "Art/Models/Character.glb"));
        foreach (var clip in CharacterClips.All(k))
        {
            Output.WriteText(Path.Combine(outRoot, "Animator/Event/" + clip.Name + ".anim"), clip.ToClipFile(k));
        }
        foreach (var (name, text) in FaceClips.All())
        {
            Output.WriteText(Path.Combine(outRoot, "Animator/Event/Face/" + name + ".anim"), text);
        }
    }

    public static Skeleton Build() => CharacterRig.Build();

    public static MaterialExtras Cloth(Vector4 color, Vector4 shadow, int mainTex = -1)
    {
        var e = new MaterialExtras(ClothShader);
        e.Colors["_Color1"] = color;
        e.Colors["_SkinShadowColor"] = shadow;
        e.Colors["_OutlineColor"] = Palette.Line;
        if (mainTex >= 0) e.Textures["_MainTex"] = mainTex;
        return e;
    }

    private static MeshData BodyMesh(Skeleton k, int skinMat, int innerMat, int shoeMat)
    {
        var m = new MeshData("Character_Body");
        // A cream romper over the hips and belly; the bare shoulders and neck above it.
        Sculpt.Sweep(m, innerMat, CharacterBody.TorsoRings(0.395f, 0.735f, 26, 1.04f, 0.002f), 28, (p, _) => CharacterBody.TorsoSkin(k, p));
        Sculpt.Sweep(m, skinMat, CharacterBody.TorsoRings(0.70f, 0.80f, 10, 1f, 0f), 28, (p, _) => CharacterBody.TorsoSkin(k, p));
        var neck = new List<Ring>();
        for (int i = 0; i < 8; i++)
        {
            float y = 0.76f + 0.12f * i / 7f;
            float r = 0.041f + 0.004f * MathF.Cos(i / 7f * MathF.PI);
            neck.Add(new Ring(new Vector3(0, y, -0.008f), r, r * 0.95f, Vector3.UnitY, Vector3.UnitX));
        }
        Sculpt.Sweep(m, skinMat, neck, 20, (p, _) => k.Chain(p, 0.04f, Neck, Head));
        foreach (char s in "LR")
        {
            Sculpt.Sweep(m, skinMat, Sculpt.Rings(CharacterBody.LegLine(k, s), 24, CharacterBody.Rounded(CharacterBody.Leg, 0.05f, 0.04f), Vector3.UnitZ), 20,
                (p, _) => CharacterBody.LegSkin(k, s, p));
            var foot = k.Pos(Foot(s));
            float x = SideSign(s);
            var shoeCentre = new Vector3(foot.X + 0.002f * x, 0.036f, 0.026f);
            Sculpt.Ellipsoid(m, shoeMat, shoeCentre, new Vector3(0.043f, 0.038f, 0.078f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f), 24, 16,
                p => k.Chain(p, 0.03f, Foot(s), Toe(s)),
                d => d.Y < -0.35f ? new Vector4(1, 1, 1, 1) : Palette.Coral,
                bulge: d => 1f + 0.08f * MathF.Max(0, d.Z) * MathF.Max(0, d.Y));
            // Ears, just showing beside the hair.
            var ear = HeadCentre + new Vector3(0.166f * x, -0.012f, -0.012f);
            Sculpt.Ellipsoid(m, skinMat, ear, new Vector3(0.022f, 0.036f, 0.028f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f * x), 12, 10,
                _ => BoneWeights.One(k[Head]));
        }
        return m;
    }

    /// <summary>
    /// The bare arms, a renderer of their own: its two blend shapes (right, then left) lift the shoulder's
    /// skin as the arm rises, which the game drives from the upper arms' turn.
    /// </summary>
    private static MeshData ArmsMesh(Skeleton k, int skinMat)
    {
        var m = new MeshData("Character_arm");
        var starts = new Dictionary<char, int>();
        foreach (char s in "RL")
        {
            starts[s] = m.VertexCount;
            Sculpt.Sweep(m, skinMat, Sculpt.Rings(CharacterBody.ArmLine(k, s), 24, CharacterBody.Rounded(CharacterBody.Arm, 0.08f, 0f), Vector3.UnitZ), 18,
                (p, _) => CharacterBody.ArmSkin(k, s, p));
        }
        foreach (char s in "RL")
        {
            var shoulder = k.Pos(UpperArm(s));
            float x = SideSign(s);
            m.AddShape("ArmRaise" + s, (i, p) =>
            {
                bool mine = s == 'R' ? i < starts['L'] : i >= starts['L'];
                float near = mine ? Step(0.1f, 0f, Vector3.Distance(p, shoulder)) : 0f;
                return new Vector3(0.006f * x, 0.012f, 0) * near;
            });
        }
        return m;
    }

    private static MeshData HandsMesh(Skeleton k, int skinMat)
    {
        var m = new MeshData("Character_Hands");
        foreach (char s in "LR")
        {
            var hand = k.Pos(Hand(s));
            var tip = k.Pos(Finger(s));
            var along = Vector3.Normalize(tip - hand);
            var rot = Rotation(Vector3.UnitY, -along);
            float x = SideSign(s);
            Sculpt.Ellipsoid(m, skinMat, hand + along * 0.032f, new Vector3(0.019f, 0.036f, 0.028f), rot, 18, 14,
                p => k.Chain(p, 0.02f, Hand(s), Finger(s)));
            // The thumb, forward and in.
            var thumb = hand + along * 0.022f + new Vector3(-0.012f * x, 0, 0.026f);
            Sculpt.Ellipsoid(m, skinMat, thumb, new Vector3(0.011f, 0.02f, 0.011f), rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), 10, 8,
                _ => BoneWeights.One(k[Hand(s)]));
        }
        return m;
    }

    /// <summary>The rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Where the hair line crosses the forehead, by longitude: a scalloped fringe.</summary>
    private static float Fringe(float lon) => 0.17f + 0.09f * MathF.Abs(MathF.Sin(lon * 5.2f + 0.4f)) - 0.10f * MathF.Abs(lon) + 0.05f * lon;

    private static float Step(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// The hair's cap: rows run from its lower edge (the fringe in front, over the ears at the sides, the
    /// nape behind) up to the crown, so the edge follows that line exactly; a lip turned in under the
    /// edge closes it when seen from below.
    /// </summary>
    private static void HairCap(MeshData m, int material, Skeleton k)
    {
        const int columns = 80, rows = 26;
        var centre = HeadCentre + new Vector3(0, 0.016f, -0.01f);
        var radii = HeadRadii * 1.085f;
        int first = m.VertexCount;
        var idx = m.Sub(material);
        for (int r = 0; r <= rows + 1; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                float lon = -MathF.PI + MathF.Tau * c / columns;
                float a = MathF.Abs(lon);
                float bottom = a < 1.0f ? Fringe(lon)
                    : a < 1.35f ? Mix(Fringe(MathF.Sign(lon) * 1.0f), -0.42f, Step(1.0f, 1.35f, a))
                    : Mix(-0.42f, -0.98f, Step(1.35f, 2.3f, a));
                float lip = r == 0 ? 1f : 0f;
                float f = r <= 1 ? 0f : MathF.Pow((r - 1) / (float)rows, 0.8f);
                float lat = Mix(bottom, MathF.PI / 2 - 0.001f, f) + lip * 0.03f;
                float volume = 1f + 0.03f * Step(-0.2f, 0.6f, lat) + 0.012f * MathF.Cos(lon * 14f) * Step(0.1f, 0.5f, lat)
                    + 0.07f * Step(1.6f, 2.6f, a) * Step(0.4f, -0.6f, lat);
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                var p = centre + d * radii * volume * (1f - 0.08f * lip);
                m.Add(p, d, new Vector2(c / (float)columns, 0.5f - lat / MathF.PI), Vector4.One, BoneWeights.One(k[Head]));
            }
        }
        int stride = columns + 1;
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = first + r * stride + c, b = a + 1, cc = a + stride, d = cc + 1;
                idx.AddRange(new[] { a, b, d, a, d, cc });
            }
        }
        m.SmoothNormals(first);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static MeshData HairMesh(Skeleton k, int hairMat, int accentMat)
    {
        var m = new MeshData("Character_Hair");
        HairCap(m, hairMat, k);
        // Locks framing the cheeks, in front of the ears.
        foreach (char s in "LR")
        {
            float x = SideSign(s);
            var line = new[] { HeadCentre + new Vector3(0.150f * x, 0.07f, 0.075f), HeadCentre + new Vector3(0.166f * x, -0.02f, 0.06f), HeadCentre + new Vector3(0.152f * x, -0.115f, 0.055f) };
            Sculpt.Sweep(m, hairMat, Sculpt.Rings(line, 12, t => (0.022f * Sculpt.RoundEnd(1 - t, 0.5f) + 0.002f, 0.011f * Sculpt.RoundEnd(1 - t, 0.4f) + 0.001f),
                Vector3.UnitZ), 12, (_, _) => BoneWeights.One(k[Head]));
        }
        // The ponytail on its three spring bones, and a coral tie where it starts.
        var tail = new[] { k.Pos(Tail1) + new Vector3(0, 0.01f, 0.02f), k.Pos(Tail2), k.Pos(Tail3), k.Pos(Tail3) + new Vector3(0, -0.11f, 0.012f) };
        Sculpt.Sweep(m, hairMat, Sculpt.Rings(tail, 26, t =>
        {
            float r = 0.035f + 0.035f * MathF.Sin(MathF.Min(1f, t * 1.6f) * MathF.PI * 0.75f);
            r *= Sculpt.RoundEnd(1 - t, 0.45f) * Sculpt.RoundEnd(t, 0.06f);
            return (r, r * 0.85f);
        }, Vector3.UnitX), 20, (p, _) => k.Chain(p, 0.04f, Tail1, Tail2, Tail3));
        Sculpt.Ellipsoid(m, accentMat, k.Pos(Tail1) + new Vector3(0, 0.005f, 0.005f), new Vector3(0.038f, 0.026f, 0.03f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), 16, 10, _ => BoneWeights.One(k[Head]));
        return m;
    }

    /// <summary>The face's texture space: u 0.5 at the front, across the head; v 0.5 at eye level, rising upwards.</summary>
    public static Vector2 FaceUv(Vector3 d)
    {
        float lon = MathF.Atan2(d.X, d.Z);
        float lat = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        // glTF's v runs down its image; the face shader's layout is given with v up.
        return new Vector2(0.5f + lon / MathF.PI, 1f - (0.5f + lat / MathF.PI));
    }

    private static MeshData HeadMesh(Skeleton k, int faceMat)
    {
        var m = new MeshData("Face");
        Sculpt.Ellipsoid(m, faceMat, HeadCentre, HeadRadii, Quaternion.Identity, 48, 34,
            _ => BoneWeights.One(k[Head]),
            uv: FaceUv,
            // Soft cheeks and a small chin make the sphere a face.
            bulge: d => 1f + 0.035f * Step(0.1f, 0.7f, d.Z) * Step(0.1f, -0.55f, d.Y) - 0.03f * Step(-0.6f, -1f, d.Y));
        foreach (char s in "LR")
        {
            var cheek = Vector3.Normalize(new Vector3(0.55f * SideSign(s), -0.35f, 0.75f));
            m.AddShape("CheekPinch" + s, (i, p) =>
            {
                var d = Vector3.Normalize((p - HeadCentre) / HeadRadii);
                float w = Step(0.82f, 0.98f, Vector3.Dot(d, cheek));
                return (cheek * 0.6f + new Vector3(0.4f * SideSign(s), 0, 0)) * 0.028f * w;
            });
        }
        return m;
    }

    private static byte[] HairTexture() => Png.FromFunction(256, 256, (u, v) =>
    {
        // v runs down the image: the top of the head is v = 0. A light ring below the crown, and fine strands.
        float ring = MathF.Exp(-MathF.Pow((v - 0.30f) / 0.05f, 2)) * (0.6f + 0.4f * MathF.Sin(u * MathF.Tau * 18f));
        float strands = Png.Smooth(u * 64f, v * 3f, 7) * 0.12f;
        float value = 0.78f + 0.22f * MathF.Max(0, ring) - strands;
        return new Vector4(value, value, value, 1f);
    });
}
