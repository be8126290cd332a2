using System;
using Engine;
using Engine.Rendering;

namespace Orvella.Launcher;

/// <summary>
/// A careless, tireless player from a seed: the pointer wanders, clicks and drags anywhere, keys and the wheel
/// come at random, and now and then something breaks in: a panel opens over whatever is there, a story starts
/// or is stopped halfway, the game server drops every connection, or the whole game reloads. The same seed
/// gives the same run.
/// </summary>
public sealed class RandomPlayer
{
    // Interruptions, by how many frames apart they come on average.
    private const int PanelEvery = 240, StoryEvery = 900, StopStoryEvery = 700, DropEvery = 1500;

    public const int DefaultReloadEvery = 5000;

    // Scripts that break in; each guards for a game that lacks the part it touches.
    private const string OpenPanel = "if UI and UI._show and Home and Home.buttons then UI._show(Home.buttons[{0}]) end";
    private const string StartStory = "if Story and Story.playBoth then Story.playBoth() end";
    private const string StopStory = "local m = Orvella_Event and Orvella_Event.OrvellaEventsManager.Instance if m and m.curEvent then m:StopCurEvent() end";

    private static readonly Key[] Keys = { Key.Escape, Key.Escape, Key.Return, Key.Space, Key.A, Key.Backspace, Key.Tab };
    private static readonly string[] Texts = { "Ada", "小铃", "1234", " " };

    private readonly Random random;
    private int releaseAt = -1;
    private float x = 300, y = 300;

    public RandomPlayer(int seed) => random = new Random(seed);

    /// <summary>Runs a script line in the game; false when it has no scripts running.</summary>
    public Func<string, bool> RunScript { get; init; } = _ => false;

    public Action DropConnections { get; init; } = () => { };

    public Action Reload { get; init; } = () => { };

    /// <summary>How many frames apart whole reloads come, on average.</summary>
    public int ReloadEvery { get; init; } = DefaultReloadEvery;

    public int Interruptions { get; private set; }

    /// <summary>Feeds this frame's input and interruptions; called before the frame runs.</summary>
    public void Play(int frame)
    {
        float width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        if (random.NextDouble() < 0.3)
        {
            // Mostly small moves (drags), sometimes a jump across the screen.
            if (random.NextDouble() < 0.2)
            {
                x = (float)random.NextDouble() * width;
                y = (float)random.NextDouble() * height;
            }
            else
            {
                x = Math.Clamp(x + (float)(random.NextDouble() - 0.5) * 80, 0, width - 1);
                y = Math.Clamp(y + (float)(random.NextDouble() - 0.5) * 80, 0, height - 1);
            }
            Input.Inject(InputEvent.PointerMove(x, y));
        }
        if (releaseAt < 0 && random.NextDouble() < 0.05)
        {
            Input.Inject(InputEvent.Button(0, true));
            releaseAt = frame + 1 + random.Next(random.NextDouble() < 0.8 ? 3 : 40);
        }
        else if (releaseAt >= 0 && frame >= releaseAt)
        {
            Input.Inject(InputEvent.Button(0, false));
            releaseAt = -1;
        }
        if (random.NextDouble() < 0.01)
        {
            var key = Keys[random.Next(Keys.Length)];
            Input.Inject(InputEvent.KeyChange(key, true));
            Input.Inject(InputEvent.KeyChange(key, false));
        }
        if (random.NextDouble() < 0.004)
        {
            Input.Inject(InputEvent.Scroll(0, random.Next(-3, 4)));
        }
        if (random.NextDouble() < 0.002)
        {
            Input.Inject(InputEvent.Typed(Texts[random.Next(Texts.Length)]));
        }

        if (Chance(PanelEvery))
        {
            Interrupt(string.Format(System.Globalization.CultureInfo.InvariantCulture, OpenPanel, random.Next(1, 7)));
        }
        if (Chance(StoryEvery))
        {
            Interrupt(StartStory);
        }
        if (Chance(StopStoryEvery))
        {
            Interrupt(StopStory);
        }
        if (Chance(DropEvery))
        {
            Interruptions++;
            DropConnections();
        }
        if (Chance(ReloadEvery))
        {
            Interruptions++;
            Reload();
        }
    }

    private bool Chance(int every) => random.Next(every) == 0;

    private void Interrupt(string script)
    {
        if (RunScript(script))
        {
            Interruptions++;
        }
    }
}
