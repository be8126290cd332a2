/*
 * Measures one character's animators and CPU skinning by calling them directly, without stepping
 * the engine loop. Build makes the character and hands back its two animators and its renderers;
 * Frame advances both animators and then deforms each renderer. Run warms up, times 600 full
 * frames, then times the animators alone on the same objects, so the second figure shows what part
 * of the first is animation. The rig has to be booted before Build and stays alive until Run
 * returns.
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
        // Two simulated seconds of warm-up take in both cross-fades, at frames 0 and 90, so
        // first-use costs stay out of the figures.
        for (int i = 0; i < 120; i++) Frame(body, face, skins, i);
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // The index starts again at 0, so the averages include seven cross-fade calls, at frames
        // 0, 90, 180 and so on up to 540.
        for (int i = 0; i < frames; i++) Frame(body, face, skins, i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Report.Line("character animate+skin cpu per frame", (watch.Elapsed.TotalMilliseconds / frames).ToString("0.000", CultureInfo.InvariantCulture) + " ms");
        // Whole-number division: a total of 599 bytes over 600 frames prints 0.
        Report.Line("character animate+skin allocated per frame", (allocated / frames).ToString(CultureInfo.InvariantCulture) + " B");
        watch.Restart();
        // No fade starts in this loop, and the one begun at frame 540 ended long before, so the
        // body plays only Walk here.
        for (int i = 0; i < frames; i++)
        {
            body.Update(1f / 60f);
            face.Update(1f / 60f);
        }
        Report.Line("character animators alone per frame", (watch.Elapsed.TotalMilliseconds / frames).ToString("0.000", CultureInfo.InvariantCulture) + " ms");
    }

    private static void Frame(Animator body, Animator face, List<SkinnedMeshRenderer> skins, int i)
    {
        // Frame 0 goes to Walk, 90 to Idle, 180 to Walk again: a change every 1.5 s, each fading
        // for 0.3 s, or 18 frames.
        if (i % 90 == 0) body.CrossFadeInFixedTime(i % 180 == 0 ? "Walk" : "Idle", 0.3f, 0);
        body.Update(1f / 60f);
        face.Update(1f / 60f);
        foreach (var s in skins) s.Deform(force: true);
    }

    private static (Animator, Animator, List<SkinnedMeshRenderer>) Build()
    {
        var root = new SceneObject("Character");
        var (bones, paths) = SyntheticCharacter.Skeleton(root.Transform, "Bip001");
        var skins = new List<SkinnedMeshRenderer>();
        skins.Add(SyntheticCharacter.Skin(root.Transform, "body", 6000, bones, 0, seed: 6000));
        for (int g = 0; g < 3; g++) skins.Add(SyntheticCharacter.Skin(root.Transform, "garment" + g, 2000, bones, 0, seed: 2000));
        // The 4 agrees with the four curves shape0 to shape3 made below.
        var faceSkin = SyntheticCharacter.Skin(root.Transform, "face", 1500, bones, 4, seed: 1500);
        skins.Add(faceSkin);

        var controller = new AnimatorController("body");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", SyntheticCharacter.Swing("idle", paths, 10f, 2f));
        layer.AddState("Walk", SyntheticCharacter.Swing("walk", paths, 35f, 1f));
        var body = root.AddComponent<Animator>();
        body.Controller = new OverrideController(controller);

        var faceController = new AnimatorController("face");
        var expr = new AnimationClip("talk") { IsLooping = true };
        for (int s = 0; s < 4; s++)
        {
            // Each weight goes from 0 to 100 and back to 0 within a second, so the loop joins
            // without a jump. The path is empty because the animator sits on the skin's own
            // object.
            expr.AddCurve(new ClipCurve("", CurveTarget.BlendShape, "shape" + s, CurveInterpolation.Linear, new[] { 0f, 0.5f, 1f }, new[] { 0f, 100f, 0f }));
        }
        faceController.AddLayer("Base Layer").AddState("Talk", expr);
        var face = faceSkin.SceneObject.AddComponent<Animator>();
        face.Controller = faceController;
        return (body, face, skins);
    }
}
