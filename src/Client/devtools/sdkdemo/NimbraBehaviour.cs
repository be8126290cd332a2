using System;
using System.Collections.Generic;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Engine.UI;

namespace Nimbra;

/// <summary>
/// The base of the publisher SDKs' demo screens: full-screen sections of labels, buttons, repeat buttons and
/// scrolling texts drawn in the immediate GUI, with a two-button popup, a toast and a progress bar. A demo
/// derives from it, fills its sections at start and reacts through the items' callbacks.
/// </summary>
public class NimbraBehaviour : SceneBehaviour
{
    public sealed class StyleSet
    {
        public GuiStyle Box = new();
        public GuiStyle Label = new();
        public GuiStyle Button = new();
        public GuiStyle Window = new();
        public GuiStyle HorizontalScrollbar = new();
    }

    protected const int margin = 4;

    public StyleSet? mySkin;
    public Camera? myCamera;
    public bool isShowPopup;
    public string popupButton1Name = "enter";
    public string popupButton2Name = "cancel";
    public PopupDelegate? popupButton1Callback;
    public PopupDelegate? popupButton2Callback;
    public bool isShowToast;
    public bool isShowProgressbar;
    public float toastTime = 1;
    public string popupMsg = "";
    public string toastMsg = "";
    public float progressValue;
    public int buttonHeight = Screen.Height / 12;
    public Color backgroudColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color windowBackgroundColor = new(0.5f, 0.5f, 0.5f, 0.6f);
    public Color boxBackgroudColor = new(0, 0, 0, 0);
    public Color buttonBackgroudColor = new(1, 1, 1, 1);
    public Color buttonTextColor = new(0, 0, 0, 1);
    public Color labelColor = new(1, 1, 1, 1);
    public int windowMargin = Screen.Width / 12;
    public bool isRepeatButtonPress;
    public DateTime pressTime = DateTime.Now;
    public long pressMaxDuration = 300;
    public Vector2 scrollPosition;
    public object? player;

    // Insertion order is drawing order: a dictionary alone does not promise it.
    private readonly Dictionary<string, UISection> sectionCollection = new(StringComparer.Ordinal);
    private readonly List<UISection> sectionOrder = new();
    private Texture2D? backdrop;

    // Every fill this screen made: they go with it.
    private readonly List<Texture2D> madeTextures = new();
    private UISectionItem? pressedItem;

    /// <summary>The sections by name, for the demo and its tests.</summary>
    public IReadOnlyDictionary<string, UISection> Sections => sectionCollection;

    /// <summary>The clock repeat-button presses are timed by.</summary>
    protected virtual DateTime Now => DateTime.Now;

    /// <summary>Adds a section unless one of that name exists; a row size below 1 counts as 1.</summary>
    public void AddSection(string? sectionName, int itemNumPerLine)
    {
        sectionName ??= "";
        if (sectionCollection.ContainsKey(sectionName)) return;
        var section = new UISection(sectionName) { ItemNumPerLine = Math.Max(1, itemNumPerLine) };
        sectionCollection[sectionName] = section;
        sectionOrder.Add(section);
    }

    public UISectionItem AddLabel(string? sectionName, string text) => Add(sectionName, new UISectionItem(UISectionItemType.Label, text, null));

    public UISectionItem AddButton(string? sectionName, string text, ClickDelegate? clickCallback) =>
        Add(sectionName, new UISectionItem(UISectionItemType.Button, text, clickCallback));

    public UISectionItem AddRepeatButton(string? sectionName, string text, ClickDelegate? clickCallback) =>
        Add(sectionName, new UISectionItem(UISectionItemType.RepeatButton, text, clickCallback));

    public UISectionItem AddScrollText(string? sectionName, string text, int width, int height) =>
        Add(sectionName, new UISectionItem(UISectionItemType.ScrollText, text, null) { Width = width, Height = height });

    private UISectionItem Add(string? sectionName, UISectionItem item)
    {
        sectionName ??= "";
        if (!sectionCollection.ContainsKey(sectionName)) AddSection(sectionName, 3);
        sectionCollection[sectionName].ItemList.Add(item);
        return item;
    }

    public void ShowPopup(string msg, string button1Name, PopupDelegate? button1Callback, string button2Name, PopupDelegate? button2Callback)
    {
        popupMsg = msg ?? "";
        popupButton1Name = button1Name ?? "";
        popupButton1Callback = button1Callback;
        popupButton2Name = button2Name ?? "";
        popupButton2Callback = button2Callback;
        isShowPopup = true;
    }

    public void Toast(string msg, float time)
    {
        toastMsg = msg ?? "";
        toastTime = time;
        isShowToast = true;
    }

    public void Progressbar(float current, float max)
    {
        if (current >= max)
        {
            isShowProgressbar = false;
            return;
        }
        // Within the bar whatever the two numbers: a max of 0 or below would fill it to infinity or past its end,
        // and a fraction that is no number (NaN) passes a clamp unchanged and gives the fill no width at all.
        var fraction = current / max;
        progressValue = max > 0 && !float.IsNaN(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
        isShowProgressbar = true;
    }

    public void PrintLog(string message) => Log.Info(message);

    public Texture2D MakeTex(int width, int height, Color col)
    {
        // The texture first: it refuses a size it cannot hold by name, where the pixels made before it overflowed
        // without a word or asked for gigabytes.
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, false) { Name = "Demo fill" };
        var pixels = new Color[width * height];
        Array.Fill(pixels, col);
        tex.SetPixels(pixels);
        tex.Apply(false);
        madeTextures.Add(tex);
        return tex;
    }

    private void BuildStyles(int w, int h)
    {
        var s = Math.Min(w, h) / 1080;
        mySkin = new StyleSet
        {
            Box = new GuiStyle { Background = MakeTex(2, 2, boxBackgroudColor) },
            Label = new GuiStyle { TextColor = labelColor, FontSize = 40 * s, WordWrap = true, Padding = new GuiOffset(4, 4, 4, 4) },
            Button = new GuiStyle
            {
                Background = MakeTex(2, 2, buttonBackgroudColor),
                TextColor = buttonTextColor,
                Alignment = TextAnchor.MiddleCenter,
                FontSize = 40 * s,
                Margin = new GuiOffset(margin, 0, margin, margin),
            },
            Window = new GuiStyle
            {
                FontSize = 30 * s,
                Alignment = TextAnchor.UpperCenter,
                TextColor = labelColor,
                Background = MakeTex(2, 2, windowBackgroundColor),
                Padding = new GuiOffset(8, 8, 30, 8),
            },
            HorizontalScrollbar = new GuiStyle { FixedHeight = w },
        };
    }

    protected virtual void OnGUI()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        if (mySkin is null) BuildStyles(w, h);
        var skin = mySkin!;
        // Made on its own: a demo that brings its own styles still has its backdrop colour, not a white screen.
        backdrop ??= MakeTex(2, 2, backgroudColor);
        Gui.DrawTexture(new Rect(0, 0, w, h), backdrop);
        // By index: a click may add a section while the sections are drawn.
        for (var i = 0; i < sectionOrder.Count; i++) DrawSection(sectionOrder[i], skin, w);
        // A release that the held button was not drawn to take (it was taken off the screen) still ends the press:
        // kept, it would shut every repeat button out of later presses.
        if (isRepeatButtonPress && Gui.PointerReleased)
        {
            isRepeatButtonPress = false;
            pressedItem = null;
        }
        if (isShowPopup)
        {
            // In the lowest third, below the sections: across the middle it covered their lower rows, and a window
            // takes the clicks over what it covers, so a run waiting on its question could not be stopped.
            Gui.Window(0, new Rect(windowMargin, h - h / 3, w - 2 * windowMargin, h / 3), _ =>
            {
                var inner = w - 2 * windowMargin;
                var y = 2 * h / 9;
                // Hidden before its callback runs, so a popup the callback shows in turn stays up, and a throwing
                // callback does not leave this one asking again.
                if (Gui.Button(new Rect(inner / 2 - w / 3 - 10, y, w / 3, buttonHeight), popupButton1Name, skin.Button))
                {
                    isShowPopup = false;
                    popupButton1Callback?.Invoke();
                }
                if (Gui.Button(new Rect(inner / 2 + 10, y, w / 3, buttonHeight), popupButton2Name, skin.Button))
                {
                    isShowPopup = false;
                    popupButton2Callback?.Invoke();
                }
            }, popupMsg, skin.Window);
        }
        if (isShowToast)
        {
            Gui.Window(1, new Rect(windowMargin, 11 * h / 12, w - 2 * windowMargin, h / 20), _ => { }, toastMsg, skin.Window);
            // A message to the tester, also over a paused game: it goes after its time on the real clock.
            toastTime -= Time.UnscaledDeltaTime;
            // Written so that a time that is no number (NaN) ends the toast too: compared as "<= 0" it never would.
            if (!(toastTime > 0)) isShowToast = false;
        }
        if (isShowProgressbar)
        {
            var bar = new Rect(windowMargin, 9 * h / 12, w - 2 * windowMargin, h / 40);
            Gui.DrawRect(bar, Color.White);
            Gui.DrawRect(new Rect(bar.x, bar.y, progressValue * bar.width, bar.height), Color.Black);
        }
    }

    private void DrawSection(UISection section, StyleSet skin, int w)
    {
        Gui.Layout.BeginVertical(skin.Box, Gui.Layout.Width(w));
        if (section.Title.Length > 0) Gui.Layout.Label(section.Title, skin.Label);
        var perLine = Math.Max(1, section.ItemNumPerLine);
        var cw = w / perLine;
        var ch = buttonHeight;
        Gui.Layout.BeginHorizontal();
        var items = section.ItemList;
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0 && i % perLine == 0)
            {
                Gui.Layout.EndHorizontal();
                Gui.Layout.BeginHorizontal();
            }
            DrawItem(items[i], skin, cw, ch);
        }
        Gui.Layout.EndHorizontal();
        Gui.Layout.EndVertical();
    }

    private void DrawItem(UISectionItem item, StyleSet skin, int cw, int ch)
    {
        switch (item.Type)
        {
            case UISectionItemType.Label:
                Gui.Layout.Label(item.Text, skin.Label, Gui.Layout.Width(cw), Gui.Layout.Height(ch));
                break;
            case UISectionItemType.Button:
                if (Gui.Layout.Button(item.Text, skin.Button, Gui.Layout.Width(cw - margin), Gui.Layout.Height(ch))) item.Click?.Invoke();
                break;
            case UISectionItemType.RepeatButton:
                RepeatButton(item, Gui.Layout.RepeatButton(item.Text, skin.Button, Gui.Layout.Width(cw - margin), Gui.Layout.Height(ch)));
                break;
            case UISectionItemType.ScrollText:
                scrollPosition = Gui.Layout.BeginScrollView(scrollPosition, Gui.Layout.MaxWidth(item.Width - 10), Gui.Layout.MaxHeight(item.Height));
                Gui.Layout.Label(item.Text, skin.Label, Gui.Layout.Width(item.Width - 10));
                Gui.Layout.EndScrollView();
                break;
        }
    }

    // A press that was under way when the screen went away ended unseen: kept, the next release anywhere, long
    // after, would run a repeat button's callback.
    protected virtual void OnDisable()
    {
        isRepeatButtonPress = false;
        pressedItem = null;
    }

    protected virtual void OnDestroy()
    {
        foreach (var texture in madeTextures) Destroy(texture);
        madeTextures.Clear();
        backdrop = null;
    }

    /// <summary>
    /// A hold longer than the limit runs the held button's callback once, when the pointer lets go. The press
    /// remembers its button: the release is seen by every repeat button drawn, and the first of them would
    /// otherwise take a hold of another.
    /// </summary>
    private void RepeatButton(UISectionItem item, bool held)
    {
        if (held && !isRepeatButtonPress)
        {
            isRepeatButtonPress = true;
            pressedItem = item;
            pressTime = Now;
            return;
        }
        if (isRepeatButtonPress && Gui.PointerReleased && (pressedItem is null || ReferenceEquals(pressedItem, item)))
        {
            isRepeatButtonPress = false;
            pressedItem = null;
            if (item.Click is not null && (Now - pressTime).TotalMilliseconds > pressMaxDuration) item.Click();
        }
    }
}
