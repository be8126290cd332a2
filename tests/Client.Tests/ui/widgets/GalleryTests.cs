using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The carousel and the drag rotation, worked by replayed pointer input through the event system.</summary>
public sealed class GalleryTests
{
    // A carousel filling an 800 × 600 screen, its track 500 units to each side: v = 0.5 is the screen centre and
    // each 0.2 of track is 200 pixels.
    private static UIGallery Gallery(int count, EngineRig rig)
    {
        CanvasScreen.SetSize(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        canvas.SceneObject.AddComponent<global::UI.UICoordinateConvertor>();
        var rt = new SceneObject("Gallery").AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(800, 600);
        rt.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var gallery = rt.SceneObject.AddComponent<UIGallery>();
        gallery.Rect = rt;
        for (var i = 0; i < count; i++)
        {
            var card = new SceneObject("Card" + i).AddComponent<RectTransform>();
            card.SetParent(rt, false);
            card.SizeDelta = new Vector2(100, 100);
            var item = card.SceneObject.AddComponent<UIGalleryItem>();
            item.id = i;
            item.img = card.SceneObject.AddComponent<Image>();
        }
        rig.Step();
        gallery.Refresh();
        rig.Step();
        return gallery;
    }

    // Cards New0, New1, … put under the gallery, with ids from 10, not yet taken up by it.
    private static void NewCards(UIGallery g, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var card = new SceneObject("New" + i).AddComponent<RectTransform>();
            card.SetParent(g.Rect, false);
            card.SizeDelta = new Vector2(100, 100);
            card.SceneObject.AddComponent<UIGalleryItem>().id = 10 + i;
        }
    }

    private static float[] Values(UIGallery g) => g.Items.Select(i => i.v).ToArray();

    // A drag in five steps; <paramref name="held"/> looks at the cards before the release starts their snap.
    private static void Drag(EngineRig rig, float fromX, float dx, System.Action? held = null)
    {
        UIPointerInput.Position = new Vector2(fromX, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 5; i++)
        {
            UIPointerInput.Position = new Vector2(fromX + dx * i / 5, 300);
            rig.Step();
        }
        held?.Invoke();
        UIPointerInput.Held = false;
        rig.Step();
    }

    private static void Near(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++) Assert.True(System.MathF.Abs(expected[i] - actual[i]) < 1e-3f, string.Join(", ", actual));
    }

    [Fact]
    public void Three_cards_spring_back_into_their_rest_range()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Equal((0.1f, 0.9f), (g.VMin, g.VMax));
        UIGalleryItem? ended = null;
        g.SetMoveEndActiong(i => ended = i);

        Drag(rig, 700, -250, () => Near(new[] { 0f, 0.2f, 0.4f }, Values(g)));
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.1f, 0.3f, 0.5f }, Values(g));
        Assert.Same(g.Items[2], ended);
        // Position, size and opacity follow the curves: the centre card stands in the middle, whole and opaque.
        Assert.Equal(0f, ((RectTransform)g.Items[2].Transform).AnchoredPosition.x, 2);
        Assert.Equal(1f, g.Items[2].sv, 3);
        Assert.Equal(1f, g.Items[2].img!.Color.a, 3);
        Assert.Equal(-400f, ((RectTransform)g.Items[0].Transform).AnchoredPosition.x, 2);
        // Drawn last is the largest.
        Assert.Equal(g.Rect!.ChildCount - 1, g.Items[2].Transform.GetSiblingIndex());
    }

    [Fact]
    public void Seven_cards_turn_endlessly_and_snap_toward_the_drag()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        // Taking them up wraps the two beyond the rest range to the front.
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f }, Values(g));
        Assert.Equal(new[] { 5, 6, 0, 1, 2, 3, 4 }, g.Items.Select(i => i.id));

        // Left by 0.15: the first card falls below 0 and goes behind the last; the release snaps back by 0.05.
        Drag(rig, 600, -75, () =>
        {
            Assert.Equal(new[] { 6, 0, 1, 2, 3, 4, 5 }, g.Items.Select(i => i.id));
            Near(new[] { 0.15f, 0.35f, 0.55f, 0.75f, 0.95f, 1.15f, 1.35f }, Values(g));
        });
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f }, Values(g));

        // Right by 0.05: the release snaps forward by the remaining 0.15.
        Drag(rig, 300, 25);
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f }, Values(g));
        Assert.Equal(new[] { 5, 6, 0, 1, 2, 3, 4 }, g.Items.Select(i => i.id));
    }

    // A fling across several whole tracks in one frame turns the ring round as often and lands it on its places:
    // wrapped once a frame, one card past each end at a time, it left every card off the track.
    [Theory]
    [InlineData(0f, 790f)]
    [InlineData(790f, -790f)]
    public void A_fling_past_the_whole_track_in_one_frame_lands_every_card_on_it(float fromX, float dx)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(5, rig);
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }, Values(g));
        // 100 units of track to each side: the fling is some eight tracks long.
        g.Width = 100;
        UIPointerInput.Position = new Vector2(fromX, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Position = new Vector2(fromX + dx, 300);
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Equal(5, g.Items.Select(i => i.id).Distinct().Count());
    }

    [Fact]
    public void A_clicked_card_comes_to_the_centre_and_the_arrows_step_one_card()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        var ends = new List<int>();
        g.SetMoveEndActiong(i => ends.Add(i!.id));
        // The card at v = 0.3 stands 200 pixels left of the centre.
        var card = g.Items[1];
        Assert.Equal(0.3f, card.v, 3);
        UIPointerInput.Position = new Vector2(200, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        rig.StepUntil(() => !g._anim);
        Assert.Equal(0.5f, card.v, 3);
        Assert.Equal(new[] { card.id }, ends);

        g.ToNext();
        rig.StepUntil(() => !g._anim);
        Assert.Equal(0.3f, card.v, 3);
        // A move-end handler taken off by an earlier one is not called in that same move's end.
        System.Action<UIGalleryItem?> late = i => ends.Add(-1);
        g.SetMoveEndActiong(_ => g.MoveEnd -= late);
        g.SetMoveEndActiong(late);
        g.ToNext();
        rig.StepUntil(() => !g._anim);
        Assert.DoesNotContain(-1, ends);
        g.ToBefore();
        rig.StepUntil(() => !g._anim);
        // A second step asked for while one runs starts over from where the cards are.
        g.ToBefore();
        rig.Step(3);
        g.ToBefore();
        rig.StepUntil(() => !g._anim);
        Assert.Equal(0.5f, card.v, 3);
        g.ToBefore();
        rig.StepUntil(() => !g._anim);
        Assert.Equal(0.7f, card.v, 3);
        Assert.True(Values(g).All(v => System.MathF.Abs((v - 0.1f) / 0.2f - System.MathF.Round((v - 0.1f) / 0.2f)) < 1e-3f));
    }

    // Refilled in mid-move (a tab switched while a clicked card was coming to the centre), the new cards rest where
    // they are taken up: the old move's remaining distance belongs to the cards it was started for.
    [Fact]
    public void Cards_refilled_in_mid_move_rest_on_their_own_places()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        UIPointerInput.Position = new Vector2(600, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step(3);
        Assert.True(g._anim);
        g.Clear();
        NewCards(g, 3);
        g.Refresh();
        rig.Step(60);
        Assert.Equal(new[] { 10, 11, 12 }, g.Items.Select(i => i.id));
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Equal(10, g.Current!.id);
    }

    // A refill that clears twice (a tab switch, then the refill's own clear) or destroys the old cards itself takes
    // up only the new cards: the second clear forgot the first one's cards, and the refill took the dying cards up
    // again, set the new ones on places past them, off the track, and told a dying card as the centre one.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_refill_in_the_frame_the_old_cards_go_takes_up_only_the_new_ones(bool clearTwice, bool listKept)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        var told = new List<UIGalleryItem?>();
        g.SetMoveEndActiong(told.Add);
        if (clearTwice)
        {
            g.Clear();
            g.Clear();
        }
        else
        {
            foreach (var old in g.Items) EngineObject.Destroy(old.SceneObject);
        }
        NewCards(g, 3);
        if (!clearTwice && !listKept) g.Items.Clear();
        g.Refresh();
        Assert.Equal(new[] { 10, 11, 12 }, g.Items.Select(i => i.id));
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Equal(10, Assert.Single(told)!.id);
        rig.Step(60);
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
    }

    // An owner may destroy only the card part of its old cards, or replace it on the same card: the dying parts stand
    // until the frame ends, and a refill in that frame held them beside the new cards and told one as the centre.
    [Fact]
    public void A_refill_in_the_frame_the_old_card_parts_go_takes_up_only_the_standing_ones()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        var told = new List<UIGalleryItem?>();
        g.SetMoveEndActiong(told.Add);
        var old = g.Items.ToArray();
        foreach (var item in old) EngineObject.Destroy(item);
        old[2].SceneObject.AddComponent<UIGalleryItem>().id = 20;
        NewCards(g, 2);
        g.Refresh();
        Assert.Equal(new[] { 20, 10, 11 }, g.Items.Select(i => i.id));
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Equal(20, Assert.Single(told)!.id);
        rig.Step(60);
        Assert.Equal(new[] { 20, 10, 11 }, g.Items.Select(i => i.id));
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
    }

    // A card of another carousel handed to ToLaster was taken in: both carousels then moved it, over each other.
    [Fact]
    public void Only_a_card_of_the_carousel_goes_behind_its_last_one()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        var stranger = new SceneObject("Stranger").AddComponent<UIGalleryItem>();
        var e = Assert.Throws<System.ArgumentException>(() => g.ToLaster(stranger));
        Assert.Equal(("item", "UIGallery.ToLaster: the card Stranger is not one of the cards of the carousel on Gallery"), (e.ParamName, e.Message.Split(" (Parameter")[0]));
        Assert.Equal(new[] { 0, 1, 2 }, g.Items.Select(i => i.id));
        Assert.Throws<System.ArgumentNullException>(() => g.ToLaster(null!));
        g.ToLaster(g.Items[0]);
        Assert.Equal(new[] { 1, 2, 0 }, g.Items.Select(i => i.id));
        Near(new[] { 0.7f, 0.9f, 1.1f }, Values(g));
    }

    // Dragged away and brought back to where it was, the carousel rests where it stands: the snap toward the drag is
    // for a card left between two places, not one already on its own.
    [Theory]
    [InlineData(50f)]
    [InlineData(-50f)]
    [InlineData(100f)]
    public void Cards_dragged_away_and_back_stay_on_their_places(float dx)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        var ids = g.Items.Select(i => i.id).ToArray();
        UIPointerInput.Position = new Vector2(400, 300);
        UIPointerInput.Held = true;
        rig.Step();
        foreach (var x in new[] { dx / 2, dx, dx / 2, 0f })
        {
            UIPointerInput.Position = new Vector2(400 + x, 300);
            rig.Step();
        }
        UIPointerInput.Held = false;
        rig.Step(60);
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f }, Values(g));
        Assert.Equal(ids, g.Items.Select(i => i.id));
    }

    [Fact]
    public void A_tap_after_pulling_the_cards_past_their_end_still_brings_a_card_to_the_centre()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        // Right by 0.25: the first card passes the end of the rest range and springs back to it.
        Drag(rig, 300, 250);
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));

        // A tap on the card at 0.7, 200 pixels right of the centre.
        UIPointerInput.Position = new Vector2(600, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        Assert.True(g._anim);
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.3f, 0.5f, 0.7f }, Values(g));
    }

    // On a narrow track the cards past its ends stand, unseen, at its edge and reach over the last card shown. A tap
    // there is for the card the player sees, and one where only an unseen card stands is no tap on a card.
    [Fact]
    public void A_tap_goes_to_the_card_shown_and_not_to_one_unseen_past_the_end()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        g.Width = 260;
        foreach (var item in g.Items)
        {
            ((RectTransform)item.Transform).SizeDelta = new Vector2(120, 120);
            item.Refresh();
        }
        rig.Step();
        var shown = g.Items.Single(i => System.MathF.Abs(i.v - 0.9f) < 1e-3f);
        var centre = g.Current;
        void Tap(float x)
        {
            UIPointerInput.Position = new Vector2(x, 300);
            UIPointerInput.Held = true;
            rig.Step();
            UIPointerInput.Held = false;
            rig.Step();
            rig.StepUntil(() => !g._anim);
        }

        // 270 pixels right of the centre only the unseen cards stand.
        Tap(400 + 270);
        Assert.Same(centre, g.Current);
        Assert.Equal(0.9f, shown.v, 3);
        // 237 pixels right is the right edge of the card at 0.9, under the unseen ones.
        Tap(400 + 237);
        Assert.Same(shown, g.Current);
        Assert.Equal(0.5f, shown.v, 3);
    }

    [Fact]
    public void A_speed_curve_that_eases_out_to_a_stop_still_lands_the_cards_and_ends()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        g.SpeedCurve = Curve.Linear(0, 1, 1, 0);
        var ends = 0;
        g.SetMoveEndActiong(_ => ends++);
        g.AnimToEnd(-0.2f);
        rig.StepUntil(() => !g._anim, 300);
        Near(new[] { 0.3f, 0.5f, 0.7f }, Values(g));
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData("1/0")]
    [InlineData("-1/0")]
    public void An_endless_distance_is_refused_by_name_and_the_cards_stay_at_rest(string k)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        var ends = 0;
        g.SetMoveEndActiong(_ => ends++);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        var refused = lua.DoString("local ok, err = pcall(function() gallery:AnimToEnd(" + k + ") end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("finite", (string)refused[1]!);
        rig.Step(30);
        Assert.False(g._anim);
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Equal(0, ends);
        g.AnimToEnd(-0.2f);
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.3f, 0.5f, 0.7f }, Values(g));
    }

    // A factor written by a script in mid-move: below 0 the cards ran away from their end for good.
    [Fact]
    public void A_speed_factor_below_0_is_taken_as_1_and_the_move_still_lands()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        var ends = 0;
        g.SetMoveEndActiong(_ => ends++);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        lua.DoString("gallery:AnimToEnd(-0.2) gallery._anim_speed = -1");
        rig.StepUntil(() => !g._anim, 300);
        Near(new[] { 0.3f, 0.5f, 0.7f }, Values(g));
        Assert.Equal(1, ends);
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("is no speed; taken as 1", System.StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0/0")]
    [InlineData("math.huge")]
    [InlineData("-math.huge")]
    public void A_card_dragged_by_no_finite_step_is_refused_by_name_and_keeps_its_place(string d)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        var r = lua.DoString("local ok, err = pcall(function() gallery.Items[2]:Drag(" + d + ") end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("UIGalleryItem.Drag", (string)r[1]!, System.StringComparison.Ordinal);
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f }, Values(g));
    }

    // Cards laid out no distance apart, or less than none, were stacked on one place, or sent further off at each
    // wrap, and ran off the track for good. Taking them up is refused by name; a spacing written later leaves the
    // cards with the finger, neither wrapped nor snapped, and is said once.
    // A panel sets its carousel up before it shows it: taken up only when shown, the cards never came, without a word.
    // A card its owner hid is still left out.
    [Fact]
    public void A_carousel_set_up_while_hidden_takes_up_the_cards_its_owner_shows()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        NewCards(g, 4);
        g.Rect!.GetChild(1).SceneObject.SetActive(false);
        g.SceneObject.SetActive(false);
        g.Refresh();
        g.SceneObject.SetActive(true);
        rig.Step();
        Assert.Equal(new[] { 10, 12, 13 }, g.Items.Select(i => i.id).ToArray());
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Equal(0f, ((RectTransform)g.Items[0].Transform).AnchoredPosition.x, 2);
    }

    // Made by a script that gave it no rectangle to hold its cards, or one since destroyed, it showed none, without a word.
    [Fact]
    public void A_carousel_without_its_rect_says_so_at_refresh()
    {
        using var rig = EngineRig.Boot();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("bare", new SceneObject("Bare").AddComponent<UIGallery>());
        var lost = Gallery(3, rig);
        lua.SetGlobal("lost", lost);
        lua.DoString("bare:Refresh() local r = Engine.SceneObject('Cards'):AddComponent(typeof(Engine.UI.RectTransform)) lost.Rect = r Engine.EngineObject.DestroyImmediate(r.SceneObject) lost:Refresh()");
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Error && l.Text.Contains("gallery Bare: it has no Rect to hold its cards", System.StringComparison.Ordinal));
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Error && l.Text.Contains("gallery Gallery: it has no Rect (it was destroyed) to hold", System.StringComparison.Ordinal));
    }

    // A width of 0, or one a script wrote below 0, left the carousel dead under the finger without a word.
    [Theory]
    [InlineData(0f)]
    [InlineData(-500f)]
    public void A_carousel_with_no_positive_width_says_once_that_its_cards_do_not_follow_the_finger(float width)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        var before = Values(g);
        g.Width = width;
        Drag(rig, 600, -300);
        Drag(rig, 300, 200);
        rig.Step(60);
        Near(before, Values(g));
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("gallery Gallery: Width " + width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no positive width", System.StringComparison.Ordinal));
    }

    // A track a few millionths wide turned a finger's travel into a step of many millions of places, past a float's
    // precision: every card ended on the same value, one over the other, and the carousel never came apart again.
    [Theory]
    [InlineData(1e-30f, 5)]
    [InlineData(1e-30f, 7)]
    [InlineData(1e-6f, 7)]
    public void A_carousel_on_a_tiny_width_keeps_its_cards_apart_under_the_finger(float width, int count)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(count, rig);
        g.Width = width;
        Drag(rig, 600, -300);
        rig.Step(120);
        var values = Values(g);
        Assert.All(values, v => Assert.True(float.IsFinite(v), string.Join(", ", values)));
        for (var i = 1; i < values.Length; i++) Assert.Equal(g.AddValue, values[i] - values[i - 1], 3);
        foreach (var card in g.Items) Assert.True(float.IsFinite(((RectTransform)card.Transform).AnchoredPosition.x));
    }

    // The carousel runs in every frame of a screen that shows it: at rest and turning, it puts nothing on the heap.
    // Its cards fade an image and a label of their own each, as the sample's do: each card walked its lists through
    // a new enumerator in every frame of a turn.
    [Fact]
    public void A_carousel_at_rest_or_turning_allocates_nothing_per_frame()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        foreach (var item in g.Items)
        {
            var face = new SceneObject("Face").AddComponent<RectTransform>();
            face.SetParent(item.Transform, false);
            item.imgList.Add(face.SceneObject.AddComponent<Image>());
            var label = new SceneObject("Label").AddComponent<RectTransform>();
            label.SetParent(item.Transform, false);
            item.txtList.Add(label.SceneObject.AddComponent<Text>());
        }
        rig.Step(10);
        var before = System.GC.GetAllocatedBytesForCurrentThread();
        rig.Step(30);
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        g.AnimToEnd(0.6f);
        rig.Step();
        before = System.GC.GetAllocatedBytesForCurrentThread();
        rig.Step(20);
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(g._anim);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-0.2")]
    [InlineData("math.huge")]
    public void A_spacing_that_is_no_distance_is_refused_by_name_and_the_cards_stay_together(string add)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        var before = g.Items.ToDictionary(i => i.id, i => i.v);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        var r = lua.DoString("gallery.AddValue = " + add + " local ok, err = pcall(gallery.Refresh, gallery) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("UIGallery.Refresh: gallery Gallery: AddValue", (string)r[1]!, System.StringComparison.Ordinal);
        Drag(rig, 600, -300);
        Drag(rig, 300, 100);
        rig.Step(60);
        var moved = g.Items.Select(i => i.v - before[i.id]).ToArray();
        Assert.True(moved[0] < -0.1f, "the cards did not follow the finger");
        Assert.All(moved, m => Assert.Equal(moved[0], m, 3));
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("AddValue", System.StringComparison.Ordinal));
    }

    // An endless start put every card taken up at no place on the track without a word, and the next arrow failed
    // as an endless distance; an endless offset on one card left a hole in the ring where it should have stood.
    [Theory]
    [InlineData("math.huge")]
    [InlineData("-math.huge")]
    public void An_endless_start_is_refused_by_name_and_an_endless_card_offset_is_taken_as_none(string endless)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        NewCards(g, 7);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        lua.SetGlobal("card", g.Rect!.GetChild(3).SceneObject.GetComponent<UIGalleryItem>());
        var r = lua.DoString("gallery.StartValue = " + endless + " local ok, err = pcall(gallery.Refresh, gallery) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("UIGallery.Refresh: gallery Gallery: StartValue", (string)r[1]!, System.StringComparison.Ordinal);
        Assert.Empty(g.Items);

        lua.DoString("gallery.StartValue = 0.5 card.v = " + endless + " gallery:Refresh()");
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f }, Values(g));
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("gallery Gallery: card New3", System.StringComparison.Ordinal));
        g.ToNext();
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.3f }, Values(g));
        Assert.Empty(rig.Errors);
    }

    // A background laid under the cards in their rectangle was put after them from the first frame, and drawn over them.
    [Fact]
    public void The_cards_are_drawn_in_order_of_size_between_the_other_children_of_their_rectangle()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        new SceneObject("Back").AddComponent<RectTransform>().SetParent(g.Rect!, false);
        NewCards(g, 5);
        new SceneObject("Frame").AddComponent<RectTransform>().SetParent(g.Rect!, false);
        g.Refresh();
        rig.Step();
        string[] Children() => Enumerable.Range(0, g.Rect!.ChildCount).Select(i => g.Rect.GetChild(i).Name).ToArray();
        for (var turn = 0; turn < 2; turn++)
        {
            // The card in the centre is drawn last of the cards.
            Assert.Equal("Back", Children()[0]);
            Assert.Equal("Frame", Children()[^1]);
            Assert.Equal(g.Current!.Name, Children()[^2]);
            g.ToNext();
            rig.StepUntil(() => !g._anim);
            rig.Step();
        }
    }

    // A card a script makes as a plain object holding its pictures has no anchors: it stayed on the centre, whole
    // and opaque, however the carousel turned, without a word.
    [Fact]
    public void A_card_made_as_a_plain_object_stands_and_scales_by_its_place_on_the_track()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        lua.DoString("""
            for i = 0, 2 do
              local card = Engine.SceneObject("Plain" .. i)
              card.Transform:SetParent(gallery.Rect, false)
              card:AddComponent(typeof(UIGalleryItem)).id = i
              local pic = Engine.SceneObject("Pic" .. i)
              pic.Transform:SetParent(card.Transform, false)
              card:GetComponent(typeof(UIGalleryItem)).imgList:Add(pic:AddComponent(typeof(Engine.UI.Image)))
            end
            gallery:Refresh()
            """);
        // Each 0.2 of track is 200 units of the rectangle.
        float[] Places() => g.Items.Select(i => i.Transform.LocalPosition.x / 1000).ToArray();
        Near(new[] { 0f, 0.2f, 0.4f }, Places());
        Assert.Equal(g.GetScale(0.9f), g.Items[2].Transform.LocalScale.x, 3);
        Assert.True(g.GetScale(0.9f) < 0.9f);
        g.ToNext();
        rig.StepUntil(() => !g._anim);
        Near(new[] { -0.2f, 0f, 0.2f }, Places());
        Assert.Equal(1f, g.Items[1].Transform.LocalScale.x, 3);
    }

    // An infinite width or largest scale put every card at an infinite place or size, drawn nowhere, for good.
    [Theory]
    [InlineData("gallery.Width = math.huge")]
    [InlineData("gallery.MaxScale = math.huge")]
    [InlineData("gallery.MaxScale = -math.huge")]
    public void A_card_with_no_finite_place_or_size_stays_where_it_was_and_is_told_once(string write)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        lua.DoString(write + " gallery:ToNext()");
        rig.StepUntil(() => !g._anim, 300);
        lua.DoString("gallery:Refresh()");
        rig.Step();
        foreach (var card in g.Items)
        {
            var at = ((RectTransform)card.Transform).AnchoredPosition;
            var size = card.Transform.LocalScale;
            Assert.True(float.IsFinite(at.x + size.x + size.y), card.Name + " at " + at + " scaled " + size);
        }
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("gallery Gallery: card", System.StringComparison.Ordinal));
    }

    // The move's flag, distance and direction are the scripts' to write. The flag raised with no distance, or the
    // distance zeroed mid-move, turned every card to NaN for good; a direction cleared mid-move never ended. Its
    // progress written as an infinity threw every card to an infinite place, or never ended.
    [Theory]
    [InlineData("gallery._anim = true")]
    [InlineData("gallery:AnimToEnd(0.2) gallery.AddV = 0")]
    [InlineData("gallery:AnimToEnd(0.2) gallery.AddV = math.huge")]
    [InlineData("gallery:AnimToEnd(0.2) gallery.Vk = 0")]
    [InlineData("gallery:AnimToEnd(0.2) gallery.Vtotal = math.huge")]
    [InlineData("gallery:AnimToEnd(0.2) gallery.Vtotal = -math.huge")]
    public void A_move_whose_numbers_a_script_writes_stops_or_lands_and_the_cards_stay_on_the_track(string write)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(7, rig);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        lua.DoString(write);
        rig.StepUntil(() => !g._anim, 300);
        Assert.True(Values(g).All(float.IsFinite), string.Join(", ", Values(g)));
        lua.DoString("gallery:ToNext()");
        rig.StepUntil(() => !g._anim, 300);
        Assert.Equal(0.5f, g.Current!.v, 3);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Move_end_handlers_see_the_cards_wrapped_and_one_that_raises_costs_only_itself()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        var seen = new List<int[]>();
        g.SetMoveEndActiong(_ => throw new System.InvalidOperationException("handler broke"));
        g.SetMoveEndActiong(_ => seen.Add(g.Items.Select(i => i.id).ToArray()));
        for (var i = 0; i < 7; i++)
        {
            var card = new SceneObject("Card" + i).AddComponent<RectTransform>();
            card.SetParent(g.Rect!, false);
            card.SceneObject.AddComponent<UIGalleryItem>().id = i;
        }
        g.Refresh();
        // Told after the two cards beyond the range went to the front.
        Assert.Equal(new[] { 5, 6, 0, 1, 2, 3, 4 }, Assert.Single(seen));
        Assert.Single(rig.Errors, e => e.Contains("gallery Gallery") && e.Contains("handler broke"));
    }

    [Fact]
    public void Cards_hidden_in_mid_drag_come_to_rest_when_shown_again()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        UIPointerInput.Position = new Vector2(700, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 5; i++)
        {
            UIPointerInput.Position = new Vector2(700 - 50 * i, 300);
            rig.Step();
        }
        Near(new[] { 0f, 0.2f, 0.4f }, Values(g));
        g.SceneObject.SetActive(false); // the panel closes under the finger
        UIPointerInput.Held = false;
        rig.Step();
        g.SceneObject.SetActive(true);
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.1f, 0.3f, 0.5f }, Values(g));
    }

    // A panel refresh hides and shows the carousel under a dragging finger: the cards stay with the finger, and
    // come to rest, and say so, only once it lets go.
    [Fact]
    public void Cards_hidden_and_shown_again_in_mid_drag_rest_only_when_the_finger_lets_go()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(5, rig);
        var told = 0;
        g.SetMoveEndActiong(_ => told++);
        UIPointerInput.Position = new Vector2(700, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 3; i++)
        {
            UIPointerInput.Position = new Vector2(700 - 30 * i, 300);
            rig.Step();
        }
        g.SceneObject.SetActive(false);
        g.SceneObject.SetActive(true);
        var held = Values(g);
        // The finger rests, then drags on.
        rig.Step(120);
        Near(held, Values(g));
        UIPointerInput.Position = new Vector2(580, 300);
        rig.Step();
        Assert.Equal(0, told);
        UIPointerInput.Held = false;
        rig.Step();
        rig.StepUntil(() => !g._anim);
        Assert.Equal(1, told);
    }

    [Fact]
    public void A_move_end_handler_that_refills_the_cards_is_not_told_again_from_inside()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(3, rig);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("gallery", g);
        // The scripts take up new cards whenever the carousel comes to rest.
        lua.DoString("told = 0 gallery:SetMoveEndActiong(function(current) told = told + 1 gallery:Refresh() end)");
        g.Refresh();
        Assert.Equal(1.0, lua.GetGlobal("told"));
        g.AnimToEnd(-0.2f);
        rig.StepUntil(() => !g._anim);
        Assert.Equal(2.0, lua.GetGlobal("told"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_drag_rotation_hidden_in_mid_drag_is_no_longer_dragging() => DragRotationHiddenInMidDrag(false);

    // Shown again while the finger still turns it, it is still dragging until the finger lets go.
    [Fact]
    public void A_drag_rotation_shown_again_under_the_finger_drags_until_it_lets_go() => DragRotationHiddenInMidDrag(true);

    private static void DragRotationHiddenInMidDrag(bool shownUnderTheFinger)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        var rotate = g.SceneObject.AddComponent<UIDragRotate>();
        rotate.target = new SceneObject("Model").Transform;
        UIPointerInput.Position = new Vector2(400, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 3; i++)
        {
            UIPointerInput.Position = new Vector2(400 + 20 * i, 300);
            rig.Step();
        }
        Assert.True(rotate.drag);
        g.SceneObject.SetActive(false);
        if (shownUnderTheFinger)
        {
            g.SceneObject.SetActive(true);
            UIPointerInput.Position = new Vector2(480, 300);
            rig.Step();
            Assert.True(rotate.drag);
        }
        UIPointerInput.Held = false;
        rig.Step();
        g.SceneObject.SetActive(true);
        rig.Step();
        Assert.False(rotate.drag);
    }

    // A script may put math.huge into these numbers: a turn by it, or an angle held to it, leaves NaN in the
    // rotation, and every later turn carries it along.
    [Theory]
    [InlineData(float.PositiveInfinity, 0f, 360f)]
    [InlineData(float.NegativeInfinity, 0f, 360f)]
    [InlineData(10f, float.PositiveInfinity, float.PositiveInfinity)]
    public void A_drag_by_an_infinite_speed_or_range_leaves_the_target_turned_soundly(float speed, float start, float end)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        var rotate = g.SceneObject.AddComponent<UIDragRotate>();
        var model = new SceneObject("Model").Transform;
        rotate.target = model;
        rotate.speed = speed;
        rotate.StartY = start;
        rotate.EndY = end;
        Drag(rig, 300, 200);
        var q = model.Rotation;
        Assert.True(float.IsFinite(q.x + q.y + q.z + q.w), "turned to " + q);
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("UIDragRotate on Gallery", System.StringComparison.Ordinal));

        // Numbers put right, the same drag turns it again.
        rotate.speed = 10f;
        rotate.StartY = 0f;
        rotate.EndY = 360f;
        var before = model.LocalEulerAngles;
        Drag(rig, 300, 200);
        Assert.NotEqual(before, model.LocalEulerAngles);
    }

    // A finite speed near the largest float times a long drag is an infinity: the drag was refused, and told as a
    // speed that is no finite number.
    [Fact]
    public void A_drag_by_a_speed_near_the_largest_float_turns_the_target_soundly()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        var rotate = g.SceneObject.AddComponent<UIDragRotate>();
        var model = new SceneObject("Model").Transform;
        rotate.target = model;
        rotate.speed = float.MaxValue;
        var before = model.Rotation;
        Drag(rig, 100, 1000);
        var q = model.Rotation;
        Assert.True(float.IsFinite(q.x + q.y + q.z + q.w), "turned to " + q);
        Assert.NotEqual(before, q);
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("UIDragRotate", System.StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(350f, 300f, 60f, 350f)]
    [InlineData(100f, 300f, 60f, 60f)]
    [InlineData(250f, 300f, 60f, 300f)]
    [InlineData(45f, 0f, 30f, 30f)]
    [InlineData(-5f, 0f, 30f, 0f)]
    [InlineData(350f, -30f, 30f, 350f)]
    [InlineData(200f, -30f, 30f, 330f)]
    [InlineData(330f, 10f, 90f, 10f)]
    [InlineData(100f, -90f, 400f, 100f)]
    public void Angles_keep_to_their_range_and_a_range_may_wrap_through_zero(float a, float start, float end, float kept) =>
        Assert.Equal(kept, UIDragRotate.CheckAngle(a, start, end));

    // A range written across 0 (-30 to 30), or one a quick turn leaves back past 0 (10 to 90), threw the target over
    // to its far bound: the angle read as nearly 360 was clamped to the top of the range.
    [Theory]
    [InlineData(-30f, 30f, 10f, 60f, 350f)]
    [InlineData(10f, 90f, 60f, 60f, 10f)]
    public void A_drag_past_0_keeps_the_target_at_the_near_end_of_its_range(float start, float end, float speed, float dx, float y)
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        var rotate = g.SceneObject.AddComponent<UIDragRotate>();
        var model = new SceneObject("Model").Transform;
        model.LocalEulerAngles = new Vector3(0f, start > 0f ? start : 0f, 0f);
        rotate.target = model;
        rotate.EnableY = false;
        (rotate.StartY, rotate.EndY, rotate.speed) = (start, end, speed);
        Drag(rig, 300, dx);
        Assert.Equal(y, model.LocalEulerAngles.y, 1);
    }

    [Fact]
    public void A_drag_turns_the_target_only_on_the_enabled_axis()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(0, rig);
        var rotate = g.SceneObject.AddComponent<UIDragRotate>();
        var model = new SceneObject("Model").Transform;
        rotate.target = model;
        rotate.EnableX = false;
        rotate.StartX = 0;
        rotate.EndX = 40;
        Drag(rig, 300, 200);
        Assert.Equal(Vector3.Zero, model.LocalEulerAngles);
        UIPointerInput.Position = new Vector2(400, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 5; i++)
        {
            UIPointerInput.Position = new Vector2(400, 300 - 12 * i);
            rig.Step();
        }
        // Down by 60 pixels turns it up about x by 60 × 10 × 1/60 degrees.
        Assert.Equal(10f, model.LocalEulerAngles.x, 2);
        Assert.Equal(0f, model.LocalEulerAngles.y, 2);
        Assert.True(rotate.drag);
        for (var i = 1; i <= 5; i++)
        {
            UIPointerInput.Position = new Vector2(400, 240 - 60 * i);
            rig.Step();
        }
        Assert.Equal(40f, model.LocalEulerAngles.x, 2);
        UIPointerInput.Held = false;
        rig.Step();
        Assert.False(rotate.drag);
    }

    [Fact]
    public void A_card_its_owner_destroys_leaves_the_carousel()
    {
        using var rig = EngineRig.Boot();
        var g = Gallery(4, rig);
        var ends = new List<UIGalleryItem?>();
        g.SetMoveEndActiong(ends.Add);
        // The owner takes away the card in the centre; the carousel goes on with the other three.
        var centre = g.Current!;
        EngineObject.Destroy(centre.SceneObject);
        rig.Step(2);
        Assert.DoesNotContain(centre, g.Items);
        Assert.Equal(3, g.Items.Count);
        Assert.Equal((0.1f, 0.9f), (g.VMin, g.VMax));
        // The three close up into their own rest range, the new first card in the centre.
        rig.StepUntil(() => !g._anim);
        Near(new[] { 0.5f, 0.7f, 0.9f }, Values(g));
        Assert.Same(g.Items[0], g.Current);
        g.ToBefore();
        rig.StepUntil(() => !g._anim);
        Drag(rig, 600, -100);
        rig.StepUntil(() => !g._anim);
        Assert.All(ends, e => Assert.True(e is null || (e && e != centre)));
        Assert.Empty(rig.Errors);
    }

    // Every list of the carousel and of its cards is the scripts' to write. One set to nil, or given a nil or a card
    // twice, failed the carousel in every frame from then on (or moved that card twice as far): the cards stopped,
    // drawn in no order, and the arrows failed. A nil list is an empty one and a card is held once. A curve set to nil
    // failed every card's refresh and the move under way never ended: it is the carousel's own curve.
    [Theory]
    [InlineData("g.SortValues = nil")]
    [InlineData("g.SortValues:Add(nil)")]
    [InlineData("g.GotoFirstItems = nil g.GotoLaserItems = nil")]
    [InlineData("g.GotoFirstItems:Add(nil) g.GotoLaserItems:Add(nil)")]
    [InlineData("g.ItemsOld = nil")]
    [InlineData("g.Items:Add(g.Items[2])")]
    [InlineData("g.Items[2].imgList = nil g.Items[3].txtList = nil")]
    [InlineData("g.Items = nil")]
    [InlineData("g.PositionCurve = nil g.ScaleCurve = nil")]
    [InlineData("g.ApaCurve = nil g.SpeedCurve = nil")]
    public void A_list_a_script_rewrites_leaves_the_carousel_turning(string write)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var g = Gallery(7, boot.Rig);
        boot.Lua.SetGlobal("g", g);
        boot.Lua.DoString(write);
        boot.Rig.Step(2);
        boot.Lua.DoString("g:ToNext()");
        boot.Rig.StepUntil(() => !g._anim);
        boot.Lua.DoString("g:ToBefore() g:Refresh()");
        boot.Rig.StepUntil(() => !g._anim);
        boot.Lua.DoString("g:ToBefore()");
        boot.Rig.StepUntil(() => !g._anim);
        Assert.Empty(boot.Rig.Errors);
        // A list set to nil is taken up again by the refill.
        Assert.Equal(7, g.Items.Count);
        Assert.Equal(7, g.Items.Distinct().Count());
        // Every card rests on a place of the track, one in the centre.
        Assert.True(Values(g).All(v => System.MathF.Abs((v - 0.1f) / 0.2f - System.MathF.Round((v - 0.1f) / 0.2f)) < 1e-3f), string.Join(", ", Values(g)));
        Assert.Equal(0.5f, g.Current!.v, 3);
    }
}
