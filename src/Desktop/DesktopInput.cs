using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Raylib_cs;

namespace Orvella.Desktop;

/// <summary>
/// Turns the window's mouse, keys and typed text into engine input events. Positions become render
/// pixels from the bottom left, whatever size the window has. A press and release that both fall inside one
/// event poll are still fed, as a press and then a release.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> KeyMap = BuildKeyMap();
    private readonly RawButtonWatch _raw = new();
    // Kept from frame to frame: most frames type nothing, and they should make nothing either.
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _last = new(float.NaN, float.NaN);
    // What the engine was last told of each button and key: held or not.
    private readonly bool[] _buttonsFed = new bool[3];
    private readonly HashSet<KeyboardKey> _keysFed = new();

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (from, to) in Keys) map[from] = to;
        return map;
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Return), (KeyboardKey.KpEnter, Key.Return),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow),
            (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Apostrophe, Key.Quote),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Equal, Key.Equals),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.Backslash, Key.Backslash),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Grave, Key.BackQuote),
        };
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        return list.ToArray();
    }

    /// <summary>Reads what the last event poll saw and injects it for the next frame.</summary>
    public void Feed()
    {
        var m = Raylib.GetMousePosition();
        var p = Screen.WindowToScreen(m.X, m.Y);
        if (p.x != _last.x || p.y != _last.y)
        {
            _last = p;
            Input.Inject(InputEvent.PointerMove(p.x, p.y));
        }
        Span<int> presses = stackalloc int[3];
        Span<int> releases = stackalloc int[3];
        _raw.Drain(presses, releases);
        bool inside = m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();
        for (int b = 0; b < 3; b++)
        {
            bool pressed = Raylib.IsMouseButtonPressed((MouseButton)b);
            bool released = Raylib.IsMouseButtonReleased((MouseButton)b);
            if (pressed)
            {
                Input.Inject(InputEvent.Button(b, true));
                _buttonsFed[b] = true;
            }
            if (released)
            {
                Input.Inject(InputEvent.Button(b, false));
                _buttonsFed[b] = false;
            }
            // The poll kept no edge, yet the server reported whole clicks over the window: feed them.
            if (!pressed && !released && inside && !Raylib.IsMouseButtonDown((MouseButton)b))
            {
                for (int n = Math.Min(presses[b], releases[b]); n > 0; n--)
                {
                    Input.Inject(InputEvent.Button(b, true));
                    Input.Inject(InputEvent.Button(b, false));
                }
            }
            // A change whose edge no poll kept (a button let go while the window was minimised, where the waiting
            // polls pass edges by) is fed as the state stands now: the engine would hold the button, and a drag
            // under way, until the next release.
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _buttonsFed[b])
            {
                Input.Inject(InputEvent.Button(b, down));
                _buttonsFed[b] = down;
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            Input.Inject(InputEvent.Scroll(wheel.X, wheel.Y));
        }
        // Keys pressed this poll but neither pressed nor down by state were tapped and released inside it.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (KeyMap.TryGetValue(k, out var tapped) && !Raylib.IsKeyPressed(k) && !Raylib.IsKeyDown(k))
            {
                Input.Inject(InputEvent.KeyChange(tapped, true));
                Input.Inject(InputEvent.KeyChange(tapped, false));
            }
        }
        foreach (var (from, to) in Keys)
        {
            bool keyDown = Raylib.IsKeyDown(from);
            if (Raylib.IsKeyPressed(from))
            {
                Input.Inject(InputEvent.KeyChange(to, true));
            }
            if (Raylib.IsKeyReleased(from))
            {
                Input.Inject(InputEvent.KeyChange(to, false));
            }
            else if (!keyDown && _keysFed.Contains(from))
            {
                // Let go with no edge kept, as a button can be: a Ctrl held for good would pinch every drag.
                Input.Inject(InputEvent.KeyChange(to, false));
            }
            if (keyDown)
            {
                _keysFed.Add(from);
            }
            else
            {
                _keysFed.Remove(from);
            }
        }
        var text = _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            text.Append(char.ConvertFromUtf32(c));
        }
        if (text.Length > 0)
        {
            Input.Inject(InputEvent.Typed(text.ToString()));
        }
    }

    public void Dispose() => _raw.Dispose();
}
