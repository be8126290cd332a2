/*
 * Drives the event system with a simulated pointer and checks which objects hear which events, and
 * in what order. The small handler classes append lines such as "down Target" to the static list
 * Recorder.Seen, which a test compares with the expected sequence. Tests that read the list clear
 * it first, because it outlives each rig. Pointer positions are screen pixels while objects are
 * placed from their parent's centre, so (400, 300) hits an object at the middle of the 800 by 600
 * canvas.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Canvas;

public class PointerEventTests
{
    /// <summary>Records every pointer event it gets, by kind and object.</summary>
    private sealed class Recorder : SceneBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Static so that the other handler classes can write to it too, which keeps the events of
        /// different objects in one sequence.
        /// </summary>
        public static readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) => Seen.Add("down " + Name);
        public void OnPointerUp(PointerEventData e) => Seen.Add("up " + Name);
        public void OnPointerClick(PointerEventData e) => Seen.Add("click " + Name);
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin " + Name);
        public void OnDrag(PointerEventData e) => Seen.Add("drag " + Name);
        public void OnEndDrag(PointerEventData e) => Seen.Add("end " + Name);
    }

    /// <summary>
    /// Has no drag interface, so a drag that starts on it can go to a parent.
    /// </summary>
    private sealed class PressOnly : SceneBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData e) => Recorder.Seen.Add("down " + Name);
        public void OnPointerUp(PointerEventData e) => Recorder.Seen.Add("up " + Name);
        public void OnPointerClick(PointerEventData e) => Recorder.Seen.Add("click " + Name);
    }

    /// <summary>
    /// Implements IDragHandler alone, without begin or end, and adds the x movement it was told to
    /// its line.
    /// </summary>
    private sealed class DragOnly : SceneBehaviour, IDragHandler
    {
        public void OnDrag(PointerEventData e) => Recorder.Seen.Add("drag " + Name + " " + e.Delta.x);
    }

    private sealed class Hover : SceneBehaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public void OnPointerEnter(PointerEventData e) => Recorder.Seen.Add("enter " + Name);
        public void OnPointerExit(PointerEventData e) => Recorder.Seen.Add("exit " + Name);
    }

    /// <summary>A graphic that draws nothing: hits still go by its rectangle.</summary>
    private sealed class Empty : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
    }

    /// <summary>
    /// Plays a path at one frame per point. A press starts where Held turns true and ends where it
    /// turns false, so a click takes at least two points.
    /// </summary>
    private static void Press(EngineRig rig, params (float X, float Y, bool Held)[] path)
    {
        foreach (var (x, y, held) in path) CanvasFixture.Pointer(rig, x, y, held);
    }

    // The hovered child goes away under the pointer: its parent hears the exit once the pointer is off it, and
    // no second enter while the pointer stays on it.
    [Fact]
    public void A_destroyed_hovered_child_leaves_its_parent_one_enter_and_one_exit()
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out _);
        var panel = CanvasFixture.Child<Empty>(canvas.Transform, "Panel", 0, 0, 200, 200);
        panel.SceneObject.AddComponent<Hover>();
        var inside = CanvasFixture.Child<Empty>(panel.Transform, "Inside", 0, 0, 50, 50);
        // Lies 300 from the panel's centre, outside the panel's 200 wide rectangle, so at x 700
        // the pointer is over the panel only through this child.
        var outside = CanvasFixture.Child<Empty>(panel.Transform, "Outside", 300, 0, 50, 50);
        rig.Step();

        CanvasFixture.Pointer(rig, 700, 300, false);
        // With the child gone nothing is left under the pointer, so the panel must hear its exit
        // in the next frame.
        EngineObject.DestroyImmediate(outside.SceneObject);
        rig.Step();
        Assert.Equal(new[] { "enter Panel", "exit Panel" }, Recorder.Seen);

        Recorder.Seen.Clear();
        CanvasFixture.Pointer(rig, 400, 300, false);
        // This child sits within the panel's own rectangle, so the pointer is still on the panel
        // after the removal. The panel must hear nothing until the move to (10, 10).
        EngineObject.DestroyImmediate(inside.SceneObject);
        rig.Step();
        CanvasFixture.Pointer(rig, 10, 10, false);
        Assert.Equal(new[] { "enter Panel", "exit Panel" }, Recorder.Seen);
    }

    [Fact]
    public void A_drag_on_the_pressed_object_runs_down_begin_drag_up_click_end_in_order()
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out _);
        var target = CanvasFixture.Child<Empty>(canvas.Transform, "Target", 0, 0, 200, 200);
        target.SceneObject.AddComponent<Recorder>();
        rig.Step();

        // The move to 430 gives the begin and the first drag in one frame, 440 gives the second
        // drag, and the release gives up, click and end. The click survives the drag because the
        // pressed object is also the dragged one.
        Press(rig, (400, 300, true), (430, 300, true), (440, 300, true), (440, 300, false));

        Assert.Equal(new[] { "down Target", "begin Target", "drag Target", "drag Target", "up Target", "click Target", "end Target" }, Recorder.Seen);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_childs_click_and_a_drag_handler_works_without_begin()
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out _);
        var list = CanvasFixture.Child<Empty>(canvas.Transform, "List", 0, 0, 400, 400);
        list.SceneObject.AddComponent<DragOnly>();
        var item = CanvasFixture.Child<Empty>(list.Transform, "Item", 0, 0, 100, 100);
        item.SceneObject.AddComponent<PressOnly>();
        rig.Step();

        // Item has no drag handler, so the 20 pixel move goes up to List. That ends Item's press
        // with an up before List hears its first drag, and the later release clicks nothing.
        Press(rig, (400, 300, true), (420, 300, true), (420, 300, false));

        Assert.Equal(new[] { "down Item", "up Item", "drag List 20" }, Recorder.Seen);
    }

    [Theory]
    [InlineData(false, "down Target|up Target")]
    [InlineData(true, "down Target|begin Target|drag Target|up Target|end Target")]
    public void Switching_the_events_off_mid_press_ends_the_press_there_and_a_release_meanwhile_clicks_nothing(bool drag, string expected)
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out var events);
        var target = CanvasFixture.Child<Empty>(canvas.Transform, "Target", 0, 0, 200, 200);
        target.SceneObject.AddComponent<Recorder>();
        rig.Step();

        // Without a drag the second point repeats the first, so only a press is open when the
        // events go off. With one, the 30 pixel move has already begun a drag.
        Press(rig, (400, 300, true), (drag ? 430 : 400, 300, true));
        events.Enabled = false;
        // The button is let go while the events are off, and no click may come of it, now or once
        // they are back on.
        Press(rig, (430, 300, false));
        events.Enabled = true;
        // Two idle frames with the events on again, in which a late click or a second up would
        // show.
        Press(rig, (430, 300, false), (430, 300, false));

        Assert.Equal(expected.Split('|'), Recorder.Seen);
    }

    /// <summary>Switches the event system off from inside one of its own handlers, as a script blocking input would.</summary>
    private sealed class SwitchOff : SceneBehaviour, IPointerDownHandler, IBeginDragHandler
    {
        public string When = "";
        public void OnPointerDown(PointerEventData e) => Off("down");
        public void OnBeginDrag(PointerEventData e) => Off("begin");

        /// <summary>
        /// Acts only when the step equals When, so one component can cut the press at either point.
        /// Without a current event system it does nothing.
        /// </summary>
        private void Off(string step)
        {
            if (step == When && EventSystem.Current is { } events) events.Enabled = false;
        }
    }

    // The press its own handler cut short still ends on the objects that heard it begin: the pressed one hears the
    // pointer go up, the dragged one the drag end, and nothing moves or clicks after the switch.
    [Theory]
    [InlineData("down", "down Target|up Target")]
    [InlineData("begin", "down Target|begin Target|up Target|end Target")]
    public void Events_switched_off_by_a_handler_of_the_press_still_end_that_press(string when, string expected)
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out var events);
        var target = CanvasFixture.Child<Empty>(canvas.Transform, "Target", 0, 0, 200, 200);
        target.SceneObject.AddComponent<Recorder>();
        target.SceneObject.AddComponent<SwitchOff>().When = when;
        rig.Step();

        // The whole drag is played, but the events go off in the first or second frame and the
        // later points reach nobody. In the begin case even the drag that normally follows in the
        // same frame is missing.
        Press(rig, (400, 300, true), (430, 300, true), (440, 300, true), (440, 300, false));
        events.Enabled = true;
        target.SceneObject.GetComponent<SwitchOff>()!.When = "";
        Press(rig, (440, 300, false), (440, 300, false));

        Assert.Equal(expected.Split('|'), Recorder.Seen);
    }

    /// <summary>A graphic whose hit test of a subclass fails every time it is asked.</summary>
    private sealed class BrokenHitTest : Graphic, IPointerClickHandler
    {
        public override bool IsRaycastLocationValid(Vector2 localPoint) => throw new System.InvalidOperationException("hit test broke");
        /// <summary>
        /// Would record "click Cover" if the failing graphic counted as hit, which the expected
        /// list rules out.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Recorder.Seen.Add("click " + Name);
    }

    // A hit test that raises lets the pointer past its graphic, to what lies under it, instead of unwinding through
    // the frame's pointer step and leaving every control dead; it is told once, not on every frame it is asked.
    [Fact]
    public void A_hit_test_that_raises_lets_the_pointer_through_and_is_told_once()
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out _);
        var target = CanvasFixture.Child<Empty>(canvas.Transform, "Target", 0, 0, 200, 200);
        target.SceneObject.AddComponent<PressOnly>();
        // Added after Target with the same rectangle, so it lies on top and would take the press
        // if its hit test counted as a hit.
        CanvasFixture.Child<BrokenHitTest>(canvas.Transform, "Cover", 0, 0, 200, 200);
        rig.Step();

        // Two full clicks keep asking the hit test, yet only one error may be logged.
        Press(rig, (400, 300, true), (400, 300, false), (400, 300, true), (400, 300, false));

        Assert.Equal(new[] { "down Target", "up Target", "click Target", "down Target", "up Target", "click Target" }, Recorder.Seen);
        Assert.Single(rig.Errors, e => e.Contains("hit test broke"));
    }

    /// <summary>A graphic whose hit test fails always and whose mesh fill fails once asked to.</summary>
    private sealed class BrokenHitTestAndFill : Graphic
    {
        /// <summary>
        /// Starts false so that the first fill works and the hit test is the first step to fail.
        /// </summary>
        public bool FillBreaks;
        public override bool IsRaycastLocationValid(Vector2 localPoint) => throw new System.InvalidOperationException("hit test broke");

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            if (FillBreaks) throw new System.InvalidOperationException("fill broke");
            base.OnPopulateMesh(vh);
        }
    }

    // Told once for each step that fails: a graphic whose hit test had been told kept a later failing fill unheard.
    [Fact]
    public void Each_failing_step_of_one_graphic_is_told_once()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var cover = CanvasFixture.Child<BrokenHitTestAndFill>(canvas.Transform, "Cover", 0, 0, 200, 200);
        rig.Step();
        // Makes the hit test fail, and be reported, before any fill has failed.
        Press(rig, (400, 300, true), (400, 300, false));
        cover.FillBreaks = true;
        // Setting the flag does not cause a fill; marking the vertices dirty does. The second
        // round below repeats the failure, which must not add a second report.
        cover.SetVerticesDirty();
        rig.Step(2);
        cover.SetVerticesDirty();
        rig.Step(2);

        Assert.Single(rig.Errors, e => e.Contains("hit test broke"));
        Assert.Single(rig.Errors, e => e.Contains("fill broke"));
    }

    [Fact]
    public void Events_bubble_to_the_first_object_with_a_handler_and_reach_all_its_handlers()
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out _);
        var button = CanvasFixture.Child<Image>(canvas.Transform, "Button", 0, 0, 100, 50);
        var b = button.SceneObject.AddComponent<Button>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        button.SceneObject.AddComponent<PressOnly>();
        // Covers the whole button, so the pointer lands on the text. It has no handler, so the
        // events climb to Button, where both the Button component and PressOnly hear them.
        var label = CanvasFixture.Child<Text>(button.Transform, "Label", 0, 0, 100, 50);
        label.TextValue = "OK";
        rig.Step();

        Press(rig, (400, 300, true), (400, 300, false));

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "down Button", "up Button", "click Button" }, Recorder.Seen);
    }

    [Fact]
    public void Masks_clip_hits_and_a_group_that_does_not_block_lets_them_through()
    {
        using var rig = EngineRig.Boot();
        Recorder.Seen.Clear();
        var canvas = CanvasFixture.Overlay(out var events);
        // Fills the screen and is the first sibling, so it lies behind the viewport and catches
        // what the mask or the group lets through.
        var room = CanvasFixture.Child<Empty>(canvas.Transform, "Room", 0, 0, 800, 600);
        room.SceneObject.AddComponent<PressOnly>();
        var viewport = CanvasFixture.Rect(canvas.Transform, "Viewport", 0, 0, 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = CanvasFixture.Child<Empty>(viewport, "Content", 0, 0, 400, 100);
        content.SceneObject.AddComponent<PressOnly>();
        rig.Step();

        // The mask leaves x from 350 to 450. Content spans 200 to 600, so 420 hits it, while 520
        // is on its rectangle but cut off and goes to Room.
        Press(rig, (420, 300, true), (420, 300, false));
        Press(rig, (520, 300, true), (520, 300, false));
        Assert.Equal(new[] { "down Content", "up Content", "click Content", "down Room", "up Room", "click Room" }, Recorder.Seen);
        // The pointer still rests at 520 after the release, which is over Room.
        Assert.True(events.IsPointerOverGameObject());

        Recorder.Seen.Clear();
        // Set on the viewport, the group also covers Content below it, so the point that hit
        // Content before now reaches Room.
        viewport.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Press(rig, (420, 300, true), (420, 300, false));
        Assert.Equal("down Room", Recorder.Seen[0]);
    }

    [Fact]
    public void Slider_and_toggle_follow_the_pointer()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var slider = CanvasFixture.Child<Image>(canvas.Transform, "Slider", 0, 0, 200, 20).SceneObject.AddComponent<Slider>();
        var toggle = CanvasFixture.Child<Image>(canvas.Transform, "Toggle", 0, -100, 40, 40).SceneObject.AddComponent<Toggle>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        rig.Step();

        // The slider spans x from 300 to 500, so the press at 350 gives 0.25 and the drag to 450
        // gives 0.75. The release at 460 would be 0.8, but the value stays at the last held point.
        Press(rig, (350, 300, true), (450, 300, true), (460, 300, false));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.25f, values[0], 3);

        // The toggle lies 100 below the canvas centre, which is y = 300 - 100 = 200 because screen
        // y grows upwards.
        Press(rig, (400, 200, true), (400, 200, false));
        Assert.False(toggle.IsOn);
    }
}
