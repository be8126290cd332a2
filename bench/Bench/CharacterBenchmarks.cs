/*
 * Runs a dressed Character through whole engine steps and measures time and allocation per frame.
 * Build assembles body, garments, hair springs, face and camera, and returns the character with
 * its renderers. Frame starts a clip every 90 frames, steps the rig and deforms each renderer. The
 * idle and walk clips sit in a Shelf, which Run registers as an asset source before Build and
 * removes after the last figure is reported.
 */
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

        /// <summary>
        /// A path has to match exactly, case included. An item that is not of the requested type
        /// counts as missing, so the caller gets null and not an object of the wrong type.
        /// </summary>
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
        // Frame adds to this total, so the bytes of the 120 warm-up frames are dropped here.
        allocated = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(rig, character, skins, i, ref allocated);
        watch.Stop();
        // The watch also covers the seven calls that start a clip, while the byte count leaves
        // them out, so the two figures do not span quite the same work.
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
        // Skinning comes after the step, so it uses the bones and blend-shape weights that this
        // frame's animation has set.
        foreach (var s in skins) s.Deform(force: true);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static (Character, List<SkinnedMeshRenderer>) Build(Shelf shelf)
    {
        var root = new SceneObject("Character");
        // The root stays inactive while it is put together, so that the character has its
        // animators, bones and base controller before it goes live at SetActive(true).
        root.SetActive(false);
        var (bones, paths) = SyntheticCharacter.Skeleton(root.Transform, "Bip001");
        var skins = new List<SkinnedMeshRenderer> { SyntheticCharacter.Skin(root.Transform, "Body", 6000, bones, 0, seed: 6000 + 4) };
        var parts = new SceneObject("DressingParts");
        parts.Transform.SetParent(root.Transform, false);
        var garmentNames = new[] { "Top_long", "Skirt_skirt_s", "Jacket_arm" };
        foreach (var name in garmentNames)
        {
            var model = new SceneObject(name + "Model");
            model.Transform.SetParent(parts.Transform, false);
            var (copy, _) = SyntheticCharacter.Skeleton(model.Transform, "Bip001");
            // Only Jacket_arm ends in _arm and passes 2; the others pass 1. The name's length
            // keeps the seeds apart: 2008 for Top_long, 2013 for Skirt_skirt_s, 2010 for
            // Jacket_arm. The body and face seeds follow the same rule, with lengths 4 and 8.
            skins.Add(SyntheticCharacter.Skin(model.Transform, name, 2000, copy, name.EndsWith("_arm", StringComparison.Ordinal) ? 2 : 1, seed: 2000 + name.Length));
        }
        var hair = bones[^1];
        var springs = new List<SpringBone?>();
        for (int k = 0; k < 4; k++)
        {
            var b = new SceneObject("Hair" + k).Transform;
            // The first link hangs from the skeleton's last bone and each later one from the link
            // before it. springs[^1] is still the previous link here, because the new one is added
            // to the list only at the end of the pass.
            b.SetParent(k == 0 ? hair : springs[^1]!.Transform, false);
            b.LocalPosition = new Vector3(0f, -0.05f, 0f);
            springs.Add(b.SceneObject.AddComponent<SpringBone>());
        }
        root.AddComponent<SpringManager>().springBones = springs.ToArray();

        var faceObject = new SceneObject("Face");
        faceObject.Transform.SetParent(root.Transform, false);
        var faceSkin = SyntheticCharacter.Skin(faceObject.Transform, "FaceMesh", 1500, bones, 4, seed: 1500 + 8);
        skins.Add(faceSkin);
        var face = faceObject.AddComponent<Animator>();
        // Has to come before the Shader.Find below, which looks the shader up by this name.
        ShaderCatalog.Register(new ShaderDefinition("Bench/Face", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "face.glsl", ""));
        faceObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Bench/Face")!);

        var controller = new AnimatorController("BaseController");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Empty");
        // Custom and Custom1 are two slots, which a cross-fade between two clips needs. Their own
        // clips have a length but no curves; the clips with movement come from the shelf.
        layer.AddState("Custom", new AnimationClip("Custom") { Length = 1f });
        layer.AddState("Custom1", new AnimationClip("Custom1") { Length = 1f });
        // The file names have to agree with the idle and walk that Frame passes to
        // PlayEventAnimation.
        shelf.Items["Assets/RawResources/Animator/Event/idle.anim"] = SyntheticCharacter.Swing("idle", paths, 10f, 2f);
        shelf.Items["Assets/RawResources/Animator/Event/walk.anim"] = SyntheticCharacter.Swing("walk", paths, 35f, 1f);
        var talk = new AnimationClip("talk") { IsLooping = true };
        // The path names FaceMesh because the face animator sits on its parent object, Face, and
        // not on the skin itself.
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
        // The field is private, so reflection sets it. The name is a plain string that the
        // compiler does not check: if the field is renamed, GetField returns null and this line
        // throws.
        typeof(Character).GetField("_baseController", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(character, controller);
        root.SetActive(true);
        face.Controller = new AnimatorController("Face");
        ((AnimatorController)face.Controller).AddLayer("Base Layer").AddState("Talk", talk);

        CombineSkinnedMesh.CombineObject(root, parts, false, false);
        // Called after CombineObject, so that the character takes up the meshes as they are once
        // the garments are joined on.
        character.CharacterMeshChanged();
        var cam = new SceneObject("GameCamera").AddComponent<Camera>();
        // A disabled camera draws nothing, but its transform still gives the head and the pupils a
        // point to follow.
        cam.Enabled = false;
        cam.Transform.Position = new Vector3(0.5f, 1.5f, 3f);
        GameLogic.OrvellaCamera.gameCam = cam;
        Game.IsGame = true;
        character.eyeProcessing = true;
        character.SetHeadIK(cam.Transform, 1f, 0.3f, 0f);
        return (character, skins);
    }
}
