using System;
using System.Numerics;
using Orvella.Sample.ArtMaker.Shapes;

namespace Orvella.Sample.ArtMaker.Character;

/// <summary>
/// The character's skeleton, in glTF space (facing +z, its left at +x), about 1.3 units tall with a large
/// head. Names follow the biped convention that the game's code looks for ("Bip001" and below). The head
/// bone is turned so that its +y points out of the face, which is what the gaze and the look-at expect.
/// Garments carry a copy of this skeleton, so it is built the same way for each.
/// </summary>
public static class CharacterRig
{
    public const string Root = "Bip001";
    public const string Pelvis = "Bip001 Pelvis", Spine = "Bip001 Spine", Spine1 = "Bip001 Spine1", Neck = "Bip001 Neck", Head = "Bip001 Head";
    public const string HeadTop = "Bip001 HeadNub";
    public const string Tail1 = "Bip001 Ponytail1", Tail2 = "Bip001 Ponytail2", Tail3 = "Bip001 Ponytail3";

    public static string Clavicle(char s) => $"Bip001 {s} Clavicle";
    public static string UpperArm(char s) => $"Bip001 {s} UpperArm";
    public static string Forearm(char s) => $"Bip001 {s} Forearm";
    public static string Hand(char s) => $"Bip001 {s} Hand";
    public static string Finger(char s) => $"Bip001 {s} Finger0";
    public static string Thigh(char s) => $"Bip001 {s} Thigh";
    public static string Calf(char s) => $"Bip001 {s} Calf";
    public static string Foot(char s) => $"Bip001 {s} Foot";
    public static string Toe(char s) => $"Bip001 {s} Toe0";

    /// <summary>+1 for the character's left (glTF +x), −1 for its right.</summary>
    public static float SideSign(char s) => s == 'L' ? 1f : -1f;

    public static readonly Vector3 HeadCentre = new(0, 0.995f, 0.008f);
    public static readonly Vector3 HeadRadii = new(0.176f, 0.164f, 0.162f);

    public static Skeleton Build()
    {
        var k = new Skeleton();
        k.Add(Root, null, new Vector3(0, 0.50f, 0));
        k.Add(Pelvis, Root, new Vector3(0, 0.50f, 0));
        k.Add(Spine, Pelvis, new Vector3(0, 0.57f, 0));
        k.Add(Spine1, Spine, new Vector3(0, 0.66f, 0));
        k.Add(Neck, Spine1, new Vector3(0, 0.78f, 0));
        var faceOut = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        k.Add(Head, Neck, new Vector3(0, 0.845f, 0), faceOut);
        k.Add(HeadTop, Head, new Vector3(0, 1.17f, 0), faceOut);
        k.Add(Tail1, Head, new Vector3(0, 1.085f, -0.185f));
        k.Add(Tail2, Tail1, new Vector3(0, 0.985f, -0.245f));
        k.Add(Tail3, Tail2, new Vector3(0, 0.875f, -0.255f));
        foreach (char s in "LR")
        {
            float x = SideSign(s);
            k.Add(Clavicle(s), Spine1, new Vector3(0.02f * x, 0.765f, -0.005f));
            k.Add(UpperArm(s), Clavicle(s), new Vector3(0.100f * x, 0.755f, -0.005f));
            k.Add(Forearm(s), UpperArm(s), new Vector3(0.145f * x, 0.595f, 0.0f));
            k.Add(Hand(s), Forearm(s), new Vector3(0.172f * x, 0.455f, 0.012f));
            k.Add(Finger(s), Hand(s), new Vector3(0.180f * x, 0.395f, 0.016f));
            k.Add(Thigh(s), Pelvis, new Vector3(0.058f * x, 0.465f, 0));
            k.Add(Calf(s), Thigh(s), new Vector3(0.060f * x, 0.265f, 0.004f));
            k.Add(Foot(s), Calf(s), new Vector3(0.062f * x, 0.065f, -0.004f));
            k.Add(Toe(s), Foot(s), new Vector3(0.062f * x, 0.02f, 0.075f));
        }
        return k;
    }
}
