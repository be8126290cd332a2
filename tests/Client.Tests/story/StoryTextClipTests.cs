/*
 * Plays small timelines on a `StoryStage` and compares the lines its presenter noted with the
 * exact order expected. Most tests share one timeline and one event, wired up by `Stage`; a
 * variant is made by replacing a piece of the timeline's JSON, and the piece has to match the text
 * to the letter, or the unchanged timeline plays. Tests that look at the arguments handed to Lua
 * pass extra script that wraps or replaces the presenter's handlers. The last test does without a
 * timeline and brings an event of its own.
 */
using System.Collections.Generic;
using System.Linq;
using Xunit;

namespace Orvella.Client.Tests.Story;

/// <summary>The text and choice clips of a timeline: what the scripts are asked to show and to close, and when.</summary>
public class StoryTextClipTests
{
    /// <summary>
    /// Three texts follow one another from 0 to 3 s, and the choices span 4 to 8 s. The jump at 6 s
    /// goes back to 3.5 s, so playback never gets to 8 s: it circles from 3.5 to 6 s, 2.5 s a
    /// round, until the story is stopped. The two selection ids are what the presenter notes as
    /// "choices 2".
    /// </summary>
    private const string Lines = """
        { "$type": "TimelineAsset", "name": "Lines",
          "tracks": [
            { "$type": "Orvella_Event.Timeline.UI.TextTrack", "name": "Lines", "clips": [
                { "start": 0, "duration": 1, "asset": { "$type": "TextClip", "textType": 2, "contentid": 1 } },
                { "start": 1, "duration": 1, "asset": { "$type": "TextClip", "textType": 2, "contentid": 2 } },
                { "start": 2, "duration": 1, "asset": { "$type": "TextClip", "textType": 2, "contentid": 3 } },
                { "start": 4, "duration": 4, "asset": { "$type": "Dialogue", "type": 1, "selectionsid": [401, 402] } } ] },
            { "$type": "JumpFlowTrack", "name": "Again", "clips": [
                { "start": 6, "duration": 0.5, "asset": { "$type": "JumpFlow", "action": 1, "timeToJumpTo": 3.5 } } ] } ] }
        """;

    /// <summary>
    /// "Params" is the timeline's name and has to agree with the file name "Lines.playable" that
    /// `Stage` registers.
    /// </summary>
    private const string Event = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Lines",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "lines", "Params": "Lines", "outputs": [0] },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "lines", "input": "from" },
            { "from": "lines", "output": "outputs 0", "to": "end", "input": "to" } ] }
        """;

    // The event that plays the timeline, the timeline being the one above or a variant of it.
    private static StoryStage Stage(string scripts = "", string lines = Lines) => new(new Dictionary<string, string>
    {
        ["Misc/OrvellaEvents/Timelines/Lines.playable"] = lines,
        ["Misc/OrvellaEvents/NewEvent_8.asset"] = Event,
    }, scripts);

    /// <summary>
    /// The stop comes while the second text is showing, so the three clips are caught in three
    /// different states: ended, shown and not yet begun.
    /// </summary>
    [Fact]
    public void A_stop_closes_the_text_of_every_text_clip_whether_it_had_ended_was_shown_or_had_not_begun()
    {
        using var stage = Stage();
        stage.Play(8, "lines");
        stage.StepUntil(() => stage.Seen.Contains("text 2 "));
        // The clips carry no text of their own, so the notes end in a space after the id. At 1 s
        // the first text is closed before the second is shown.
        Assert.Equal(new[] { "text 1 ", "text closed", "text 2 " }, stage.Seen.Where(s => s.StartsWith("text", System.StringComparison.Ordinal)));
        stage.Run("manager():StopCurEvent()");
        // One closing came from the first clip's own end and three from the stop, one for each
        // text clip: 1 + 3 = 4. No frame is stepped in between, so the closings have to happen
        // within the stop call itself.
        Assert.Equal(4, stage.Seen.Count(s => s == "text closed"));
        Assert.DoesNotContain("text 3 ", stage.Seen);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    /// <summary>
    /// 3.5 s lies before the choices' start at 4 s, so each jump leaves the clip and playback
    /// enters it again half a second later. Three showings therefore take two jumps. The
    /// presenter's list of picks is empty, so nobody answers and the choices stay open until the
    /// jump.
    /// </summary>
    [Fact]
    public void A_jump_back_to_before_the_choices_closes_them_and_shows_them_again_on_the_way_back_in()
    {
        using var stage = Stage();
        stage.Play(8, "lines");
        stage.StepUntil(() => stage.Seen.Count(s => s == "choices 2") == 3);
        var choices = stage.Seen.Where(s => s.StartsWith("choices", System.StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "choices 2", "choices closed", "choices 2", "choices closed", "choices 2" }, choices);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    [Fact]
    public void A_loop_inside_the_choices_keeps_them_on_screen_and_shows_them_once()
    {
        // 4.5 s lies within the clip's 4 to 8 s, so the jump never takes playback out of it.
        var inside = Lines.Replace("\"timeToJumpTo\": 3.5", "\"timeToJumpTo\": 4.5", System.StringComparison.Ordinal);
        using var stage = Stage(lines: inside);
        stage.Play(8, "lines");
        stage.StepUntil(() => stage.Seen.Contains("choices 2"));
        // Long enough for the jump back from 6 to 4.5 to come round several times.
        stage.Game.Rig.Step(400);
        // The filter lets "choices closed" through as well, so a single line proves both that
        // nothing was shown again and that nothing was closed.
        Assert.Equal(new[] { "choices 2" }, stage.Seen.Where(s => s.StartsWith("choices", System.StringComparison.Ordinal)));
        stage.Run("manager():StopCurEvent()");
        Assert.Equal(new[] { "choices 2", "choices closed" }, stage.Seen.Where(s => s.StartsWith("choices", System.StringComparison.Ordinal)));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // The list handed over is the script's own: one that takes the ids out as it builds its buttons leaves the
    // timeline's clip whole, so the choices show again in full when playback comes back to them.
    [Fact]
    public void A_script_that_empties_the_choice_list_it_was_given_still_gets_every_choice_the_next_time()
    {
        // The wrapper calls the presenter first, so the count is noted before the list is emptied.
        // If the clip shared its list with the script, the second showing would be noted as
        // "choices 0".
        using var stage = Stage("""
            local shown = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, ...)
                shown(name, ...)
                if name == "ShowDialogSelections" then
                    local style, texts = ...
                    texts:Clear()
                end
            end
            """);
        stage.Play(8, "lines");
        // Waits for three showings of any size, so a wrong count ends the wait and is shown by the
        // comparison below instead of by a time-out.
        stage.StepUntil(() => stage.Seen.Count(s => s.StartsWith("choices", System.StringComparison.Ordinal) && s != "choices closed") == 3);
        Assert.Equal(new[] { "choices 2", "choices 2", "choices 2" }, stage.Seen.Where(s => s.StartsWith("choices ", System.StringComparison.Ordinal) && s != "choices closed"));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    /// <summary>
    /// The second clip starts and ends at 1 s. It must still be shown and closed once, between the
    /// closing of the first text and the third text at 2 s.
    /// </summary>
    [Fact]
    public void A_text_clip_of_no_length_closes_its_text_as_playback_leaves_it()
    {
        var instant = Lines.Replace("\"start\": 1, \"duration\": 1,", "\"start\": 1, \"duration\": 0,", System.StringComparison.Ordinal);
        using var stage = Stage(lines: instant);
        stage.Play(8, "lines");
        stage.StepUntil(() => stage.Seen.Contains("text 3 "));
        Assert.Equal(new[] { "text 1 ", "text closed", "text 2 ", "text closed", "text 3 " }, stage.Seen.Where(s => s.StartsWith("text", System.StringComparison.Ordinal)));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    [Fact]
    public void A_choice_clip_whose_asset_gives_no_list_is_named_in_one_line_and_the_rest_plays_on()
    {
        // Only the list is taken away; the clip keeps its place at 4 s, which the expected message
        // names along with its track and timeline.
        var none = Lines.Replace("\"selectionsid\": [401, 402]", "\"selectionsid\": null", System.StringComparison.Ordinal);
        using var stage = Stage(lines: none);
        stage.Play(8, "lines");
        const string said = "timeline Lines: the Dialogue clip at 4 s on track Lines has no selectionsid";
        stage.StepUntil(() => stage.Game.Lines.Any(l => l.Contains(said, System.StringComparison.Ordinal)));
        // The timeline jumps back over the clip every few seconds: the clip is named once, not on every pass.
        stage.StepUntil(() => stage.Seen.Count(s => s == "choices closed") >= 3);
        Assert.Single(stage.Game.Lines, l => l.Contains(said, System.StringComparison.Ordinal));
        Assert.Empty(stage.Game.Rig.Errors);
        // The clip still sends its closing on every pass, which is what the wait above counts, but
        // the scripts are never asked to show choices.
        Assert.DoesNotContain(stage.Seen, s => s.StartsWith("choices ", System.StringComparison.Ordinal) && s != "choices closed");
    }

    // The scripts test the emoji path against the empty string; a nil made them load an emoji from no path.
    [Fact]
    public void A_text_clip_whose_asset_writes_no_emoji_path_hands_the_scripts_an_empty_one()
    {
        // Only the first clip ends in this exact text, so the other two stay as they were.
        var none = Lines.Replace("\"contentid\": 1 }", "\"contentid\": 1, \"emojiPath\": null }", System.StringComparison.Ordinal);
        using var stage = Stage(lines: none, scripts: """
            local shown = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, ...)
                shown(name, ...)
                if name == "OpenEventText" then
                    local kind, id, text, emoji = ...
                    note("emoji " .. type(emoji) .. " [" .. tostring(emoji) .. "]")
                end
            end
            """);
        stage.Play(8, "lines");
        stage.StepUntil(() => stage.Seen.Contains("text 1 "));
        // The wrapper notes this line in the same call as "text 1 ", so it is there once the wait
        // is over. A nil would have been noted as "emoji nil [nil]".
        Assert.Contains("emoji string []", stage.Seen);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A text cell reaches the scripts by the story's context rather than by a clip: an asset writing its text or
    // its emoji path as null handed them nil there too.
    [Fact]
    public void A_text_cell_whose_asset_writes_no_text_or_emoji_path_hands_the_scripts_empty_ones()
    {
        // The extra script replaces the presenter's handler outright and never calls back to say
        // the text is printed; the test needs only the arguments of the one request.
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            ["Misc/OrvellaEvents/NewEvent_9.asset"] = """
                { "$type": "Orvella_Event.OrvellaEvent", "name": "Cell",
                  "nodes": [
                    { "$type": "BeginCell", "id": "start" },
                    { "$type": "TextCell", "id": "line", "contentid": 5, "contentStr": null, "emojiPath": null, "printTime": 0.1 } ],
                  "connections": [ { "from": "start", "output": "to", "to": "line", "input": "from" } ] }
                """,
        }, """
            handlers.OpenEventText = function(kind, id, text, emoji)
                note("cell " .. type(text) .. " [" .. tostring(text) .. "] " .. type(emoji) .. " [" .. tostring(emoji) .. "]")
            end
            """);
        stage.Play(9, "cell");
        // Waits for a "cell " line with any content, so a nil would show up in the assertion below
        // and not as a time-out. The story's finish note cannot be mistaken for it, as that begins
        // with "finish".
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("cell ", System.StringComparison.Ordinal)));
        Assert.Contains("cell string [] string []", stage.Seen);
        Assert.Empty(stage.Game.Rig.Errors);
    }
}
