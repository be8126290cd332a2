/*
 * Runs one story graph three times on the same stage: from its start, from step 1, and from its
 * start again. Each run is started by a script that sets the choice to answer, and is judged by
 * the order of the entries it leaves in the stage's log. That log keeps growing, so the later runs
 * look only at entries past an earlier count.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Story;

public class StoryRunTests
{
    [Fact]
    public void AStoryPlaysThroughFadeCameraClipsVoiceTextTapAndChoiceThenRestartsFromItsCheckpoint()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [StoryGraphs.MeetingPath] = StoryGraphs.Meeting });
        // The numbers return in the log as "step 1 0" and the label in "finish first"; answer 2
        // ends as [7].
        stage.Run("""
            manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))
            answers.choice = { 2 }
            play(1, 0, "first")
            """);
        stage.StepUntil(() => stage.Seen.Contains("text 101 Oh, hello!"));

        // The move reached its pose, the body clip is past half-way and the face clip and the voice started there.
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, -3f), stage.Camera.Transform.Position) < 0.01f);
        Assert.Equal("wave", StoryStage.PlayingClip(stage.Character.bodyAnimator!));
        Assert.Equal("smile", StoryStage.PlayingClip(stage.Character.headAnimator!));
        stage.Game.Rig.Step(5);
        Assert.True(stage.Sink.Rms(0, stage.Sink.Seconds) > 0.05f, "the voice was heard");

        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish first", System.StringComparison.Ordinal)));
        var seen = stage.Seen;
        // The wait ends at the finish entry, yet a mask entry is expected after it, so both must
        // be logged within the same step.
        Assert.Equal(new[]
        {
            "step 1 0", "mask 2 0.50", "camera 0.0 1.5 -3.0 in 1.0", "text 101 Oh, hello!", "light 45 1", "OpenDialogueDownArrow", "listen screen",
            "step 1 1", "OpenDialogueDownArrow", "choices 3", "choices closed", "text closed", "CameraBack", "finish first true [7]", "mask 2 0.50",
        }, seen.Where(s => !s.StartsWith("BeginListen", System.StringComparison.Ordinal)));
        Assert.Null(Orvella_Event.OrvellaEventsManager.Instance!.curEvent);

        // From the checkpoint: straight to the choice; the first choice records 0, since the dialog has ids.
        stage.Run("""answers.choice = { 1 } play(1, 1, "again")""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish again", System.StringComparison.Ordinal)));
        // The skip relies on seen still having its count from before this run. Text, mask and
        // camera entries are filtered out here and go unchecked.
        Assert.Equal(new[] { "step 1 1", "OpenDialogueDownArrow", "choices 3", "choices closed", "finish again true [0]" },
            stage.Seen.Skip(seen.Count).Where(s => s.StartsWith("step", System.StringComparison.Ordinal) || s.StartsWith("choices", System.StringComparison.Ordinal) ||
                s.StartsWith("finish", System.StringComparison.Ordinal) || s == "OpenDialogueDownArrow"));

        // A replay from the start shows the text again and closes it at its end, like the first run.
        var before = stage.Seen.Count;
        stage.Run("""answers.choice = { 3 } play(1, 0, "replay")""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish replay", System.StringComparison.Ordinal)));
        var replay = stage.Seen.Skip(before).ToList();
        Assert.Contains("text closed", replay);
        // IndexOf gives -1 for a missing entry, which would pass this comparison, so the Contains
        // check above is needed.
        Assert.True(replay.IndexOf("text closed") < replay.IndexOf("finish replay true [0]"));
        // Either no current event or one with no cells left passes.
        Assert.Empty(Orvella_Event.OrvellaEventsManager.Instance!.curEvent?.currentCells ?? new List<Orvella_Event.Cell>());
        Assert.Empty(stage.Game.Rig.Errors);
    }
}
