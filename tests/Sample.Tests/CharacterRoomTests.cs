/*
 * Runs the sample game frame by frame and judges the character by her state: the clip her animator
 * plays, the weight of her head solver and the values on her face material. Each test starts its
 * own SampleGame, finds her through Her and steps the rig until a condition holds before it
 * measures. Script values are read through Eval, and the tap goes in as replayed pointer input.
 * xUnit builds a new instance for each test, so data names a fresh folder, and Dispose deletes it
 * only after the test's using has closed the game.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The character living in the room: built from the packed art, idling, looking at the camera, answering a tap.</summary>
public sealed class CharacterRoomTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// When no character is found, this throws with the log lines that mention her, an area or a
    /// stage, followed by the rig's errors, so a failed build shows its cause instead of a bare
    /// null.
    /// </summary>
    private static Character Her(SampleGame game) => EngineObject.FindObjectOfType<Character>()
        ?? throw new InvalidOperationException("no character in the room; the log ends:\n" + string.Join("\n", game.Lines.Where(l => l.Contains("character", StringComparison.OrdinalIgnoreCase) || l.Contains("area", StringComparison.Ordinal) || l.Contains("stage", StringComparison.Ordinal))) + "\nerrors:\n" + string.Join("\n", game.Rig.Errors));

    [Fact]
    public void She_idles_in_the_room_with_her_head_pupils_and_hair_alive()
    {
        using var game = new SampleGame(data);
        var her = Her(game);
        game.Rig.StepUntil(() => her.bodyAnimator!.GetCurrentClip(0)?.Name == "idle", 300);
        Assert.Equal(3.0, Convert.ToDouble(game.Eval("CharacterBody.springCount"), System.Globalization.CultureInfo.InvariantCulture));

        // The head turns toward the camera: its face axis points nearer the camera than the clip alone does.
        var cam = GameLogic.OrvellaCamera.gameCam!.Transform;
        var head = her.headBone!;
        // The solver fades in, so the angle is measured only once its weight is above 0.99; at a
        // lower weight the clip would still hold part of the head's pose.
        game.Rig.StepUntil(() => her.headIk!.solver.IKPositionWeight > 0.99f, 300);
        for (int i = 0; i < 5; i++) game.Rig.Step();
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them: above 0.9 means within about 26 degrees.
        float facing = Vector3.Dot(head.Up.Normalized, (cam.Position - head.Position).Normalized);
        Assert.True(facing > 0.9f, "the head faces the camera by " + facing);

        // Turning the camera sideways moves the pupils the other way from where they were.
        var face = her.headAnimator!.GetComponent<Renderer>()!.Material!;
        float before = face.GetFloat("_Pupillateral1");
        cam.Position += cam.Right * 1.5f;
        for (int i = 0; i < 3; i++) game.Rig.Step();
        Assert.NotEqual(before, face.GetFloat("_Pupillateral1"));
    }

    [Fact]
    public void A_tap_on_her_waves_and_speaks_with_a_moving_mouth_then_she_rests()
    {
        using var game = new SampleGame(data);
        var her = Her(game);
        var cam = GameLogic.OrvellaCamera.gameCam!;
        var chest = cam.WorldToScreenPoint(her.Transform.Position + new Vector3(0, 0.7f, 0));
        game.Replay("1 click left " + At(new Vector2(chest.x, chest.y)));
        game.Rig.StepUntil(() => her.bodyAnimator!.GetCurrentClip(0)?.Name == "wave", 120);
        Assert.Equal("Hello", game.Eval("CharacterBody.lastLine"));
        // While the voice plays the mouth takes lip-sync shapes other than the resting one (cell 34).
        var face = her.headAnimator!.GetComponent<Renderer>()!.Material!;
        // Both conditions are needed before collecting: the next wait ends as soon as lipsync is
        // not in use, so starting it early could leave only one shape in the set.
        game.Rig.StepUntil(() => her.lipsync!.inUse && face.GetInt(SoundLipSync.MouthSound) == 1, 120);
        var mouths = new System.Collections.Generic.HashSet<int>();
        // The condition also does the collecting: each time it is checked it adds the current
        // mouth cell, and it ends the wait once the voice stops.
        game.Rig.StepUntil(() =>
        {
            mouths.Add(face.GetInt(SoundLipSync.MouthSprite));
            return !her.lipsync!.inUse;
        }, 900);
        Assert.Contains(mouths, m => m > 34 && m <= 52);
        Assert.Equal(0, face.GetInt(SoundLipSync.MouthSound));
        game.Rig.StepUntil(() => her.bodyAnimator!.GetCurrentClip(0)?.Name == "idle" && !her.lipsync!.inUse, 900);
    }
}
