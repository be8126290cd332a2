/*
 * Turns raw events queued by the window, a replay or a test into input state that game code polls
 * during a frame. Inject only enqueues; BeginFrame clears the previous frame's edges, feeds the
 * waiting events through Apply in order, then derives touches, gyroscope and orientation from the
 * resulting button and key arrays. An event that would hide an edge still to be seen stops the
 * batch, and it waits in CarryOver with those behind it. The state is static and, apart from the
 * concurrent queue, plain fields without locking.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Text;

namespace Engine;

/// <summary>
/// Keyboard, mouse, touch, gyroscope and orientation, as seen during one frame. Everything arrives through
/// <see cref="Inject"/> (the window, a replay or a test) and is applied at the start of the next frame; a
/// press and release in the same frame show in consecutive frames.
/// <para>The left button is also finger 0, with real phases. Holding Ctrl while it is down adds finger 1,
/// mirrored through the screen centre (a pinch). Alt+arrow keys tilt the gyroscope; F8 turns the device.</para>
/// Positions are render-size pixels from the bottom left.
/// </summary>
public static class Input
{
    /// <summary>
    /// Key codes index the three key arrays directly, so this bounds both the events accepted and
    /// the keys that can be queried.
    /// </summary>
    private const int KeySlots = 512;
    private const float TiltDegreesPerSecond = 45f;

    private static readonly ConcurrentQueue<InputEvent> Queue = new();
    /// <summary>
    /// The event Apply refused and those after it; they go ahead of newly queued events next frame.
    /// </summary>
    private static readonly List<InputEvent> CarryOver = new();
    private static readonly List<InputEvent> Batch = new();
    private static readonly bool[] KeysHeld = new bool[KeySlots];
    private static readonly bool[] KeysDown = new bool[KeySlots];
    private static readonly bool[] KeysUp = new bool[KeySlots];
    /// <summary>
    /// Codes whose edge flags were set this frame, so that BeginFrame clears those few instead of
    /// all 512 slots.
    /// </summary>
    private static readonly List<int> ChangedKeys = new();
    private static readonly bool[] ButtonsHeld = new bool[3];
    private static readonly bool[] ButtonsDown = new bool[3];
    private static readonly bool[] ButtonsUp = new bool[3];
    /// <summary>
    /// Only the first touchCount entries belong to this frame; those past it may hold old fingers.
    /// </summary>
    private static readonly Touch[] Touches = new Touch[2];
    private static readonly StringBuilder Typed = new();
    private static int touchCount;
    /// <summary>
    /// Whether finger 1 was reported as down by the last update; mirrorLast is then its position,
    /// needed for its next delta and for its Ended report.
    /// </summary>
    private static bool mirrorActive;
    private static Vector2 mirrorLast;
    private static Vector2 mouse;
    private static Vector2 mouseLast;
    private static Vector2 scroll;
    private static string inputString = string.Empty;

    static Input() => EngineStatics.Register(Reset);

    /// <summary>The render size, for mirroring the second finger; the renderer keeps it current.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1138f, 640f);

    public static Vector3 MousePosition => new(mouse.x, mouse.y, 0f);

    public static Vector2 MouseScrollDelta => scroll;

    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount => touchCount;

    public static string InputString => inputString;

    public static Gyroscope Gyro { get; } = new();

    // A number that names no orientation was kept and turned by no case of the screen's: it is refused by name.
    public static DeviceOrientation DeviceOrientation { get; set => field = DefinedValue.Of(value, "Input", nameof(DeviceOrientation)); } = DeviceOrientation.LandscapeLeft;

    /// <summary>Queues an event for the next frame; safe from any thread.</summary>
    public static void Inject(InputEvent e) => Queue.Enqueue(e);

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount) throw new ArgumentOutOfRangeException(nameof(index), "Only " + touchCount + " touches this frame.");
        return Touches[index];
    }

    public static bool GetKey(Key key) => Slot(key) is var s && s >= 0 && KeysHeld[s];
    public static bool GetKeyDown(Key key) => Slot(key) is var s && s >= 0 && KeysDown[s];
    public static bool GetKeyUp(Key key) => Slot(key) is var s && s >= 0 && KeysUp[s];
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && ButtonsHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && ButtonsDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && ButtonsUp[button];

    /// <summary>
    /// A code outside 0 to 511 becomes -1, which the key queries answer with false instead of an
    /// index error.
    /// </summary>
    private static int Slot(Key key) => (int)key is >= 0 and < KeySlots ? (int)key : -1;

    private static bool Ctrl => KeysHeld[(int)Key.LeftControl] || KeysHeld[(int)Key.RightControl];
    private static bool Alt => KeysHeld[(int)Key.LeftAlt] || KeysHeld[(int)Key.RightAlt];

    /// <summary>The frame's input stage: applies what arrived since the last frame.</summary>
    internal static void BeginFrame()
    {
        // The old edges must go before any event is applied, because Apply reads the same flags to
        // decide whether an event has to wait.
        foreach (var k in ChangedKeys)
        {
            KeysDown[k] = false;
            KeysUp[k] = false;
        }
        ChangedKeys.Clear();
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        scroll = Vector2.Zero;
        Typed.Clear();
        // Taken before the batch runs, so the touch delta spans all the pointer movement applied
        // this frame.
        mouseLast = mouse;

        Batch.Clear();
        Batch.AddRange(CarryOver);
        CarryOver.Clear();
        while (Queue.TryDequeue(out var e)) Batch.Add(e);
        for (var i = 0; i < Batch.Count; i++)
        {
            // The first refusal ends the batch, so order holds even for unrelated events behind
            // it. With press, release and move queued together, the press shows in frame 1, the
            // release in frame 2 and the move in frame 3.
            if (!Apply(Batch[i]))
            {
                for (var j = i; j < Batch.Count; j++) CarryOver.Add(Batch[j]);
                break;
            }
        }
        Batch.Clear();
        inputString = Typed.Length == 0 ? string.Empty : Typed.ToString();

        UpdateTouches();
        UpdateGyro();
        // Tested on the down edge, so holding F8 turns the device one step only.
        if (KeysDown[(int)Key.F8]) DeviceOrientation = Turn(DeviceOrientation);
    }

    /// <summary>Applies one event; false when it must wait a frame so that an earlier change stays visible.</summary>
    private static bool Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                if (ButtonsDown[0] || ButtonsUp[0])
                {
                    // Keep the press where it happened; the move shows next frame.
                    return false;
                }
                mouse = new Vector2(e.X, e.Y);
                return true;
            case InputEventKind.ButtonDown:
            case InputEventKind.ButtonUp:
                {
                    // An unknown button is dropped by returning true; false would carry it over
                    // each frame and block everything behind it.
                    if (e.Code is < 0 or > 2) return true;
                    var down = e.Kind == InputEventKind.ButtonDown;
                    // One change per button and frame. This comes before the repeat test, so even
                    // a redundant second press waits a frame and is dropped then.
                    if (ButtonsDown[e.Code] || ButtonsUp[e.Code]) return false;
                    if (ButtonsHeld[e.Code] == down) return true;
                    ButtonsHeld[e.Code] = down;
                    if (down) ButtonsDown[e.Code] = true;
                    else ButtonsUp[e.Code] = true;
                    return true;
                }
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                {
                    // Code 0 is dropped here, so a query for it passes Slot yet reads as not
                    // pressed.
                    if (e.Code is <= 0 or >= KeySlots) return true;
                    var down = e.Kind == InputEventKind.KeyDown;
                    if (KeysDown[e.Code] || KeysUp[e.Code]) return false;
                    // A repeated down for a held key, as from keyboard auto-repeat, makes no new
                    // edge.
                    if (KeysHeld[e.Code] == down) return true;
                    KeysHeld[e.Code] = down;
                    if (down) KeysDown[e.Code] = true;
                    else KeysUp[e.Code] = true;
                    ChangedKeys.Add(e.Code);
                    return true;
                }
            case InputEventKind.Text:
                Typed.Append(e.Text);
                return true;
            case InputEventKind.Scroll:
                scroll += new Vector2(e.X, e.Y);
                return true;
        }
        return true;
    }

    private static void UpdateTouches()
    {
        touchCount = 0;
        var delta = mouse - mouseLast;
        // Began is tested before held, since a fresh press sets both flags. On release the button
        // is no longer held, so Ended shows for one frame and the next has no touch.
        TouchPhase? phase = ButtonsDown[0] ? TouchPhase.Began
            : ButtonsHeld[0] ? (delta.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary)
            : ButtonsUp[0] ? TouchPhase.Ended
            : null;
        if (phase is not { } p)
        {
            mirrorActive = false;
            return;
        }
        Touches[touchCount++] = new Touch
        {
            fingerId = 0,
            position = mouse,
            deltaPosition = p == TouchPhase.Began ? Vector2.Zero : delta,
            phase = p,
            tapCount = 1,
        };
        if (!MultiTouchEnabled) return;
        // Reflection through the centre: on a 1138 by 640 screen, a pointer at (300, 200) puts
        // finger 1 at (838, 440).
        var mirrored = ScreenSize - mouse;
        var fingerDown = p is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        // Ctrl may go down in mid-drag: finger 1 then begins while finger 0 is already moving.
        if (Ctrl && fingerDown)
        {
            var began = !mirrorActive;
            var mirrorDelta = began ? Vector2.Zero : mirrored - mirrorLast;
            Touches[touchCount++] = new Touch
            {
                fingerId = 1,
                position = mirrored,
                deltaPosition = mirrorDelta,
                phase = began ? TouchPhase.Began : mirrorDelta.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary,
                tapCount = 1,
            };
            mirrorActive = true;
            mirrorLast = mirrored;
        }
        else if (mirrorActive)
        {
            // Reached when either Ctrl or the left button is let go; finger 1 ends where it was
            // last reported, with no delta.
            Touches[touchCount++] = new Touch { fingerId = 1, position = mirrorLast, phase = TouchPhase.Ended, tapCount = 1 };
            mirrorActive = false;
        }
    }

    private static void UpdateGyro()
    {
        if (!Alt)
        {
            // Letting go of Alt stops the rate but keeps the attitude reached so far.
            Gyro.RotationRate = Vector3.Zero;
            return;
        }
        float pitch = 0f, yaw = 0f;
        if (KeysHeld[(int)Key.UpArrow]) pitch -= TiltDegreesPerSecond;
        if (KeysHeld[(int)Key.DownArrow]) pitch += TiltDegreesPerSecond;
        if (KeysHeld[(int)Key.LeftArrow]) yaw -= TiltDegreesPerSecond;
        if (KeysHeld[(int)Key.RightArrow]) yaw += TiltDegreesPerSecond;
        Gyro.RotationRate = new Vector3(pitch, yaw, 0f);
        var dt = Time.UnscaledDeltaTime;
        // The rate is in degrees per second, so a 0.02 second frame at 45 turns the attitude by
        // 0.9 degrees. Opposite arrows cancel to zero.
        if (pitch != 0f || yaw != 0f) Gyro.Attitude = Gyro.Attitude * Quaternion.Euler(pitch * dt, yaw * dt, 0f);
    }

    /// <summary>
    /// Four steps lead back to the start; the last arm also takes Unknown, FaceUp and FaceDown to
    /// LandscapeLeft.
    /// </summary>
    private static DeviceOrientation Turn(DeviceOrientation o) => o switch
    {
        DeviceOrientation.LandscapeLeft => DeviceOrientation.Portrait,
        DeviceOrientation.Portrait => DeviceOrientation.LandscapeRight,
        DeviceOrientation.LandscapeRight => DeviceOrientation.PortraitUpsideDown,
        _ => DeviceOrientation.LandscapeLeft,
    };

    /// <summary>
    /// Queued and carried events go too, so none from before the reset reaches a later frame. A key
    /// still physically held reads as up until another down event arrives. Touches needs no
    /// clearing, as a zero touchCount hides it.
    /// </summary>
    private static void Reset()
    {
        Queue.Clear();
        CarryOver.Clear();
        Array.Clear(KeysHeld);
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        ChangedKeys.Clear();
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        Typed.Clear();
        touchCount = 0;
        mirrorActive = false;
        mouse = mouseLast = scroll = Vector2.Zero;
        inputString = string.Empty;
        ScreenSize = new Vector2(1138f, 640f);
        MultiTouchEnabled = true;
        Gyro.Reset();
        DeviceOrientation = DeviceOrientation.LandscapeLeft;
    }
}
