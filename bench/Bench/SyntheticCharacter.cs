/*
 * Builds a skeleton, a clip and skins entirely in code, so the load needs no asset files and
 * repeats exactly for the same arguments. Skeleton comes first: its path list names the curves in
 * Swing, and its bone list is what Skin binds to. Both lists run in the same order, and a skin's
 * bone indices, bind matrices and bone array all rely on that order.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Orvella.Bench;

/// <summary>
/// The made-up character the animation figures share: a 40-bone skeleton in five chains, a swinging clip over
/// every bone and randomly weighted skins, so both benchmarks measure the same load.
/// </summary>
internal static class SyntheticCharacter
{
    public static (List<Transform> Bones, List<string> Paths) Skeleton(Transform parent, string rootName)
    {
        var bones = new List<Transform>();
        var paths = new List<string>();
        var hips = new SceneObject(rootName).Transform;
        hips.SetParent(parent, false);
        bones.Add(hips);
        paths.Add(rootName);
        for (int chain = 0; chain < 5; chain++)
        {
            var at = hips;
            string path = rootName;
            // The root takes one of the 40 places, so the first four chains get eight bones (33 in
            // all) and the fifth stops at seven.
            for (int j = 0; j < 8 && bones.Count < 40; j++)
            {
                var b = new SceneObject("b" + chain + "_" + j).Transform;
                b.SetParent(at, false);
                b.LocalPosition = new Vector3(chain * 0.1f, 0.1f, 0f);
                // Paths start at the root's own name, as in root/b0_0/b0_1, so a clip has to be
                // resolved from the root's parent.
                path += "/" + b.Name;
                bones.Add(b);
                paths.Add(path);
                at = b;
            }
        }
        return (bones, paths);
    }

    public static AnimationClip Swing(string name, List<string> paths, float degrees, float length)
    {
        var clip = new AnimationClip(name) { IsLooping = true };
        var times = new float[9];
        // Nine keys cut the length into eight equal steps, with the last key exactly at the end.
        for (int k = 0; k < times.Length; k++) times[k] = length * k / 8f;
        foreach (var p in paths)
        {
            var values = new float[times.Length * 4];
            for (int k = 0; k < times.Length; k++)
            {
                // One full sine turn: 0 at key 0, +degrees at key 2, -degrees at key 6 and back to
                // about 0 at key 8, so the loop closes without a jump.
                var q = Quaternion.Euler(0f, 0f, degrees * MathF.Sin(k / 8f * MathF.PI * 2f));
                values[k * 4] = q.x;
                values[k * 4 + 1] = q.y;
                values[k * 4 + 2] = q.z;
                values[k * 4 + 3] = q.w;
            }
            clip.AddCurve(new ClipCurve(p, CurveTarget.Rotation, "", CurveInterpolation.Linear, times, values));
        }
        return clip;
    }

    /// <summary>A skin of <paramref name="vertexCount"/> vertices, each weighted over four neighbouring bones.</summary>
    public static SkinnedMeshRenderer Skin(Transform parent, string name, int vertexCount, List<Transform> bones, int blendShapes, int seed)
    {
        var rng = new Random(seed);
        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var w = new BoneWeight[vertexCount];
        for (int i = 0; i < vertexCount; i++)
        {
            v[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble() * 2f, (float)rng.NextDouble());
            n[i] = Vector3.Up;
            // The upper bound is exclusive, so with 40 bones b is at most 36 and b + 3 at most 39.
            // Neighbours are so by list index and may straddle two chains. At least four bones are
            // needed.
            int b = rng.Next(bones.Count - 3);
            w[i] = new BoneWeight { boneIndex0 = b, weight0 = 0.4f, boneIndex1 = b + 1, weight1 = 0.3f, boneIndex2 = b + 2, weight2 = 0.2f, boneIndex3 = b + 3, weight3 = 0.1f };
        }
        var bind = new Matrix4x4[bones.Count];
        // The pose the bones hold at this moment becomes the bind pose, so call this before
        // anything animates them.
        for (int i = 0; i < bones.Count; i++) bind[i] = bones[i].WorldToLocalMatrix;
        var mesh = new Mesh { Name = name, Vertices = v, Normals = n, BoneWeights = w, Bindposes = bind };
        // Rounds down to whole triangles: 1,000 vertices give 999 indices, and the one left over
        // is not drawn.
        var tris = new int[(vertexCount / 3) * 3];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        mesh.Triangles = tris;
        for (int s = 0; s < blendShapes; s++)
        {
            var d = new Vector3[vertexCount];
            for (int i = 0; i < vertexCount; i += 7) d[i] = new Vector3(0f, 0.01f * (s + 1), 0f);
            mesh.AddBlendShapeFrame("shape" + s, 100f, d, null, null);
        }
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = bones.ConvertAll(b => (Transform?)b).ToArray();
        return r;
    }
}
