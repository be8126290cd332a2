/*
 * Walks every animation of a loaded glTF model and builds one clip from each, sorting its channels
 * by the node property they drive. Read is the entry point: it needs the map from glTF nodes to
 * the scene objects already made for them, because curve paths come from those objects' names and
 * parents. Translation, scale and rotation go through Add, which flattens each key to floats with
 * a conversion passed in by Read; morph weights go through AddMorph, which splits each key over
 * the mesh's shapes. Nothing is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Animation;
using SharpGLTF.Schema2;
using Num = System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Turns a glTF file's animations into clips whose curves address nodes by path below the model's root
/// object. Translation, rotation and scale are mirrored in x like the nodes; morph weights become blend-shape
/// curves (0 to 100) named after the mesh's targets. Step, linear and cubic samplers keep their interpolation.
/// </summary>
internal static class GltfClips
{
    public static List<AnimationClip> Read(ModelRoot root, Dictionary<Node, SceneObject> made, Transform top)
    {
        var clips = new List<AnimationClip>();
        foreach (var anim in root.LogicalAnimations)
        {
            // An unnamed animation is called after its index in the file, so the first would be
            // "animation0".
            var clip = new AnimationClip(string.IsNullOrEmpty(anim.Name) ? "animation" + anim.LogicalIndex : anim.Name);
            foreach (var channel in anim.Channels)
            {
                var node = channel.TargetNode;
                // A channel whose node has no scene object is skipped; its clip is still returned,
                // even with no curves.
                if (node is null || !made.TryGetValue(node, out var obj)) continue;
                string path = PathOf(obj.Transform, top);
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        Add(clip, channel.GetTranslationSampler(), path, CurveTarget.Position, "", v => new[] { -v.X, v.Y, v.Z });
                        break;
                    case PropertyPath.scale:
                        Add(clip, channel.GetScaleSampler(), path, CurveTarget.Scale, "", v => new[] { v.X, v.Y, v.Z });
                        break;
                    case PropertyPath.rotation:
                        // Mirroring in x keeps a turn about x and reverses turns about y and z, so
                        // y and z change sign: 90 degrees about y becomes -90.
                        Add(clip, channel.GetRotationSampler(), path, CurveTarget.Rotation, "", q => new[] { q.X, -q.Y, -q.Z, q.W });
                        break;
                    case PropertyPath.weights:
                        AddMorph(clip, channel, path, obj);
                        break;
                }
            }
            clips.Add(clip);
        }
        return clips;
    }

    /// <summary>
    /// Climbs from the object to just below top, then reverses the names into root-first order. For
    /// top itself the path is empty.
    /// </summary>
    private static string PathOf(Transform t, Transform top)
    {
        var parts = new List<string>();
        for (var c = t; c is not null && !ReferenceEquals(c, top); c = c.Parent) parts.Add(c.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Values are packed key after key, as many floats per key as flat returns: two translation
    /// keys give six, two rotation keys eight.
    /// </summary>
    private static void Add<T>(AnimationClip clip, IAnimationSampler<T>? sampler, string path, CurveTarget target, string property, Func<T, float[]> flat)
    {
        if (sampler is null) return;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var keys = sampler.GetCubicKeys().ToList();
            var times = new float[keys.Count];
            var values = new List<float>();
            var ins = new List<float>();
            var outs = new List<float>();
            for (int i = 0; i < keys.Count; i++)
            {
                times[i] = keys[i].Key;
                var (tin, value, tout) = keys[i].Value;
                values.AddRange(flat(value));
                // Tangents take the same conversion as values; it only flips signs, so the slopes
                // stay matched to the mirrored curve.
                ins.AddRange(flat(tin));
                outs.AddRange(flat(tout));
            }
            clip.AddCurve(new ClipCurve(path, target, property, CurveInterpolation.Cubic, times, values.ToArray(), ins.ToArray(), outs.ToArray()));
            return;
        }
        var linear = sampler.GetLinearKeys().ToList();
        var t = new float[linear.Count];
        var v = new List<float>();
        for (int i = 0; i < linear.Count; i++)
        {
            t[i] = linear[i].Key;
            v.AddRange(flat(linear[i].Value));
        }
        var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
        clip.AddCurve(new ClipCurve(path, target, property, mode, t, v.ToArray()));
    }

    /// <summary>
    /// A key holds the weights of all shapes at one time, while a curve covers one shape. Weights
    /// 0.2 and 0.5 in a key thus become 20 in the first shape's curve and 50 in the second's.
    /// </summary>
    private static void AddMorph(AnimationClip clip, AnimationChannel channel, string path, SceneObject obj)
    {
        var mesh = obj.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        var sampler = channel.GetMorphSampler();
        if (mesh is null || sampler is null) return;
        int shapes = mesh.BlendShapeCount;
        bool cubic = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE;
        var mode = cubic ? CurveInterpolation.Cubic : sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
        var linear = cubic ? null : sampler.GetLinearKeys().ToList();
        var cubicKeys = cubic ? sampler.GetCubicKeys().ToList() : null;
        // Exactly one of the two key lists is set, depending on cubic.
        int n = linear?.Count ?? cubicKeys!.Count;
        for (int s = 0; s < shapes; s++)
        {
            var times = new float[n];
            var values = new float[n];
            var ins = cubic ? new float[n] : null;
            var outs = cubic ? new float[n] : null;
            for (int k = 0; k < n; k++)
            {
                if (linear is not null)
                {
                    times[k] = linear[k].Key;
                    values[k] = At(linear[k].Value, s) * 100f;
                }
                else
                {
                    var key = cubicKeys![k];
                    times[k] = key.Key;
                    values[k] = At(key.Value.Value, s) * 100f;
                    // Tangents are scaled by 100 along with the values, or the curve would be too
                    // flat between keys.
                    ins![k] = At(key.Value.TangentIn, s) * 100f;
                    outs![k] = At(key.Value.TangentOut, s) * 100f;
                }
            }
            clip.AddCurve(new ClipCurve(path, CurveTarget.BlendShape, mesh.GetBlendShapeName(s), mode, times, values, ins, outs));
        }
    }

    /// <summary>
    /// A shape beyond the weights stored in a key reads as 0.
    /// </summary>
    private static float At(float[] weights, int i) => i < weights.Length ? weights[i] : 0f;
}
