/*
 * Lays out immediate-mode controls as they are called, with a stack of groups that each keep a
 * corner and how far their children have reached. ResetLayout must come first in a pass, since
 * placing or opening anything peeks at the stack. Place hands a control its rectangle and moves
 * the top group on at once, while a nested group moves its parent only on closing, when its size
 * is known. Scroll views push a clip along with their group and remember their content size in
 * ScrollStates, so a view is sized from what an earlier pass measured.
 */
using System;
using System.Collections.Generic;

namespace Engine.Gui;

public static partial class Gui
{
    /// <summary>A group being filled: children go down (vertical) or across from its content corner.</summary>
    private sealed class Group
    {
        public bool Vertical;
        public Vector2 Corner;
        /// <summary>
        /// Length taken along the group's direction, margins included; the next child starts here.
        /// Cross is the largest extent the other way.
        /// </summary>
        public float Used;
        public float Cross;
        /// <summary>
        /// 0 means not set, so the children decide. After OpenGroup, Width leaves out the
        /// horizontal padding while Height still includes the vertical padding; CloseGroup relies
        /// on that difference.
        /// </summary>
        public float Width, Height;
        public float MaxWidth, MaxHeight;
        public GuiStyle Style = GuiStyle.None;
        /// <summary>
        /// Place in the draw list when the group opened. The background is known only at closing
        /// and is inserted here, beneath the children.
        /// </summary>
        public int Mark;
        public int ScrollId;
        public Vector2 ScrollOffset;
        public Rect View;
    }

    private sealed class ScrollState
    {
        /// <summary>
        /// What the children took when the view was last closed, or float.MaxValue until that has
        /// happened once.
        /// </summary>
        public Vector2 Content;
    }

    private static readonly Stack<Group> Groups = new();
    /// <summary>
    /// Keyed by the number a view draws from nextScrollId, so a view finds its own size again only
    /// if it gets the same number in the next pass.
    /// </summary>
    private static readonly Dictionary<int, ScrollState> ScrollStates = new();

    // The outermost group is made once and refilled, so that a pass without controls allocates nothing.
    private static readonly Group RootGroup = new();

    /// <summary>
    /// Drops groups left open and starts over with the root. As the root object is reused, a field
    /// added to Group must be reset here too, or it carries over from the last pass.
    /// </summary>
    private static void ResetLayout(Rect area)
    {
        Groups.Clear();
        var g = RootGroup;
        g.Vertical = true;
        g.Corner = new Vector2(area.x, area.y);
        g.Used = g.Cross = g.Height = g.MaxHeight = 0;
        g.Width = g.MaxWidth = area.width;
        g.Style = GuiStyle.None;
        g.Mark = g.ScrollId = 0;
        g.ScrollOffset = Vector2.Zero;
        g.View = default;
        Groups.Push(g);
    }

    /// <summary>Reserves the next place in the current group for a control of this size (margins added).</summary>
    private static Rect Place(Vector2 size, GuiStyle style, GuiLayoutOption[] options)
    {
        var w = style.FixedWidth > 0 ? style.FixedWidth : size.x;
        var h = style.FixedHeight > 0 ? style.FixedHeight : size.y;
        // Options override the style's fixed size and apply in the order given: Width 200 then
        // MaxWidth 120 gives 120, but MaxWidth first gives 200.
        foreach (var o in options)
        {
            switch (o.What)
            {
                case GuiLayoutOption.Kind.Width: w = o.Value; break;
                case GuiLayoutOption.Kind.Height: h = o.Value; break;
                case GuiLayoutOption.Kind.MaxWidth: w = MathF.Min(w, o.Value); break;
                case GuiLayoutOption.Kind.MaxHeight: h = MathF.Min(h, o.Value); break;
            }
        }
        var g = Groups.Peek();
        var m = style.Margin;
        Rect r;
        if (g.Vertical)
        {
            // With Used 10, a height of 20, Top 4 and m.Vertical 8, the control sits 14 below the
            // corner and Used becomes 38.
            r = new Rect(g.Corner.x + m.Left, g.Corner.y + g.Used + m.Top, w, h);
            g.Used += h + m.Vertical;
            g.Cross = MathF.Max(g.Cross, w + m.Horizontal);
        }
        else
        {
            r = new Rect(g.Corner.x + g.Used + m.Left, g.Corner.y + m.Top, w, h);
            g.Used += w + m.Horizontal;
            g.Cross = MathF.Max(g.Cross, h + m.Vertical);
        }
        return r;
    }

    /// <summary>Width left in the current vertical group, for wrapped text; 0 when unknown.</summary>
    private static float AvailableWidth() => Groups.Count > 0 && Groups.Peek() is { Vertical: true } g && g.Width > 0 ? g.Width : 0;

    /// <summary>
    /// Starts the group at the parent's next free place without moving the parent; CloseGroup does
    /// that.
    /// </summary>
    private static void OpenGroup(bool vertical, GuiStyle style, GuiLayoutOption[] options)
    {
        var parent = Groups.Peek();
        var m = style.Margin;
        var corner = parent.Vertical
            ? new Vector2(parent.Corner.x + m.Left, parent.Corner.y + parent.Used + m.Top)
            : new Vector2(parent.Corner.x + parent.Used + m.Left, parent.Corner.y + m.Top);
        // The corner is moved in by the padding so that children start inside it; CloseGroup takes
        // the padding off again to find the outer rectangle.
        var g = new Group { Vertical = vertical, Corner = corner + new Vector2(style.Padding.Left, style.Padding.Top), Style = style, Mark = Draws.Mark };
        foreach (var o in options)
        {
            if (o.What == GuiLayoutOption.Kind.Width) g.Width = o.Value;
            if (o.What == GuiLayoutOption.Kind.Height) g.Height = o.Value;
            if (o.What == GuiLayoutOption.Kind.MaxWidth) g.MaxWidth = o.Value;
            if (o.What == GuiLayoutOption.Kind.MaxHeight) g.MaxHeight = o.Value;
        }
        // A fixed width from the style counts only when no option gave one. A group left at 0
        // offers its labels no wrap width, even inside a parent whose width is known.
        if (g.Width == 0 && style.FixedWidth > 0) g.Width = style.FixedWidth;
        if (g.Width == 0 && vertical && parent.Vertical && parent.Width > 0) g.Width = 0;
        // Children get the inner width: 200 with 20 of horizontal padding leaves 180, and
        // CloseGroup adds the 20 back.
        if (g.Width > 0) g.Width -= style.Padding.Horizontal;
        Groups.Push(g);
    }

    /// <summary>Closes a group: its size is what its children took (or its fixed size); the parent moves past it.</summary>
    private static Rect CloseGroup()
    {
        // The root must stay on the stack. Both End methods pop whatever group is innermost, so
        // Begin and End calls have to nest.
        if (Groups.Count <= 1) throw new InvalidOperationException("no layout group is open");
        var g = Groups.Pop();
        var contentW = g.Vertical ? g.Cross : g.Used;
        var contentH = g.Vertical ? g.Used : g.Cross;
        var w = (g.Width > 0 ? g.Width : contentW) + g.Style.Padding.Horizontal;
        var h = (g.Height > 0 ? g.Height - 0 : contentH + g.Style.Padding.Vertical);
        // A maximum shrinks the background and the room taken in the parent; the children are
        // already placed and are neither moved nor clipped.
        if (g.MaxWidth > 0) w = MathF.Min(w, g.MaxWidth);
        if (g.MaxHeight > 0) h = MathF.Min(h, g.MaxHeight);
        var corner = new Vector2(g.Corner.x - g.Style.Padding.Left, g.Corner.y - g.Style.Padding.Top);
        var r = new Rect(corner.x, corner.y, w, h);
        DrawBackground(Offset(r), g.Style, g.Mark);
        Advance(w, h, g.Style.Margin);
        return r;
    }

    /// <summary>
    /// Moves the top group past a block of this size. A closing group must be popped first, so that
    /// the top is its parent.
    /// </summary>
    private static void Advance(float w, float h, GuiOffset m)
    {
        var parent = Groups.Peek();
        if (parent.Vertical)
        {
            parent.Used += h + m.Vertical;
            parent.Cross = MathF.Max(parent.Cross, w + m.Horizontal);
        }
        else
        {
            parent.Used += w + m.Horizontal;
            parent.Cross = MathF.Max(parent.Cross, h + m.Vertical);
        }
    }

    /// <summary>Controls that place themselves one after another in the open groups.</summary>
    public static partial class Layout
    {
        public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.Kind.Width, w);
        public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.Kind.Height, h);
        public static GuiLayoutOption MaxWidth(float w) => new(GuiLayoutOption.Kind.MaxWidth, w);
        public static GuiLayoutOption MaxHeight(float h) => new(GuiLayoutOption.Kind.MaxHeight, h);

        public static void BeginVertical(params GuiLayoutOption[] options) => OpenGroup(true, GuiStyle.None, options);
        public static void BeginVertical(GuiStyle style, params GuiLayoutOption[] options) => OpenGroup(true, style, options);
        public static void EndVertical() => CloseGroup();
        public static void BeginHorizontal(params GuiLayoutOption[] options) => OpenGroup(false, GuiStyle.None, options);
        public static void BeginHorizontal(GuiStyle style, params GuiLayoutOption[] options) => OpenGroup(false, style, options);
        public static void EndHorizontal() => CloseGroup();

        /// <summary>Empty room along the current group.</summary>
        public static void Space(float pixels) => Advance(Groups.Peek().Vertical ? 0 : pixels, Groups.Peek().Vertical ? pixels : 0, default);

        public static void Label(string text, params GuiLayoutOption[] options) => Label(text, SkinStyle(static k => k.Label), options);

        public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options)
        {
            // The wrap width must be known before measuring, as it decides the text's height: an
            // explicit width wins, then a maximum, then the group's own width.
            var width = Find(options, GuiLayoutOption.Kind.Width) ?? Find(options, GuiLayoutOption.Kind.MaxWidth) ?? AvailableWidth();
            Gui.Label(Place(CalcSize(text, style, width), style, options), text, style);
        }

        public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, SkinStyle(static k => k.Button), options);

        public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) =>
            Gui.Button(Place(CalcSize(text, style), style, options), text, style);

        public static bool RepeatButton(string text, GuiStyle style, params GuiLayoutOption[] options) =>
            Gui.RepeatButton(Place(CalcSize(text, style), style, options), text, style);

        public static bool Toggle(bool value, string text, params GuiLayoutOption[] options)
        {
            var style = SkinStyle(static k => k.Toggle);
            var size = CalcSize(text, style);
            // The 26 pixel minimum applies to the measured height only; a fixed height or an
            // option can still replace it in Place.
            return Gui.Toggle(Place(new Vector2(size.x, MathF.Max(size.y, 26)), style, options), value, text, style);
        }

        /// <summary>
        /// Opens a scrolled area: the view is as big as its content up to the sizes given; the wheel over it moves
        /// the content and the returned offset is what the caller keeps for the next pass.
        /// </summary>
        public static Vector2 BeginScrollView(Vector2 scroll, params GuiLayoutOption[] options)
        {
            nextId++;
            var id = nextScrollId++;
            var parent = Groups.Peek();
            var corner = parent.Vertical
                ? new Vector2(parent.Corner.x, parent.Corner.y + parent.Used)
                : new Vector2(parent.Corner.x + parent.Used, parent.Corner.y);
            // The view fits last pass's content; a new view starts at its largest size until its content is known.
            var fresh = !ScrollStates.TryGetValue(id, out var state);
            // The huge size lets a maximum win on the first pass: MaxHeight 300 gives a view 300
            // high, and once 120 of content is measured the next pass gives 120. An axis without
            // any option ends at 0 below for that first pass.
            if (fresh) ScrollStates[id] = state = new ScrollState { Content = new Vector2(float.MaxValue, float.MaxValue) };
            var w = state!.Content.x;
            var h = state.Content.y;
            foreach (var o in options)
            {
                switch (o.What)
                {
                    case GuiLayoutOption.Kind.Width: w = o.Value; break;
                    case GuiLayoutOption.Kind.Height: h = o.Value; break;
                    case GuiLayoutOption.Kind.MaxWidth: w = MathF.Min(w, o.Value); break;
                    case GuiLayoutOption.Kind.MaxHeight: h = MathF.Min(h, o.Value); break;
                }
            }
            if (w == float.MaxValue) w = 0;
            if (h == float.MaxValue) h = 0;
            var view = new Rect(corner.x, corner.y, w, h);
            var screenView = Offset(view);
            if (screenView.Contains(pointer) && Clip.Contains(pointer) && Input.MouseScrollDelta.y != 0)
            {
                // A positive wheel delta lowers the offset, 30 pixels per unit.
                scroll.y -= Input.MouseScrollDelta.y * 30f;
            }
            // The offset stops where the content's end meets the view's: 500 of content in a view
            // of 200 allows 0 to 300. While the content is unmeasured the limit is huge, so the
            // caller's offset is kept.
            scroll.x = Math.Clamp(scroll.x, 0, MathF.Max(0, state.Content.x - w));
            scroll.y = Math.Clamp(scroll.y, 0, MathF.Max(0, state.Content.y - h));
            var clip = Clip;
            var x0 = MathF.Max(clip.x, screenView.x);
            var y0 = MathF.Max(clip.y, screenView.y);
            var x1 = MathF.Min(clip.x + clip.width, screenView.x + screenView.width);
            var y1 = MathF.Min(clip.y + clip.height, screenView.y + screenView.height);
            // Cut to the enclosing clip, so a nested view can't draw outside its outer one;
            // without overlap the size is 0 rather than negative. EndScrollView pops it.
            Clips.Push(new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
            // Shifting the corner by the offset is what scrolls: children are placed as usual from
            // a point above or left of the view.
            Groups.Push(new Group { Vertical = true, Corner = corner - scroll, ScrollId = id, ScrollOffset = scroll, View = view, Mark = Draws.Mark });
            return scroll;
        }

        public static void EndScrollView()
        {
            var g = Groups.Count > 1 ? Groups.Pop() : throw new InvalidOperationException("no scroll view is open");
            // Popped before the bar is drawn, so the bar is cut by the enclosing clip.
            Clips.Pop();
            // Serves the next pass; this pass's view keeps the size it was opened with.
            if (ScrollStates.TryGetValue(g.ScrollId, out var state)) state.Content = new Vector2(g.Cross, g.Used);
            var view = g.View;
            if (state is not null && state.Content.y > view.height + 0.5f && view.height > 0)
            {
                // A thin bar on the right edge shows where the view is.
                var sv = Offset(view);
                // With 500 of content, a view of 200 and an offset of 150, the bar is 80 high and
                // starts at 60. At the largest offset, 300, it starts at 120 and ends at the
                // view's bottom. Very long content still gets a bar of 8.
                var frac = view.height / state.Content.y;
                var top = g.ScrollOffset.y / state.Content.y * view.height;
                Draws.Solid(new Rect(sv.x + sv.width - 5, sv.y + top, 4, MathF.Max(8, view.height * frac)), new Color(1, 1, 1, 0.45f), Clip);
            }
            // The parent moves past the visible view, not past the whole content.
            Advance(view.width, view.height, default);
        }

        /// <summary>
        /// Returns the first option of the kind. Null means none was given, which lets Label fall
        /// through to its next choice, while a given 0 still counts.
        /// </summary>
        private static float? Find(GuiLayoutOption[] options, GuiLayoutOption.Kind kind)
        {
            foreach (var o in options)
            {
                if (o.What == kind) return o.Value;
            }
            return null;
        }
    }
}
