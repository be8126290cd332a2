/*
 * Works the sticker editor through replayed clicks, drags and typing, and checks both the live
 * scene nodes and the JSON file that saving writes. The long test runs two games one after the
 * other on the same data folder: the first edits and saves a box, the second opens the editor
 * again and compares it with the values remembered from the first. OpenEditor has to run before
 * any node is looked up, since the lookups start from StickerEditor.root. A separate test covers
 * how Lua net listeners are told of a server change when one of them raises an error.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.UI;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The photo screen's sticker editor worked by replayed input: a text box framed, typed, dragged, turned, scaled and saved, then back after a restart.</summary>
public sealed class StickerEditorTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    // The server's changes were told to the net listeners as one: one that raised kept those after it untold (here the
    // coin counter's neighbours), and its error went back to the hub as the bridge's own.
    [Fact]
    public void A_coins_change_the_server_tells_reaches_each_net_listener_past_one_that_raises()
    {
        using var game = new SampleGame(data);
        // The raising listener is registered ahead of the recording one, so told[1] is filled only
        // if the error does not stop the round. The event carries 7, which comes back from Lua as
        // the double 7.0.
        game.Lua.DoString("""
            told = {}
            Net.on("coins", function() error("coins listener fails") end)
            Net.on("coins", function(value) told[#told + 1] = value end)
            Vortan.Events.fire2Lua("updateEntityProperty", "coins", nil, 7)
            """);
        Assert.Equal(7.0, game.Eval("told[1]"));
        Assert.Equal(7.0, game.Eval("Net.coins"));
        // Single rather than Contains: the failure must be reported in exactly one line, and that
        // line must name both the event and the error.
        Assert.Single(game.Lines, l => l.Contains("a net listener of coins: ", StringComparison.Ordinal) && l.Contains("coins listener fails", StringComparison.Ordinal));
    }

    /// <summary>
    /// Usable only once OpenEditor has waited for StickerEditor.root. A wrong path fails here with
    /// its name instead of as a null reference further on.
    /// </summary>
    private static RectTransform EditorNode(SampleGame game, string path) =>
        (RectTransform)(((SceneObject)game.Eval("StickerEditor.root")!).Transform.Find(path)
            ?? throw new InvalidOperationException("the sticker editor has no " + path));

    private static void Click(SampleGame game, RectTransform node) => game.Replay("1 click left " + At(Point(node)));

    private static void Drag(SampleGame game, Vector2 from, Vector2 to, int steps = 6)
    {
        var lines = new string[steps + 3];
        lines[0] = "1 move " + At(from);
        lines[1] = "2 down left";
        // With the default 6 steps the script has 9 lines: the moves take indexes 2 to 7 as inputs
        // 3 to 8, the last one exactly on the target, and the release follows as input 9.
        for (var i = 1; i <= steps; i++) lines[i + 1] = (i + 2) + " move " + At(Vector2.Lerp(from, to, i / (float)steps));
        lines[steps + 2] = (steps + 3) + " up left";
        game.Replay(lines);
    }

    private static void OpenEditor(SampleGame game)
    {
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Photo"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Photo')"));
        game.Rig.Step(2);
        game.Replay("1 click left " + At(Point(game.Node("Photo", "Card/贴纸"))));
        // The root is nil until the editor has been built, so this wait comes before any
        // EditorNode call; the steps after it let the new nodes settle.
        game.Rig.StepUntil(() => game.Is("StickerEditor.root ~= nil"));
        game.Rig.Step(3);
    }

    [Fact]
    public void A_text_box_is_framed_typed_dragged_turned_scaled_saved_and_back_after_a_restart()
    {
        string file;
        Vector2 savedAt;
        float savedTurn, savedScale;
        using (var game = new SampleGame(data))
        {
            OpenEditor(game);
            Click(game, EditorNode(game, "Card/添加文字"));
            game.Rig.Step(2);
            var box = EditorNode(game, "Card/Boxes/Box0");
            var field = box.SceneObject.GetComponent<DragEmojiInputField>()!;
            var inner = box.Find("InputBox")!;
            var frame = box.Find("InputBox/kuang")!.SceneObject;
            Assert.True(frame.ActiveSelf, "a new box shows its frame");
            var hint = box.Find("InputBox/Placeholder")!.SceneObject.GetComponent<Text>()!;
            Assert.True(hint.CachedTextGenerator.CharacterCountVisible > 0, "the empty box shows no placeholder");

            // The first click only frames the box; the second opens it for typing.
            Click(game, box);
            Assert.False(field.IsFocused);
            Click(game, box);
            Assert.True(field.IsFocused);
            // Taken while the box is still empty, so the later comparison shows that the typed
            // text resized it.
            var widthBefore = box.Rect.width;
            game.Replay("1 text Hello sky", "2 key down Return", "3 key up Return");
            // Return ends the typing instead of adding a line break, which the exact text compared
            // next confirms.
            Assert.False(field.IsFocused);
            Assert.Equal("Hello sky", box.Find("InputBox/InputText")!.SceneObject.GetComponent<Text>()!.TextValue);
            Assert.NotEqual(widthBefore, box.Rect.width);
            // The buttons sit on the frame's corners of the new size.
            Assert.True(Vector3.Distance(box.Find("rotate")!.Position, box.Find("InputBox/kuang/anchorFour")!.Position) < 0.001f);

            // Dragged by 120 pixels to the left and 60 down, it moves with the finger; pushed far past the
            // picture's right edge, it stops inside.
            var centre = Point(box);
            Drag(game, centre, centre + new Vector2(-120, -60));
            Assert.True(Vector2.Distance(centre + new Vector2(-120, -60), Point(box)) < 2f, "the box is at " + Point(box) + ", the finger left it at " + (centre + new Vector2(-120, -60)));
            Drag(game, Point(box), Point(box) + new Vector2(900, 0), steps: 12);
            var area = EditorNode(game, "Card/emojiEditBackground/emojiRightUp").Position;
            // Only x is compared, because the 900 pixel push was purely to the right; all four
            // corners are checked, not just the centre.
            Assert.All(Corners(box), c => Assert.True(c.x < area.x, "a corner left the picture"));
            // Brings the box back from the right edge, where the last drag left it, before its
            // handle is pulled outward.
            Drag(game, Point(box), Point(box) + new Vector2(-300, 0));

            // The rotate handle, pulled out from the centre and round, turns and grows the box; the scale stops at 1.6.
            var handle = box.Find("rotate")!;
            var c0 = Point(box);
            var h0 = RectTransformUtility.WorldToScreenPoint((RectTransform)handle, handle.Position);
            var away = h0 - c0;
            // The factors 0.94 and 0.34 are about the cosine and sine of 20 degrees, so the
            // handle's offset is turned by 20 degrees and made 1.3 times as long. That is why the
            // turn is expected between 15 and 25 and the scale between 1.1 and 1.4.
            var turned = new Vector2(away.x * 0.94f - away.y * 0.34f, away.x * 0.34f + away.y * 0.94f) * 1.3f;
            Drag(game, h0, c0 + turned);
            var turn = inner.LocalEulerAngles.z;
            Assert.InRange(turn, 15f, 25f);
            Assert.InRange(inner.LocalScale.x, 1.1f, 1.4f);
            // Same direction, but 1.3 * 1.8 = 2.34 times the first distance: the scale has to stop
            // at its limit of 1.6 while the angle stays in the same range.
            Drag(game, RectTransformUtility.WorldToScreenPoint((RectTransform)handle, handle.Position), c0 + turned * 1.8f);
            Assert.Equal(1.6f, inner.LocalScale.x, 3);
            Assert.InRange(inner.LocalEulerAngles.z, 15f, 25f);

            // Remembered outside the using block, because this game is disposed before the second
            // one reads the saved file.
            savedAt = box.AnchoredPosition;
            savedTurn = inner.LocalEulerAngles.z;
            savedScale = inner.LocalScale.x;
            Click(game, EditorNode(game, "Card/保存"));
            file = Path.Combine(data, "MyInputBoxData.json");
            Assert.True(File.Exists(file));
            Assert.Contains("\"text\":\"Hello sky\"", File.ReadAllText(file));
            Assert.Equal(1.0, game.Eval("StickerEditor.saved"));

            // Saving earned 17 coins: they fly from the button to the counter and are gone when they land.
            var burst = EditorNode(game, "Card/Coins").SceneObject.GetComponent<CoinCollectStage>()!.Burst!;
            Assert.Equal(17, burst.Count);
            var flew = 0;
            // Both conditions are needed: Flying alone is also 0 before the first coin leaves. The
            // peak is kept along the way because the count is back to 0 when the wait ends, and a
            // peak above 1 shows that coins overlapped in the air.
            game.Rig.StepUntil(() =>
            {
                flew = Math.Max(flew, burst.Flying);
                return !burst.IsEmitting && burst.Flying == 0;
            }, 600);
            Assert.Equal(17, burst.Thrown);
            Assert.True(flew > 1, "the coins never flew together");
            Assert.Null(SceneObject.Find("Coin(Clone)"));
            Assert.Empty(game.Rig.Errors);
        }

        using (var game = new SampleGame(data))
        {
            OpenEditor(game);
            var box = EditorNode(game, "Card/Boxes/Box0");
            var inner = box.Find("InputBox")!;
            Assert.Equal("Hello sky", box.Find("InputBox/InputText")!.SceneObject.GetComponent<Text>()!.TextValue);
            Assert.True(Vector2.Distance(savedAt, box.AnchoredPosition) < 0.01f);
            Assert.Equal(savedTurn, inner.LocalEulerAngles.z, 2);
            Assert.Equal(savedScale, inner.LocalScale.x, 3);
        }
    }

    /// <summary>
    /// Reads the frame's first four children by index, so their order matters: another child placed
    /// ahead of the corner anchors would be measured in place of a corner.
    /// </summary>
    private static Vector3[] Corners(RectTransform box) =>
        Enumerable.Range(0, 4).Select(i => box.Find("InputBox/kuang")!.GetChild(i).Position).ToArray();
}
