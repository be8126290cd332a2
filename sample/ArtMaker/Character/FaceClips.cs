/*
 * Builds the face's looping animation clips as JSON text, one name and text pair for each
 * expression. All chooses an eye cell and mouth keys, Clip adds the blink and the JSON frame, and
 * Curve writes each key list as matching arrays of times and values. The values are cell numbers
 * of FaceSheet, so renumbering the sheet changes what these clips show.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Orvella.Sample.ArtMaker.Character;

/// <summary>
/// Face clips for the animator on "Face": step curves of the face material's sprite numbers. Each keeps
/// a blink going, so that the face never freezes while it holds an expression.
/// </summary>
public static class FaceClips
{
    public static IEnumerable<(string Name, string Text)> All()
    {
        yield return ("blink", Clip("blink", 4f, FaceSheet.EyeOpen, Mouth(FaceSheet.MouthSmile)));
        yield return ("smile", Clip("smile", 4f, FaceSheet.EyeOpen, Mouth(FaceSheet.MouthSmile)));
        // EyeHappy is already drawn as a closed arc, so a blink through EyeHalf would open the
        // eye; this clip holds a single eye key instead.
        yield return ("happy", Clip("happy", 3f, FaceSheet.EyeHappy, Mouth(FaceSheet.MouthOpenSmile), blinks: false));
        yield return ("surprised", Clip("surprised", 3f, FaceSheet.EyeWide, Mouth(FaceSheet.MouthO)));
        yield return ("sad", Clip("sad", 4f, FaceSheet.EyeSad, Mouth(FaceSheet.MouthFrown)));
        yield return ("sleepy", Clip("sleepy", 4f, FaceSheet.EyeSleepy, Mouth(FaceSheet.MouthFlat)));
        yield return ("pout", Clip("pout", 4f, FaceSheet.EyeCross, Mouth(FaceSheet.MouthCat)));
        // Eight mouth keys 0.15 s apart fill the 1.2 s loop, the last holding from 1.05 to the
        // end. The bare numbers are speech cells of FaceSheet.
        yield return ("talk", Clip("talk", 1.2f, FaceSheet.EyeOpen, new[]
        {
            (0f, FaceSheet.MouthOpenSmile), (0.15f, 38), (0.3f, FaceSheet.MouthO), (0.45f, 42), (0.6f, FaceSheet.MouthSmile),
            (0.75f, 40), (0.9f, FaceSheet.MouthOpenSmile), (1.05f, 38),
        }));
    }

    private static (float, int)[] Mouth(int cell) => new[] { (0f, cell) };

    private static string Clip(string name, float length, int eye, (float Time, int Cell)[] mouth, bool blinks = true)
    {
        var eyes = new List<(float, int)> { (0f, eye) };
        if (blinks)
        {
            // With length 4 the blink's keys fall at about 3.6, 3.66, 3.76 and 3.82. The length
            // must exceed 0.4, or they would no longer follow the key at 0.
            float at = length - 0.4f;
            eyes.Add((at, FaceSheet.EyeHalf));
            eyes.Add((at + 0.06f, FaceSheet.EyeClosed));
            eyes.Add((at + 0.16f, FaceSheet.EyeHalf));
            eyes.Add((at + 0.22f, eye));
        }
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"").Append(name).Append("\",\"length\":").Append(F(length)).Append(",\"loop\":true,\"curves\":[");
        Curve(sb, "_EyeSpriteAnimation", eyes);
        sb.Append(',');
        Curve(sb, "_MouthSpriteAnimation", mouth);
        sb.Append("]}");
        return sb.ToString();
    }

    private static void Curve(StringBuilder sb, string property, IReadOnlyList<(float Time, int Cell)> keys)
    {
        sb.Append("{\"path\":\"\",\"target\":\"Material\",\"property\":\"").Append(property).Append("\",\"interpolation\":\"Step\",\"times\":[");
        for (int i = 0; i < keys.Count; i++) sb.Append(i > 0 ? "," : "").Append(F(keys[i].Time));
        sb.Append("],\"values\":[");
        for (int i = 0; i < keys.Count; i++) sb.Append(i > 0 ? "," : "").Append(keys[i].Cell.ToString(CultureInfo.InvariantCulture));
        sb.Append("]}");
    }

    /// <summary>
    /// The invariant culture keeps a decimal comma out of the JSON, where it would split one number
    /// into two.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
