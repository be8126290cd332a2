using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>
/// A dressed character without drawing: a 40-bone body with a 6,000-vertex skin and three 2,000-vertex
/// garments, body and face animators (the body cross-fading between two looping clips, the face driving
/// blend shapes), then CPU skinning of every renderer. Figures per frame: CPU time and bytes allocated.
/// </summary>
public static class AnimationBenchmarks
{
    public static void Run()
    {
        using var rig = EngineRig.Boot();
        var (body, face, skins) = Build();
        for (int i = 0; i < 120; i++) Frame(body, face, skins, i);
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(body, face, skins, i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Report.Line("character animate+skin cpu per frame", (watch.Elapsed.TotalMilliseconds / frames).ToString("0.000", CultureInfo.InvariantCulture) + " ms");
        Report.Line("character animate+skin allocated per frame", (allocated / frames).ToString(CultureInfo.InvariantCulture) + " B");
        watch.Restart();
        for (int i = 0; i < frames; i++)
        {
            body.Update(1f / 60f);
            face.Update(1f / 60f);
        }
        Report.Line("character animators alone per frame", (watch.Elapsed.TotalMilliseconds / frames).ToString("0.000", CultureInfo.InvariantCulture) + " ms");
    }

    private static void Frame(Animator body, Animator face, List<SkinnedMeshRenderer> skins, int i)
    {
        if (i % 90 == 0) body.CrossFadeInFixedTime(i % 180 == 0 ? "Walk" : "Idle", 0.3f, 0);
        body.Update(1f / 60f);
        face.Update(1f / 60f);
        foreach (var s in skins) s.Deform(force: true);
    }

    private static (Animator, Animator, List<SkinnedMeshRenderer>) Build()
    {
        var root = new SceneObject("Character");
        var bones = new List<Transform>();
        var paths = new List<string>();
        var hips = new SceneObject("Bip001").Transform;
        hips.SetParent(root.Transform, false);
        bones.Add(hips);
        paths.Add("Bip001");
        for (int chain = 0; chain < 5; chain++)
        {
            var parent = hips;
            string path = "Bip001";
            for (int j = 0; j < 8 && bones.Count < 40; j++)
            {
                var b = new SceneObject("b" + chain + "_" + j).Transform;
                b.SetParent(parent, false);
                b.LocalPosition = new Vector3(chain * 0.1f, 0.1f, 0f);
                path += "/" + b.Name;
                bones.Add(b);
                paths.Add(path);
                parent = b;
            }
        }
        var skins = new List<SkinnedMeshRenderer>();
        skins.Add(Skin(root, "body", 6000, bones, blendShapes: 0));
        for (int g = 0; g < 3; g++) skins.Add(Skin(root, "garment" + g, 2000, bones, 0));
        var faceSkin = Skin(root, "face", 1500, bones, blendShapes: 4);
        skins.Add(faceSkin);

        var controller = new AnimatorController("body");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", Swing("idle", paths, 10f, 2f));
        layer.AddState("Walk", Swing("walk", paths, 35f, 1f));
        var body = root.AddComponent<Animator>();
        body.Controller = new OverrideController(controller);

        var faceController = new AnimatorController("face");
        var expr = new AnimationClip("talk") { IsLooping = true };
        for (int s = 0; s < 4; s++)
        {
            expr.AddCurve(new ClipCurve("", CurveTarget.BlendShape, "shape" + s, CurveInterpolation.Linear, new[] { 0f, 0.5f, 1f }, new[] { 0f, 100f, 0f }));
        }
        faceController.AddLayer("Base Layer").AddState("Talk", expr);
        var face = faceSkin.SceneObject.AddComponent<Animator>();
        face.Controller = faceController;
        return (body, face, skins);
    }

    private static AnimationClip Swing(string name, List<string> paths, float degrees, float length)
    {
        var clip = new AnimationClip(name) { IsLooping = true };
        var times = new float[9];
        for (int k = 0; k < times.Length; k++) times[k] = length * k / 8f;
        foreach (var p in paths)
        {
            var values = new float[times.Length * 4];
            for (int k = 0; k < times.Length; k++)
            {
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

    private static SkinnedMeshRenderer Skin(SceneObject root, string name, int vertexCount, List<Transform> bones, int blendShapes)
    {
        var rng = new Random(vertexCount);
        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var w = new BoneWeight[vertexCount];
        for (int i = 0; i < vertexCount; i++)
        {
            v[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble() * 2f, (float)rng.NextDouble());
            n[i] = Vector3.Up;
            int b = rng.Next(bones.Count - 3);
            w[i] = new BoneWeight { boneIndex0 = b, weight0 = 0.4f, boneIndex1 = b + 1, weight1 = 0.3f, boneIndex2 = b + 2, weight2 = 0.2f, boneIndex3 = b + 3, weight3 = 0.1f };
        }
        var bind = new Matrix4x4[bones.Count];
        for (int i = 0; i < bones.Count; i++) bind[i] = bones[i].WorldToLocalMatrix;
        var mesh = new Mesh { Name = name, Vertices = v, Normals = n, BoneWeights = w, Bindposes = bind };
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
        o.Transform.SetParent(root.Transform, false);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = bones.ConvertAll(b => (Transform?)b).ToArray();
        return r;
    }
}
