using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The picture animation, the invisible hit area and the text box delete button.</summary>
public sealed class SmallWidgetTests
{
    private static Transform Canvas()
    {
        CanvasScreen.SetSize(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>().Transform;
    }

    // Four pictures of different sizes, so that each change of picture also shows in the image's size.
    private static EngineGUISpriteAnimation Animation(bool loop, bool reverse)
    {
        var go = new SceneObject("Sparkle");
        go.AddComponent<RectTransform>().SetParent(Canvas(), false);
        go.AddComponent<Image>();
        var anim = go.AddComponent<EngineGUISpriteAnimation>();
        for (var i = 0; i < 4; i++) anim.sprites.Add(new Sprite(new UITexture(10 + i, 10), new Rect(0, 0, 10 + i, 10), name: "p" + i));
        anim.loop = loop;
        anim.autoPlay = !reverse;
        return anim;
    }

    // A script that swaps the object's image for a new one sees the pictures go on in the new one.
    [Fact]
    public void An_animation_whose_image_is_replaced_plays_on_the_new_image()
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(loop: true, reverse: false);
        rig.Step();
        EngineObject.Destroy(anim.image!);
        rig.Step();
        var fresh = anim.SceneObject.AddComponent<Image>();
        rig.Step(30);
        Assert.NotNull(fresh.Sprite);
        Assert.Same(fresh, anim.image);
        Assert.Empty(rig.Errors);
    }

    // The image destroyed with the frame's end and a new one put in its place in that frame: the picture a script
    // then set went to the dying image, and the new one showed none.
    [Fact]
    public void A_picture_set_in_the_frame_the_image_is_replaced_shows_on_the_new_image()
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(loop: false, reverse: true);
        rig.Step();
        var old = anim.image!;
        EngineObject.Destroy(old);
        var fresh = anim.SceneObject.AddComponent<Image>();
        anim.setSprite(2);
        rig.Step();
        Assert.Equal("p2", fresh.Sprite?.Name);
        Assert.Same(fresh, anim.image);
    }

    [Theory]
    [InlineData(false, false, "1 2 3", false)]
    [InlineData(true, false, "1 2 3 0 1 2 3 0 1 2", true)]
    [InlineData(false, true, "", false)]
    public void Pictures_step_at_the_frame_rate_and_stop_or_wrap_at_the_ends(bool loop, bool reverse, string shown, bool stillPlaying)
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(loop, reverse);
        rig.Step();
        if (reverse) anim.playReverse();
        var seen = new List<string>();
        var last = anim.image!.Sprite;
        var frames = 0;
        var changes = new List<int>();
        for (var f = 0; f < 120; f++)
        {
            rig.Step();
            frames++;
            if (!ReferenceEquals(anim.image.Sprite, last))
            {
                last = anim.image.Sprite;
                seen.Add(last!.Name.Substring(1));
                changes.Add(frames);
            }
        }
        Assert.Equal(shown, string.Join(" ", seen));
        Assert.Equal(stillPlaying, anim.isPlaying);
        // Five a second: a change about every 0.2 s (12 or 13 frames at 60).
        for (var i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 12, 13);
        if (!loop && !reverse) Assert.Equal(13f, ((RectTransform)anim.Transform).SizeDelta.x);
        Assert.Equal(reverse ? 0 : loop ? anim.curFrame : 3, anim.curFrame);
    }

    // A rate of 0 holds the picture, and a slow rate waits long for the next: the time waited is not pictures owed
    // at the new rate once it is raised.
    [Theory]
    [InlineData(0, 3.0, 5)]
    [InlineData(1, 0.9, 30)]
    public void Time_waited_under_a_slower_rate_is_not_played_through_once_the_rate_rises(int slow, double waited, int fast)
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(loop: true, reverse: false);
        rig.Step();
        anim.fps = slow;
        rig.StepSeconds(waited);
        Assert.Equal(0, anim.curFrame);
        anim.fps = fast;
        rig.Step();
        Assert.InRange(anim.curFrame, 0, 1);
        var at = anim.curFrame;
        rig.StepUntil(() => anim.curFrame != at, maxFrames: 20);
        Assert.Equal((at + 1) % 4, anim.curFrame);
    }

    // Each picture waited for a whole number of frames, the time past its interval thrown away: 24 pictures a
    // second played at 20 on a 60 Hz screen and at 15 on a 30 Hz one.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Pictures_keep_their_rate_at_any_frame_rate(int frameRate)
    {
        using var rig = EngineRig.Boot(frameRate);
        var go = new SceneObject("Flip");
        go.AddComponent<RectTransform>().SetParent(Canvas(), false);
        go.AddComponent<Image>();
        var anim = go.AddComponent<EngineGUISpriteAnimation>();
        for (var i = 0; i < 60; i++) anim.sprites.Add(new Sprite(new UITexture(8, 8), new Rect(0, 0, 8, 8), name: "p" + i));
        anim.fps = 24;
        rig.Step();
        rig.StepSeconds(1);
        Assert.InRange(anim.curFrame, 23, 25);
        Assert.Same(anim.sprites[anim.curFrame], anim.image!.Sprite);
    }

    // A picture asked for while the panel was hidden, before the wake had found the image, was dropped without a
    // word; one outside the list did nothing either.
    [Fact]
    public void A_picture_set_while_hidden_shows_and_one_outside_the_list_is_refused()
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(loop: false, reverse: false);
        var go = anim.SceneObject;
        go.SetActive(false);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        go.Transform.SetParent(hidden.Transform, false);
        go.SetActive(true);
        var late = go.AddComponent<EngineGUISpriteAnimation>();
        late.sprites.AddRange(anim.sprites);
        late.autoPlay = false;
        late.setSprite(2);
        hidden.SetActive(true);
        rig.Step();
        Assert.Same(late.sprites[2], go.GetComponent<Image>()!.Sprite);
        var e = Assert.Throws<System.ArgumentOutOfRangeException>(() => late.setSprite(4));
        Assert.Contains("picture 4 is outside its 4 pictures", e.Message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_chosen_while_the_panel_is_hidden_shows_when_it_opens()
    {
        using var rig = EngineRig.Boot();
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>().SetParent(Canvas(), false);
        panel.SetActive(false);
        var go = new SceneObject("Badge");
        go.AddComponent<RectTransform>().SetParent(panel.Transform, false);
        var image = go.AddComponent<Image>();
        var anim = go.AddComponent<EngineGUISpriteAnimation>();
        anim.autoPlay = false;
        for (var i = 0; i < 4; i++) anim.sprites.Add(new Sprite(new UITexture(10 + i, 10), new Rect(0, 0, 10 + i, 10), name: "p" + i));
        anim.setSprite(2);
        panel.SetActive(true);
        rig.Step();
        Assert.Same(anim.sprites[2], image.Sprite);
        Assert.Equal(12f, ((RectTransform)go.Transform).SizeDelta.x);
    }

    [Theory]
    [InlineData("reverse", 3, "2 1 0")]
    [InlineData("stop", 3, "")]
    [InlineData("pause", 0, "")]
    public void A_call_made_before_the_first_frame_is_not_undone_by_auto_play(string call, int from, string shown)
    {
        using var rig = EngineRig.Boot();
        // Made and told at once, as a script does in one go: its first frame must not play it forward regardless.
        var anim = Animation(loop: false, reverse: false);
        anim.setSprite(from);
        anim.curFrame = from;
        if (call == "reverse") anim.playReverse();
        else if (call == "stop") anim.stop();
        else anim.pause();
        var seen = new List<string>();
        var last = anim.image!.Sprite;
        for (var f = 0; f < 120; f++)
        {
            rig.Step();
            if (ReferenceEquals(anim.image.Sprite, last)) continue;
            last = anim.image.Sprite;
            seen.Add(last!.Name.Substring(1));
        }
        Assert.Equal(shown, string.Join(" ", seen));
        Assert.False(anim.isPlaying);
    }

    // Without an image on its object a looping animation wrote the same warning at every picture, five a second for
    // as long as it played; it is told once, and an image put there later shows the pictures.
    [Fact]
    public void An_animation_without_an_image_says_so_once_and_plays_on_an_image_added_later()
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(loop: true, reverse: false);
        EngineObject.DestroyImmediate(anim.image!);
        rig.StepSeconds(3);
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("no image on its object", System.StringComparison.Ordinal));
        var fresh = anim.SceneObject.AddComponent<Image>();
        rig.StepSeconds(0.5);
        Assert.NotNull(fresh.Sprite);
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning);
    }

    [Fact]
    public void An_animation_whose_script_drops_its_pictures_stands_still_without_an_error_a_frame()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var anim = Animation(true, false);
        boot.Rig.StepSeconds(0.3);
        boot.Lua.SetGlobal("anim", anim);
        boot.Lua.DoString("anim.sprites = nil");
        boot.Rig.StepSeconds(1);
        Assert.Equal(0.0, System.Convert.ToDouble(boot.Lua.DoString("anim:setSprite(1) anim:rewind() return anim.frameCount")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(boot.Rig.Errors.Count == 0, string.Join("\n", boot.Rig.Errors.Take(3)));
    }

    // The member's own words began with its name, and the script's error named it once more before the argument.
    [Fact]
    public void A_picture_outside_the_list_is_told_to_the_script_naming_the_member_once()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.SetGlobal("anim", Animation(true, false));
        Assert.Equal("chunk:1: EngineGUISpriteAnimation.setSprite: argument #2 (index): picture 9 is outside its 4 pictures, counted from 0",
            boot.Lua.DoString("local ok, e = pcall(function() anim:setSprite(9) end) return e")[0]);
    }

    // A finished animation handed another set of pictures and played again stands on the new set's last picture:
    // the frame index alone had not changed, and the image kept the old set's.
    [Theory]
    [InlineData("play")]
    [InlineData("playReverse")]
    public void A_finished_animation_given_new_pictures_shows_the_new_set_at_its_end(string call)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var anim = Animation(false, call == "playReverse");
        boot.Rig.Step();
        if (call == "playReverse")
        {
            anim.curFrame = 3;
            anim.playReverse();
        }
        boot.Rig.StepSeconds(1.2);
        Assert.Equal((false, call == "play" ? "p3" : "p0"), (anim.isPlaying, anim.image!.Sprite?.Name));
        var others = Enumerable.Range(0, 4).Select(i => new Sprite(new UITexture(20 + i, 20), new Rect(0, 0, 20 + i, 20), name: "q" + i)).ToList();
        boot.Lua.SetGlobal("anim", anim);
        boot.Lua.SetGlobal("others", others);
        boot.Lua.DoString("anim.sprites = others anim:" + call + "()");
        boot.Rig.StepSeconds(0.5);
        Assert.Same(others[call == "play" ? 3 : 0], anim.image!.Sprite);
        Assert.Empty(boot.Rig.Errors);
    }

    // Rewound, or stopped and played, just before its next change, the first picture was shown for a frame or two:
    // the time waited for the old picture went to it.
    [Theory]
    [InlineData("rewind")]
    [InlineData("stop")]
    public void The_first_picture_after_a_rewind_or_a_stop_lasts_a_whole_interval(string call)
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(true, false);
        rig.StepUntil(() => anim.curFrame == 1, 14);
        rig.Step(11);
        if (call == "rewind") anim.rewind();
        else
        {
            anim.stop();
            anim.play();
        }
        var frames = 0;
        while (anim.curFrame == 0 && frames < 30)
        {
            rig.Step();
            frames++;
        }
        Assert.InRange(frames, 12, 13);
    }

    [Fact]
    public void Stop_and_rewind_go_back_to_the_first_picture()
    {
        using var rig = EngineRig.Boot();
        var anim = Animation(true, false);
        rig.StepSeconds(0.5);
        anim.stop();
        Assert.Equal("p0", anim.image!.Sprite!.Name);
        rig.StepSeconds(0.5);
        Assert.Equal("p0", anim.image.Sprite!.Name);
        anim.rewind();
        Assert.Equal("p0", anim.image.Sprite!.Name);
        rig.StepUntil(() => anim.image.Sprite!.Name == "p1", 14);
        anim.pause();
        rig.StepSeconds(0.5);
        Assert.Equal("p1", anim.image.Sprite!.Name);
        anim.resume();
        rig.StepUntil(() => anim.image.Sprite!.Name == "p2", 14);
        Assert.True(anim.foward);
    }

    [Fact]
    public void An_empty_hit_area_draws_nothing_and_catches_the_press_before_what_lies_behind()
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        RectTransform Node(string name)
        {
            var rt = new SceneObject(name).AddComponent<RectTransform>();
            rt.SetParent(canvas, false);
            rt.SizeDelta = new Vector2(200, 200);
            return rt;
        }
        var behind = Node("Behind").SceneObject;
        behind.AddComponent<Image>();
        var clicks = new List<string>();
        behind.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("button"));
        var blocker = Node("Blocker").SceneObject.AddComponent<EmptyRaycast>();
        EventTriggerListener.GetListener(blocker.SceneObject).onPointerClick = go => clicks.Add(go.Name);
        rig.Step();
        blocker.Rebuild();
        Assert.Empty(blocker.MeshVertices);
        UIPointerInput.Position = new Vector2(400, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        Assert.Equal(new[] { "Blocker" }, clicks);
        blocker.Enabled = false;
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        Assert.Equal(new[] { "Blocker", "button" }, clicks.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_delete_button_reports_its_box_number_and_removes_the_whole_box(bool callbackRaises)
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        RectTransform Node(string name, Transform parent, Vector2 size, Vector2 at = default)
        {
            var rt = new SceneObject(name).AddComponent<RectTransform>();
            rt.SetParent(parent, false);
            rt.SizeDelta = size;
            rt.AnchoredPosition = at;
            return rt;
        }
        var box = Node("Box7", canvas, new Vector2(200, 60));
        var frame = Node("kuang", Node("InputBox", box, new Vector2(200, 60)), new Vector2(200, 60));
        for (var i = 0; i < 4; i++) Node("corner" + i, frame, new Vector2(10, 10));
        box.SceneObject.AddComponent<Image>();
        box.SceneObject.AddComponent<DragEmojiInputField>().index = 7;
        var delete = Node("delete", box, new Vector2(36, 36), new Vector2(100, 30));
        delete.SceneObject.AddComponent<Image>();
        delete.SceneObject.AddComponent<Button>();
        var reported = new List<int>();
        // A callback that raises is the script's error; the box still goes, as the player asked.
        delete.SceneObject.AddComponent<DeleteInput>().onDleteObj = i =>
        {
            reported.Add(i);
            if (callbackRaises) throw new System.InvalidOperationException("the sticker list broke");
        };
        rig.Step(2);
        UIPointerInput.Position = new Vector2(500, 330);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step(2);
        Assert.Equal(new[] { 7 }, reported);
        Assert.True(box.SceneObject.IsDestroyed);
        Assert.Equal(callbackRaises ? 1 : 0, rig.Errors.Count(e => e.Contains("the sticker list broke", System.StringComparison.Ordinal)));
    }
}
