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
/// The game's character component dressed and animated, without drawing: a 40-bone body with a 6,000-vertex
/// skin, three 2,000-vertex garments re-bound to the body's skeleton (one with sleeves that follow the arms),
/// a face playing a blend-shape clip, the pupils following the camera, head look-at and a four-bone spring
/// chain; the body cross-fades between two clips through the character's slots. Each frame is a whole engine
/// frame (no camera draws) plus CPU skinning of every renderer. Figures: CPU time and bytes allocated per frame.
/// </summary>
public static class CharacterBenchmarks
{
    private sealed class Shelf : IAssetSource
    {
        public readonly Dictionary<string, object> Items = new(StringComparer.Ordinal);

        public object? Load(string path, Type type) => Items.TryGetValue(path, out var o) && type.IsInstanceOfType(o) ? o : null;
    }

    public static void Run()
    {
        using var rig = EngineRig.Boot();
        var shelf = new Shelf();
        AssetSources.AddSource(shelf, 100);
        var (character, skins) = Build(shelf);
        long allocated = 0;
        for (int i = 0; i < 120; i++) Frame(rig, character, skins, i, ref allocated);
        const int frames = 600;
        allocated = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(rig, character, skins, i, ref allocated);
        watch.Stop();
        Report.Line("dressed character frame cpu", (watch.Elapsed.TotalMilliseconds / frames).ToString("0.000", CultureInfo.InvariantCulture) + " ms");
        Report.Line("dressed character allocated per frame", (allocated / frames).ToString(CultureInfo.InvariantCulture) + " B");
        AssetSources.RemoveSource(shelf);
    }

    /// <summary>A frame; its allocations are counted without the script call that starts a clip every 1.5 s.</summary>
    private static void Frame(EngineRig rig, Character character, List<SkinnedMeshRenderer> skins, int i, ref long allocated)
    {
        if (i % 90 == 0) character.PlayEventAnimation(true, i % 180 == 0 ? "walk" : "idle", 0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step();
        foreach (var s in skins) s.Deform(force: true);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static (Character, List<SkinnedMeshRenderer>) Build(Shelf shelf)
    {
        var root = new SceneObject("Character");
        root.SetActive(false);
        var (bones, paths) = Skeleton(root.Transform, "Bip001");
        var skins = new List<SkinnedMeshRenderer> { Skin(root.Transform, "Body", 6000, bones, 0) };
        var parts = new SceneObject("DressingParts");
        parts.Transform.SetParent(root.Transform, false);
        var garmentNames = new[] { "Top_long", "Skirt_skirt_s", "Jacket_arm" };
        foreach (var name in garmentNames)
        {
            var model = new SceneObject(name + "Model");
            model.Transform.SetParent(parts.Transform, false);
            var (copy, _) = Skeleton(model.Transform, "Bip001");
            skins.Add(Skin(model.Transform, name, 2000, copy, name.EndsWith("_arm", StringComparison.Ordinal) ? 2 : 1));
        }
        var hair = bones[^1];
        var springs = new List<SpringBone?>();
        for (int k = 0; k < 4; k++)
        {
            var b = new SceneObject("Hair" + k).Transform;
            b.SetParent(k == 0 ? hair : springs[^1]!.Transform, false);
            b.LocalPosition = new Vector3(0f, -0.05f, 0f);
            springs.Add(b.SceneObject.AddComponent<SpringBone>());
        }
        root.AddComponent<SpringManager>().springBones = springs.ToArray();

        var faceObject = new SceneObject("Face");
        faceObject.Transform.SetParent(root.Transform, false);
        var faceSkin = Skin(faceObject.Transform, "FaceMesh", 1500, bones, 4);
        skins.Add(faceSkin);
        var face = faceObject.AddComponent<Animator>();
        ShaderCatalog.Register(new ShaderDefinition("Bench/Face", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "face.glsl", ""));
        faceObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Bench/Face")!);

        var controller = new AnimatorController("BaseController");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Empty");
        layer.AddState("Custom", new AnimationClip("Custom") { Length = 1f });
        layer.AddState("Custom1", new AnimationClip("Custom1") { Length = 1f });
        shelf.Items["Assets/RawResources/Animator/Event/idle.anim"] = Swing("idle", paths, 10f, 2f);
        shelf.Items["Assets/RawResources/Animator/Event/walk.anim"] = Swing("walk", paths, 35f, 1f);
        var talk = new AnimationClip("talk") { IsLooping = true };
        for (int s = 0; s < 4; s++) talk.AddCurve(new ClipCurve("FaceMesh", CurveTarget.BlendShape, "shape" + s, CurveInterpolation.Linear, new[] { 0f, 0.5f, 1f }, new[] { 0f, 100f, 0f }));

        var body = root.AddComponent<Animator>();
        var ik = root.AddComponent<LookAtIK>();
        ik.head = bones[8];
        var character = root.AddComponent<Character>();
        character.bodyAnimator = body;
        character.headAnimator = face;
        character.headBone = bones[8];
        character.leftAram = bones[10];
        character.rightAram = bones[18];
        typeof(Character).GetField("_baseController", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(character, controller);
        root.SetActive(true);
        face.Controller = new AnimatorController("Face");
        ((AnimatorController)face.Controller).AddLayer("Base Layer").AddState("Talk", talk);

        CombineSkinnedMesh.CombineObject(root, parts, false, false);
        character.CharacterMeshChanged();
        var cam = new SceneObject("GameCamera").AddComponent<Camera>();
        cam.Enabled = false;
        cam.Transform.Position = new Vector3(0.5f, 1.5f, 3f);
        GameLogic.OrvellaCamera.gameCam = cam;
        Game.IsGame = true;
        character.eyeProcessing = true;
        character.SetHeadIK(cam.Transform, 1f, 0.3f, 0f);
        return (character, skins);
    }

    private static (List<Transform> Bones, List<string> Paths) Skeleton(Transform parent, string rootName)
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
            for (int j = 0; j < 8 && bones.Count < 40; j++)
            {
                var b = new SceneObject("b" + chain + "_" + j).Transform;
                b.SetParent(at, false);
                b.LocalPosition = new Vector3(chain * 0.1f, 0.1f, 0f);
                path += "/" + b.Name;
                bones.Add(b);
                paths.Add(path);
                at = b;
            }
        }
        return (bones, paths);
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

    private static SkinnedMeshRenderer Skin(Transform parent, string name, int vertexCount, List<Transform> bones, int blendShapes)
    {
        var rng = new Random(vertexCount + name.Length);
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
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = bones.ConvertAll(b => (Transform?)b).ToArray();
        return r;
    }
}
