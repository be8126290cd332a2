/*
 * Plays the opening stories of the sample game through replayed taps and checks what the Lua
 * StoryPresenter shows, what is saved and where the camera ends up. One test starts the story from
 * its button and follows it through both questions to the end; the other starts as a new player,
 * for whom it begins without a click. Each step waits for an exact line of text before the next
 * input, so a change to the story's wording or order has to be made here too.
 */
using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

public sealed class StoryScenesTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-story-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A result that is nil or not a Transform fails with the Lua expression in the message, which
    /// tells the many lookups apart.
    /// </summary>
    private static RectTransform Node(SampleGame game, string lua) => (RectTransform)(game.Eval(lua) as Transform ?? throw new InvalidOperationException(lua + " is not there"));

    private static void Tap(SampleGame game) => game.Replay("1 click left " + At(Point(Node(game, "StoryPresenter.catcher.Transform"))));

    private static void Choose(SampleGame game, int index)
    {
        // The index counts from 0 and the answers may appear some steps after the line, so this
        // waits until that child exists: index 0 needs one answer, index 2 needs three.
        game.Rig.StepUntil(() => game.Is("StoryPresenter.choicesRt.ChildCount > " + index));
        game.Replay("1 click left " + At(Point(Node(game, "StoryPresenter.choicesRt:GetChild(" + index + ")"))));
    }

    private static string Line(SampleGame game) => (string)game.Eval("StoryPresenter.line.TextValue")!;

    private static Transform GameCamera(SampleGame game) => game.Eval("GameLogic.OrvellaCamera.gameCam.Transform") as Transform ?? throw new InvalidOperationException("no game camera");

    /// <summary>
    /// Position and rotation must both match, within 0.001 units and 0.1 degrees, as exact equality
    /// is too strict for a camera that has moved and come back.
    /// </summary>
    private static bool Near(Transform camera, Vector3 position, Quaternion rotation) =>
        Vector3.Distance(camera.Position, position) < 1e-3f && Quaternion.Angle(camera.Rotation, rotation) < 0.1f;

    [Fact]
    public void The_story_button_plays_the_first_meeting_then_the_tea_break_answered_by_the_player()
    {
        using var game = new SampleGame(data);
        var camera = GameCamera(game);
        // Read before the story button is clicked, since the story moves this same camera.
        var (roomPosition, roomRotation) = (camera.Position, camera.Rotation);
        game.Replay("1 click left " + At(Point(Node(game, "StoryPresenter.storyButton.Transform"))));

        // The first meeting: two lines to tap through, then the question and its three answers.
        game.Rig.StepUntil(() => Line(game) == "Oh! You're here!" && game.Is("StoryPresenter.listening"));
        Tap(game);
        game.Rig.StepUntil(() => Line(game) == "I'm Ling, and this is my little home." && game.Is("StoryPresenter.listening"));
        Tap(game);
        // While the answers wait the box's "tap to go on" arrow stays away; it comes back with the next line.
        game.Rig.StepUntil(() => game.Is("StoryPresenter.choicesRt.ChildCount == 3"));
        // Gives the arrow 30 steps in which it could wrongly appear; checking at once would prove
        // little.
        game.Rig.Step(30);
        Assert.False(game.Is("StoryPresenter.arrow.SceneObject.ActiveSelf"));
        Choose(game, 0);
        game.Rig.StepUntil(() => Line(game) == "Lovely, I'll make it right away." && game.Is("StoryPresenter.listening"));
        game.Rig.StepUntil(() => game.Is("StoryPresenter.arrow.SceneObject.ActiveSelf"));
        Tap(game);

        // The tea break follows on its own; its question waits inside a loop until the player answers.
        game.Rig.StepUntil(() => game.Is("StoryPresenter.question == 'AskTea'"), 1200);
        // With no input for 600 steps the question must still stand with both its answers, so only
        // the player's choice moves the story on.
        game.Rig.Step(600);
        Assert.True(game.Is("StoryPresenter.question == 'AskTea' and StoryPresenter.choicesRt.ChildCount == 2"));
        // Also gives the last camera check its meaning: had the camera never left the room view,
        // the return to it would pass by itself.
        Assert.False(Near(camera, roomPosition, roomRotation), "the tea break frames her closer than the room view");
        Choose(game, 0);
        game.Rig.StepUntil(() => Line(game) == "Osmanthus oolong, Grandma sent it.");
        game.Rig.StepUntil(() => game.Is("not Story.playing"), 1200);
        Assert.True(game.Is("Save.get('storySeen', false) and StoryPresenter.storyButton.ActiveSelf"));
        Assert.Null(game.Eval("Orvella_Event.OrvellaEventsManager.Instance.curEvent"));

        // The player gets back the room view they had, not the story's last pose.
        game.Rig.StepUntil(() => Near(camera, roomPosition, roomRotation), 300);
        Assert.True(Near(camera, roomPosition, roomRotation), "the camera is back at the room view");
    }

    [Fact]
    public void A_new_player_meets_her_first_with_the_home_out_of_the_way_and_a_tap_on_the_box_goes_on()
    {
        using var game = new SampleGame(data, storySeen: false);
        // Nothing is clicked here: with storySeen false the first line has to come up by itself.
        game.Rig.StepUntil(() => Line(game) == "Oh! You're here!" && game.Is("StoryPresenter.listening"), 1200);
        Assert.True(game.Is("not Panels.open['Home'].ActiveSelf"), "the home overlay stays over the story");
        // The content card opens while she is already speaking: it steps aside too.
        game.Rig.StepUntil(() => game.Is("UI.isOpen('UpdateNote')"), 300);
        // The card counts as open before it is hidden, so one more step passes before its active
        // flag is read.
        game.Rig.Step();
        Assert.True(game.Is("not Panels.open['UpdateNote'].ActiveSelf"), "the content card stays over the story");

        // Where a player taps: on the text box, not above it.
        game.Replay("1 click left " + At(Point(Node(game, "StoryPresenter.box.Transform"))));
        game.Rig.StepUntil(() => Line(game) == "I'm Ling, and this is my little home.");
        // Reaching the second line is not enough to count as seen; the other test finds the flag
        // set once the story has ended.
        Assert.False(game.Is("Save.get('storySeen', false)"));
    }
}
