/*
 * Turns the text of a replay file into a list of input events and feeds them to the engine frame
 * by frame. Parse checks each line and appends its events, refusing a frame number that goes
 * backwards, so the list ends up ordered by frame. InjectFor depends on that order: it walks the
 * list once with a cursor that only moves forward. A caller loads the script, then calls InjectFor
 * with rising frame numbers; each event is injected a single time.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;

namespace Orvella.Launcher;

/// <summary>A parsed input replay file (see docs/input-replay.md): events by the frame they belong to.</summary>
public sealed class InputScript
{
    private readonly List<(int Frame, InputEvent Event)> _events;
    /// <summary>
    /// Index of the first event not yet injected; it is never reset, so an instance replays once.
    /// </summary>
    private int _next;

    private InputScript(List<(int, InputEvent)> events) => _events = events;

    public int Count => _events.Count;

    /// <summary>
    /// Only the file's name, without its folder, goes into the error messages.
    /// </summary>
    public static InputScript Load(string path) => Parse(Path.GetFileName(path), File.ReadAllLines(path));

    /// <summary>Reads the lines; a bad one throws a <see cref="FormatException"/> naming the file and line.</summary>
    public static InputScript Parse(string file, IEnumerable<string> lines)
    {
        var events = new List<(int, InputEvent)>();
        // Starting at 0 lets the first event stand on any frame from 1 up.
        int lineNo = 0, lastFrame = 0;
        foreach (string raw in lines)
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            {
                continue;
            }
            string Fail(string why) => throw new FormatException($"{file}:{lineNo}: {why}");
            var parts = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // NumberStyles.None takes digits alone, so "+5" and "-5" are refused here as well as
            // "0".
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                Fail("a line starts with a frame number (1 or more) and an event");
            }
            // Equal frames pass, and their events keep the order of the lines.
            if (frame < lastFrame)
            {
                Fail($"frame {frame} comes after frame {lastFrame}");
            }
            lastFrame = frame;
            // NaN, the infinities and numbers past a float's range parse too, but no pointer or wheel stands there.
            float Number(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v
                : throw new FormatException($"{file}:{lineNo}: \"{parts[1]}\" needs a number at place {i}");
            int Button(int i) => i >= parts.Length ? throw new FormatException($"{file}:{lineNo}: \"{parts[1]}\" needs a button")
                : parts[i] switch
                {
                    "left" or "0" => 0,
                    "right" or "1" => 1,
                    "middle" or "2" => 2,
                    _ => throw new FormatException($"{file}:{lineNo}: unknown button \"{parts[i]}\""),
                };
            // The count includes the frame number and the event name: "move" expects 4 parts, and
            // its message speaks of 2 arguments.
            void Expect(int count)
            {
                if (parts.Length != count)
                {
                    Fail($"\"{parts[1]}\" takes {count - 2} argument(s)");
                }
            }
            switch (parts[1])
            {
                case "move":
                    Expect(4);
                    events.Add((frame, InputEvent.PointerMove(Number(2), Number(3))));
                    break;
                case "down":
                case "up":
                    Expect(3);
                    events.Add((frame, InputEvent.Button(Button(2), parts[1] == "down")));
                    break;
                case "click":
                    Expect(5);
                    int b = Button(2);
                    events.Add((frame, InputEvent.PointerMove(Number(3), Number(4))));
                    events.Add((frame, InputEvent.Button(b, true)));
                    // The release waits for the next frame, so press and release are not injected
                    // together: "10 click left 5 5" moves and presses at frame 10 and releases at
                    // 11.
                    events.Add((frame + 1, InputEvent.Button(b, false)));
                    // Keeps the list in order after the release: following a click at frame 10, a
                    // line for frame 10 is refused and one for 11 is accepted.
                    lastFrame = frame + 1;
                    break;
                case "key":
                    Expect(4);
                    if (parts[2] is not ("down" or "up"))
                    {
                        Fail("\"key\" is followed by down or up");
                    }
                    // Enum.TryParse also takes numbers, so a key given as "65" is turned away by
                    // the last test. Names must match in case.
                    if (!Enum.TryParse<Key>(parts[3], false, out var key) || key == Key.None || int.TryParse(parts[3], out _))
                    {
                        Fail($"unknown key \"{parts[3]}\"");
                    }
                    events.Add((frame, InputEvent.KeyChange(key, parts[2] == "down")));
                    break;
                case "text":
                    // Searches the untrimmed line rather than the split parts, so that spaces in
                    // the typed text survive. The mark is six characters long, hence the offset
                    // below: "12 text  a b " types " a b " with its outer spaces.
                    int at = line.IndexOf(" text ", StringComparison.Ordinal);
                    if (at < 0)
                    {
                        Fail("\"text\" needs something to type");
                    }
                    events.Add((frame, InputEvent.Typed(line[(at + 6)..])));
                    break;
                case "scroll":
                    Expect(4);
                    events.Add((frame, InputEvent.Scroll(Number(2), Number(3))));
                    break;
                default:
                    Fail($"unknown event \"{parts[1]}\"");
                    break;
            }
        }
        return new InputScript(events);
    }

    /// <summary>Injects the events of this frame (and of any frame already passed).</summary>
    public void InjectFor(int frame)
    {
        // Less-or-equal catches up after skipped frames: with events at 3 and 5, a first call for
        // frame 5 injects both, in that order. A later call for an earlier frame injects nothing.
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            Input.Inject(_events[_next].Event);
            _next++;
        }
    }

    public IEnumerable<(int Frame, InputEvent Event)> Events => _events;
}
