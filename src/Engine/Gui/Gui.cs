using System;
using System.Collections.Generic;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Gui;

/// <summary>
/// The immediate-mode GUI: behaviours' <c>OnGUI</c> methods call these controls once a frame, after the
/// cameras; each control draws itself and answers what the pointer did to it. Positions are screen pixels
/// from the top left. A control reacts to a press and release of the left button over it; windows are drawn
/// after everything else and keep the pointer from what lies under them.
/// </summary>
public static partial class Gui
{
    private sealed class WindowCall
    {
        public int Id;
        public Rect Rect;
        public Action<int> Body = null!;
        public string Title = "";
        public GuiStyle Style = null!;
        public bool Modal;
    }

    private static readonly GuiDrawList Draws = new();
    private static readonly TextGenerator Measure = new();
    private static readonly TextGenerator Writer = new();
    private static readonly List<WindowCall> Windows = new();
    private static readonly List<(Rect Rect, bool Modal)> LastWindows = new();
    private static readonly Dictionary<int, Vector2> WindowDrag = new();
    // Windows refused for being opened again from a body, said once each.
    private static readonly HashSet<int> RefusedWindows = new();
    private static RepeatedFailures? FailingWindows;
    private static readonly List<GuiControl> Controls = new();
    private static readonly List<GuiControl> LastControls = new();
    private static readonly Stack<Rect> Clips = new();
    private static Vector2 origin;
    private static int nextId;

    // Scroll views are numbered among themselves, from the pass's or the window's first number: their sizes are kept
    // from pass to pass, and a control going or coming before one must not hand it a neighbour's.
    private static int nextScrollId;
    private static int hotId;
    // The pressed control's caption with its number: controls are numbered by their place in the pass, so one
    // that goes or comes before it while the button is held hands its number to a neighbour, which must not take
    // the press.
    private static string? hotText;
    private static int hotIndex;
    private static int draggingWindow;
    private static int currentWindow;
    private static bool inWindow;
    private static Vector2 pointer;
    private static Vector2 pointerLast;
    private static bool down, held, up;
    private static int screenW, screenH;

    static Gui()
    {
        EngineStatics.Register(() =>
        {
            Draws.Clear();
            Windows.Clear();
            LastWindows.Clear();
            WindowDrag.Clear();
            RefusedWindows.Clear();
            FailingWindows = null;
            hotId = draggingWindow = keyboardId = hotIndex = 0;
            hotText = null;
            LastControls.Clear();
            Skin = new GuiSkin();
            ScrollStates.Clear();
        });
    }

    /// <summary>The styles the controls use unless given one. Scripts may set it or its styles to nil: a nil skin is a
    /// fresh default one, and a nil style the default style of that control, where every control of every pass failed.</summary>
    public static GuiSkin Skin { get => skin; set => skin = value ?? new GuiSkin(); }

    private static GuiSkin skin = new();

    // The styles a nil style of the skin stands for; never handed out, so no script changes them.
    private static readonly GuiSkin Defaults = new();

    private static GuiStyle SkinStyle(Func<GuiSkin, GuiStyle?> pick) => pick(skin) ?? pick(Defaults)!;

    /// <summary>Tint multiplied into backgrounds, as the controls draw them.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;

    /// <summary>Quads the last pass drew.</summary>
    public static int LastQuadCount { get; private set; }

    /// <summary>The pointer-taking controls of the last pass, in drawing order: what a replayed click aims at.</summary>
    public static IReadOnlyList<GuiControl> LastPassControls => LastControls;

    /// <summary>True inside a pass in which the left button was released: a held control's press ends here.</summary>
    public static bool PointerReleased => up;

    /// <summary>Runs one pass: the callback draws the controls, then the windows it opened, then everything is drawn.</summary>
    internal static void Pass(Action body)
    {
        screenW = Screen.Width;
        screenH = Screen.Height;
        var m = Input.MousePosition;
        pointerLast = pointer;
        pointer = new Vector2(m.x, screenH - m.y);
        down = Input.GetMouseButtonDown(0);
        held = Input.GetMouseButton(0);
        up = Input.GetMouseButtonUp(0);
        if (down) pointerLast = pointer;
        Draws.Clear();
        Windows.Clear();
        Controls.Clear();
        Clips.Clear();
        Clips.Push(new Rect(0, 0, screenW, screenH));
        origin = Vector2.Zero;
        nextId = nextScrollId = 1;
        inWindow = false;
        try
        {
            ResetLayout(new Rect(0, 0, screenW, screenH));
            body();
            RunWindows();
        }
        finally
        {
            if (up)
            {
                hotId = 0;
                hotText = null;
                draggingWindow = 0;
            }
            LastQuadCount = Draws.QuadCount;
            LastControls.Clear();
            LastControls.AddRange(Controls);
        }
        Draws.Draw(screenW, screenH);
    }

    /// <summary>
    /// Run after each behaviour's GUI call: one that raised, or left a group or scroll view open, leaves its
    /// groups and clips behind, and the next behaviour's controls would be placed and clipped inside them.
    /// </summary>
    internal static void SettleAfterCall()
    {
        while (Groups.Count > 1) Groups.Pop();
        while (Clips.Count > 1) Clips.Pop();
        origin = Vector2.Zero;
        inWindow = false;
    }

    // ---- drawing ----

    /// <summary>Fills a rectangle with a texture (stretched) or, without one, with the tint.</summary>
    public static void DrawTexture(Rect position, Texture2D? texture, Color? tint = null)
    {
        var r = Offset(position);
        var c = tint ?? Color.White;
        if (texture is null) Draws.Solid(r, c, Clip);
        else Draws.Quad(texture, r, new Rect(0, 0, 1, 1), c, Clip);
    }

    /// <summary>Fills a rectangle with a flat colour.</summary>
    public static void DrawRect(Rect position, Color color) => Draws.Solid(Offset(position), color, Clip);

    private static void DrawBackground(Rect screenRect, GuiStyle style, int mark = -1)
    {
        var tint = BackgroundColor;
        if (style.Background is { } tex)
        {
            Draws.Quad(tex, screenRect, new Rect(0, 0, 1, 1), tint, Clip, mark);
        }
        else if (style.BackgroundColor.a > 0)
        {
            var c = style.BackgroundColor;
            Draws.Solid(screenRect, new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a), Clip, mark);
        }
    }

    private static TextGenerationSettings Settings(GuiStyle style, Vector2 extents, TextAnchor? alignment = null) => new()
    {
        Font = Font.Default,
        FontSize = style.FontSize > 0 ? style.FontSize : GuiSkin.DefaultFontSize,
        LineSpacing = 1f,
        RichText = true,
        Alignment = alignment ?? style.Alignment,
        HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        Color = style.TextColor,
        GenerationExtents = extents,
        Pivot = new Vector2(0f, 1f),
        ScaleFactor = 1f,
    };

    private static void DrawText(Rect screenRect, string text, GuiStyle style, TextAnchor? alignment = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = new Rect(screenRect.x + style.Padding.Left, screenRect.y + style.Padding.Top,
            MathF.Max(1, screenRect.width - style.Padding.Horizontal), MathF.Max(1, screenRect.height - style.Padding.Vertical));
        Writer.Populate(text, Settings(style, new Vector2(inner.width, inner.height), alignment));
        var v = Writer.Verts;
        var clip = Clip;
        for (var i = 0; i + 3 < v.Count; i += 4)
        {
            var tl = v[i].position;
            var br = v[i + 2].position;
            if (br.x - tl.x <= 0 || tl.y - br.y <= 0) continue;
            var r = new Rect(inner.x + tl.x, inner.y - tl.y, br.x - tl.x, tl.y - br.y);
            var uvTl = v[i].uv0;
            var uvBr = v[i + 2].uv0;
            Draws.Quad(UIAtlas.Shared, r, new Rect(uvTl.x, uvBr.y, uvBr.x - uvTl.x, uvTl.y - uvBr.y), v[i].color, clip);
        }
    }

    /// <summary>The size a text takes in a style, padding included; wrapped text at the width given.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style, float wrapWidth = 0)
    {
        var s = Settings(style, new Vector2(MathF.Max(1, wrapWidth - style.Padding.Horizontal), 10000));
        var h = MathF.Max(1, style.FontSize > 0 ? style.FontSize : GuiSkin.DefaultFontSize) * Font.Default.LineHeight;
        float w;
        if (string.IsNullOrEmpty(text))
        {
            w = 0;
        }
        else
        {
            w = Measure.GetPreferredWidth(text, s with { HorizontalOverflow = HorizontalWrapMode.Overflow });
            if (style.WordWrap && wrapWidth > 0)
            {
                h = Measure.GetPreferredHeight(text, s);
                w = MathF.Min(w, wrapWidth - style.Padding.Horizontal);
            }
        }
        return new Vector2(MathF.Ceiling(w) + style.Padding.Horizontal, MathF.Ceiling(h) + style.Padding.Vertical);
    }

    // ---- controls at given rectangles ----

    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        style ??= SkinStyle(static k => k.Label);
        var r = Offset(position);
        DrawBackground(r, style);
        DrawText(r, text, style);
    }

    public static void Box(Rect position, string text = "", GuiStyle? style = null)
    {
        style ??= SkinStyle(static k => k.Box);
        var r = Offset(position);
        DrawBackground(r, style);
        DrawText(r, text, style);
    }

    /// <summary>True in the pass in which the pointer is released over the button that it pressed.</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        style ??= SkinStyle(static k => k.Button);
        var id = nextId++;
        var r = Offset(position);
        var clicked = Press(id, r, text, out var pressed);
        DrawBackground(r, style);
        if (pressed) Draws.Solid(r, new Color(0, 0, 0, 0.18f), Clip);
        else if (Hover(r)) Draws.Solid(r, new Color(1, 1, 1, 0.12f), Clip);
        DrawText(r, text, style);
        return clicked;
    }

    /// <summary>True in every pass in which the pointer that pressed the button is held over it.</summary>
    public static bool RepeatButton(Rect position, string text, GuiStyle? style = null)
    {
        style ??= SkinStyle(static k => k.Button);
        var id = nextId++;
        var r = Offset(position);
        Press(id, r, text, out var pressed);
        DrawBackground(r, style);
        if (pressed) Draws.Solid(r, new Color(0, 0, 0, 0.18f), Clip);
        DrawText(r, text, style);
        return pressed && held;
    }

    /// <summary>A check box; returns the value after this pass's click.</summary>
    public static bool Toggle(Rect position, bool value, string text, GuiStyle? style = null)
    {
        style ??= SkinStyle(static k => k.Toggle);
        var id = nextId++;
        var r = Offset(position);
        if (Press(id, r, text, out _)) value = !value;
        DrawBackground(r, style);
        var box = MathF.Min(18, r.height - 4);
        var b = new Rect(r.x + 4, r.y + (r.height - box) / 2, box, box);
        Draws.Solid(b, new Color(0.9f, 0.9f, 0.92f, 1), Clip);
        if (value) Draws.Solid(new Rect(b.x + 4, b.y + 4, b.width - 8, b.height - 8), new Color(0.2f, 0.55f, 0.95f, 1), Clip);
        DrawText(r, text, style);
        return value;
    }

    /// <summary>
    /// Queues a window, drawn after the pass's other controls with its body in window coordinates. Returns the
    /// rectangle moved by any drag of it since the last call.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> body, string title, GuiStyle? style = null) =>
        QueueWindow(id, clientRect, body, title, style, false);

    /// <summary>A window that, while shown, keeps the pointer from every control outside it.</summary>
    public static Rect ModalWindow(int id, Rect clientRect, Action<int> body, string title, GuiStyle? style = null) =>
        QueueWindow(id, clientRect, body, title, style, true);

    /// <summary>Called in a window's body: pressing anywhere in the window not taken by a control drags it.</summary>
    public static void DragWindow()
    {
        if (!inWindow) return;
        var w = Windows.Find(c => c.Id == currentWindow);
        if (w is null) return;
        if (down && hotId == 0 && w.Rect.Contains(pointer)) draggingWindow = currentWindow;
    }

    private static Rect QueueWindow(int id, Rect rect, Action<int> body, string title, GuiStyle? style, bool modal)
    {
        // A body that opens its own window again, or two that open each other, would add to the pass for ever.
        if (inWindow && Windows.Exists(c => c.Id == id))
        {
            if (RefusedWindows.Add(id)) Log.Error("GUI window " + id + " is already open in this pass: a window body can't open it again");
            return rect;
        }
        if (WindowDrag.Remove(id, out var moved)) rect = KeptReachable(new Rect(rect.x + moved.x, rect.y + moved.y, rect.width, rect.height));
        Windows.Add(new WindowCall { Id = id, Rect = rect, Body = body, Title = title ?? "", Style = style ?? SkinStyle(static k => k.Window), Modal = modal });
        return rect;
    }

    // The pointer goes on reporting past the screen's edge while the button is held, and a window dragged along went
    // wholly off the screen, where nothing could reach it to drag it back. A corner of it stays in view.
    private const float ReachableCorner = 40f;

    private static Rect KeptReachable(Rect r)
    {
        var keepX = MathF.Min(ReachableCorner, MathF.Max(r.width, 0f));
        var keepY = MathF.Min(ReachableCorner, MathF.Max(r.height, 0f));
        var x = Math.Clamp(r.x, MathF.Min(keepX - r.width, 0f), MathF.Max(screenW - keepX, 0f));
        var y = Math.Clamp(r.y, MathF.Min(keepY - r.height, 0f), MathF.Max(screenH - keepY, 0f));
        return new Rect(x, y, r.width, r.height);
    }

    private static void RunWindows()
    {
        var saved = origin;
        // By index: a body may open a window of its own, which joins the end of the list and is drawn after it.
        for (var i = 0; i < Windows.Count; i++)
        {
            var w = Windows[i];
            inWindow = true;
            currentWindow = w.Id;
            origin = Vector2.Zero;
            nextId = nextScrollId = 100000 * (Math.Abs(w.Id % 1000) + 1);
            DrawBackground(w.Rect, w.Style);
            DrawText(new Rect(w.Rect.x, w.Rect.y + 6, w.Rect.width, w.Style.Padding.Top), w.Title,
                new GuiStyle(w.Style) { Padding = default });
            origin = new Vector2(w.Rect.x, w.Rect.y);
            Clips.Push(w.Rect);
            ResetLayout(new Rect(w.Style.Padding.Left, w.Style.Padding.Top, w.Rect.width - w.Style.Padding.Horizontal,
                w.Rect.height - w.Style.Padding.Vertical));
            try
            {
                w.Body(w.Id);
                FailingWindows?.RanThrough(w.Id);
            }
            catch (Exception e)
            {
                // One window's fault costs that window's rest: the others and everything else still draw. A body
                // that fails alike in pass after pass is logged once.
                if ((FailingWindows ??= new()).IsNew(w.Id, e)) Log.Exception(e, "the GUI window " + w.Id + " \"" + w.Title + "\"");
            }
            finally
            {
                Clips.Pop();
                origin = saved;
                inWindow = false;
            }
            if (draggingWindow == w.Id && held)
            {
                var d = pointer - pointerLast;
                if (d.x != 0 || d.y != 0)
                {
                    WindowDrag[w.Id] = WindowDrag.TryGetValue(w.Id, out var had) ? had + d : d;
                }
            }
        }
        // A window no longer opened is forgotten with its failure: opened again, failing alike, it is said again.
        FailingWindows?.Prune(id => Windows.Exists(w => w.Id == (int)id));
        // Taken once every window is queued, those opened from a window's body too: next pass, what lies under any of
        // them is kept from the pointer.
        LastWindows.Clear();
        foreach (var w in Windows) LastWindows.Add((w.Rect, w.Modal));
    }

    // ---- pointer ----

    private static Rect Clip => Clips.Count > 0 ? Clips.Peek() : new Rect(0, 0, screenW, screenH);

    private static Rect Offset(Rect r) => new(r.x + origin.x, r.y + origin.y, r.width, r.height);

    /// <summary>Whether the pointer may reach a control at this screen rectangle: not clipped, not under a window.</summary>
    private static bool Hover(Rect r)
    {
        if (!r.Contains(pointer) || !Clip.Contains(pointer)) return false;
        if (inWindow) return true;
        foreach (var (rect, modal) in LastWindows)
        {
            if (modal || rect.Contains(pointer)) return false;
        }
        return true;
    }

    private static bool Captioned(List<GuiControl> controls, string? text, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (controls[i].Text == text) return true;
        }
        return false;
    }

    // The controls before the pressed one (or the field with the keyboard) stand as they stood in the last pass,
    // each with its caption or one changed in place (a live counter). Where they don't, one went or came before it,
    // and its number may now be a neighbour's: rows of one shape ("Music +", "Volume +") hand even the same caption
    // down under the finger.
    private static bool SameBefore(int index, int place, string caption)
    {
        if (index != place || index > LastControls.Count) return false;
        for (var i = 0; i < index; i++)
        {
            string now = Controls[i].Text, was = LastControls[i].Text;
            if (now == was) continue;
            // Changed in place unless the new caption stood elsewhere in the last pass, or the old one stands further
            // on now (this control's own, for one that came just before it).
            if (Captioned(LastControls, now, LastControls.Count) || Captioned(Controls, was, index) || was == caption) return false;
        }
        return true;
    }

    private static bool Press(int id, Rect r, string text, out bool pressed)
    {
        var index = Controls.Count;
        Controls.Add(new GuiControl(text, r, Clip));
        if (down && hotId == 0 && Hover(r))
        {
            hotId = id;
            hotText = text;
            hotIndex = index;
        }
        else if (hotId == id && !SameBefore(index, hotIndex, text))
        {
            // No control takes the press from here to the release.
            hotId = -1;
            hotText = null;
        }
        // A caption that changes in place (a counter, "let go to ...") keeps the press: the new caption is no other
        // control's of the last pass, and the pressed one has not shown up earlier in this pass.
        if (hotId == id && hotText != text && !Captioned(LastControls, text, LastControls.Count) &&
            !Captioned(Controls, hotText, Controls.Count - 1))
        {
            hotText = text;
        }
        var hot = hotId == id && hotText == text;
        pressed = hot && r.Contains(pointer);
        return up && hot && r.Contains(pointer);
    }
}
