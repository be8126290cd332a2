using System;
using System.Collections;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// Types a text into the 3D text mesh of its object one character at a time, waiting <see cref="timeInterval"/>
/// per character (scaled by the character's width with <see cref="isAdjustTime"/>), with colour tags kept whole
/// at every step; characters are code points, so an emoji is one step. Spaces come with the character before
/// them. An optional <see cref="Effect"/> moves a marker along the line ahead of the text. A run ends with its end
/// callback, or with its kill callback when it is stopped (by <see cref="Stop"/>, a newer run, disabling, or an
/// inactive object that can't type it), never both.
/// </summary>
[Orvella.Lua.LuaPublished]
public partial class TextMeshTyper : SceneBehaviour
{
    public bool isAdjustTime;
    public string? content;
    public int len;
    public float timeInterval = 0.5f;
    private TextMesh? _mesh;
    public float y;
    public float z;
    public TextMeshTypeEffect? Effect;
    private Action? _onEnd;
    private Action? _onKill;
    private Action<int>? _onStep;
    private Routine? cor;
    public Vector3 offset;
    // The number of the run that is typing, 0 when none; runs are numbered from 1 as they start.
    private int liveRun;
    private int runCount;
    // Set while the kill callback of a line that never started runs.
    private bool tellingNeverStarted;
    // How many end callbacks are being told, one inside the other.
    private int endings;

    /// <summary>Whether a run is typing.</summary>
    public bool IsTyping => cor is not null;

    public void SetText(string content, Action? onEnd, Action<int>? onStep, Action? onKill)
    {
        CheckInterval();
        // A newer run replaces the older one, which is told it was cut short; a failing kill callback belongs to
        // the older run and doesn't keep the newer one from typing.
        try
        {
            Stop();
        }
        catch (Exception e)
        {
            Log.Exception(e, "typer on " + SceneObject.Name + ": the kill callback of the run cut short");
        }
        if (liveRun != 0)
        {
            // That kill callback started a line of its own: it was asked for last and types on, and this one is
            // cut short at once, as a newer run would cut it, instead of leaving the other one never told.
            onKill?.Invoke();
            return;
        }
        _onEnd = onEnd;
        _onStep = onStep;
        _onKill = onKill;
        Run(content ?? "");
    }

    public void Stop()
    {
        if (cor is null && liveRun == 0) return;
        var running = cor;
        cor = null;
        liveRun = 0;
        StopRoutine(running);
        var kill = _onKill;
        _onKill = null;
        _onEnd = null;
        HideEffect();
        kill?.Invoke();
    }

    // The test line is a script line without callbacks: it cuts the running line short the same way, so a kill
    // callback that raises or types a line of its own doesn't leave it untyped or that line never told.
    public void Test() => SetText(content ?? "", null, null, null);

    // A text with nothing to wait for is typed within this call, and its end callback may already have chained
    // the next run: only a run that is still typing becomes the current one.
    private void Run(string text)
    {
        if (IsMissing(getText())) throw new InvalidOperationException("TextMeshTyper on " + SceneObject.Name + " needs a TextMesh");
        var id = ++runCount;
        liveRun = id;
        // Each line's step callback is its own: its first failure is told even when the last line's ended alike.
        failingSteps = null;
        // A line asked for by an end callback types from the next frame: typed at once, a callback that always asks
        // for a line with nothing to wait for again called itself inside the one before until the stack ran out.
        var run = StartRoutine(Type(text, id, endings > 0));

        if (!run.IsDone && liveRun == id) cor = run;
        else if (run.IsDone && liveRun == id) NeverStarted();
    }

    // A line that can't start (its object is inactive) is told it was cut short. A line its kill callback asks for
    // in turn can't start either: that one is refused by name, or each would be cut short inside the call of the
    // one before, until the stack ran out.
    private void NeverStarted()
    {
        if (tellingNeverStarted)
        {
            liveRun = 0;
            _onEnd = null;
            _onStep = null;
            _onKill = null;
            throw new InvalidOperationException("TextMeshTyper on " + SceneObject.Name + " can't type while its object is inactive");
        }
        tellingNeverStarted = true;
        try
        {
            BrokeOff();
        }
        finally
        {
            tellingNeverStarted = false;
        }
    }

    // A marker destroyed by the scripts is left alone: the text types on without it.
    private bool HasEffect => !IsMissing(Effect);

    private void HideEffect()
    {
        if (HasEffect) Effect!.Hide();
    }

    public void Test2() => Log.Info(new RichTextParser(content ?? "").GetStr(len));

    // A text mesh destroyed and replaced on the object is looked up again: typing into the old one showed nothing
    // and still ended as if the line had been written.
    public TextMesh? getText() => IsMissing(_mesh) ? _mesh = GetComponent<TextMesh>() : _mesh;

    // A wait of NaN or infinite seconds never ends: the line would hang on its first character, its end never told.
    private void CheckInterval()
    {
        if (!float.IsFinite(timeInterval))
            throw new InvalidOperationException("TextMeshTyper on " + SceneObject.Name + ": timeInterval must be a finite number of seconds, not "
                + timeInterval.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected virtual void Start() => getText();

    protected virtual void OnDisable() => Stop();

    // A run that neither ends nor is stopped (it never started, or its text mesh failed under it) is over all
    // the same, and told so.
    private void BrokeOff()
    {
        liveRun = 0;
        cor = null;
        var kill = _onKill;
        _onKill = null;
        _onEnd = null;
        HideEffect();
        kill?.Invoke();
    }

    private IEnumerator Type(string text, int id, bool chained)
    {
        try
        {
            if (HasEffect) Effect!.Show();
            var mesh = getText()!;
            var parser = new RichTextParser(text);
            mesh.TextValue = text;
            // Stepped by code point: an emoji is one character, never two halves of a surrogate pair.
            var raw = CodePoints.ToArray(parser.GetRawContent());
            mesh.RequestCharacters(parser.GetRawContent());
            var widths = new float[raw.Length];
            // The room of the pictures shown with each character: the marker passes over them with it, and the line
            // they lengthen is shared out among the letters alone no more.
            var pictures = PictureRoom(parser, mesh, raw.Length);
            float widest = 0f, line = 0f, maxWidth = 0f;
            for (var i = 0; i < raw.Length; i++)
            {
                widths[i] = mesh.GetCharacterAdvance(raw[i]);
                maxWidth = MathF.Max(maxWidth, widths[i]);
                // A text of several lines is as wide as its widest line, not as the sum of all of them.
                if (raw[i] == '\n')
                {
                    widest = MathF.Max(widest, line);
                    line = pictures[i];
                }
                else line += widths[i] + pictures[i];
            }
            widest = MathF.Max(widest, line);
            // Where each line's top lies below the first's, in the text's own units, from the whole text laid out.
            var laid = mesh.CachedTextGenerator.Lines;
            var drops = new float[laid.Count];
            for (var l = 0; l < drops.Length; l++) drops[l] = (laid[l].TopY - laid[0].TopY) * mesh.CharacterSize / 10f;
            // The line's length in the text's own units, read off its mesh: the world bounds divided by the scale
            // give it only while the text faces along the world's x, and shrink to nothing on a text turned edge on.
            var sizeX = mesh.GetComponent<Engine.Rendering.MeshFilter>()?.SharedMesh is { } shape ? MathF.Abs(shape.Bounds.Size.x) : 0f;
            // Local units per unit of width; a text of nothing wide has no line to walk along.
            var a = widest > 0f ? sizeX / widest : 0f;
            mesh.TextValue = "";
            if (chained)
            {
                yield return null;
                if (liveRun != id) yield break;
                if (IsMissing(mesh = getText()!)) yield break;
            }
            var pos = 0f;
            var row = 0;
            // Characters typed, and those written into the mesh. Each write lays the whole text out again: the
            // characters that fall due together in one frame are written once, before the frame ends, or a long
            // line with a short interval laid itself out once a character, and its first frame took minutes.
            int typed = 0, shown = 0;
            void Show()
            {
                if (typed == shown) return;
                mesh.TextValue = parser.GetStr(typed);
                shown = typed;
            }
            // Each character is due an interval after the one before was due, not after the frame that showed it:
            // a wait ends on a frame, and counted from there every interval would round up to whole frames. A
            // character already due is shown in the same frame.
            double due = Time.GameTime;
            for (var i = 0; i < raw.Length; i++)
            {
                // A line break takes the marker back to the start of the next line down.
                if (raw[i] == '\n')
                {
                    pos = pictures[i];
                    row++;
                }
                else pos += widths[i] + pictures[i];
                if (raw[i] == ' ')
                {
                    typed = i + 1;
                    continue;
                }
                if (HasEffect) Effect!.OnStep(new Vector3(pos * a + offset.x, offset.y + (row < drops.Length ? drops[row] : 0f), offset.z));
                // A step callback sees every character before its own in the mesh.
                if (_onStep is not null) Show();
                Step(i);
                // Changed to no number under way: the line is cut short, said by name, rather than left hanging.
                CheckInterval();
                // A wait below nothing is none: counted into the due time it would let the characters after it out early.
                var t = MathF.Max(0f, isAdjustTime && maxWidth > 0f ? widths[i] / maxWidth * timeInterval : timeInterval);
                due += t;
                var left = due - Time.GameTime;
                if (left > 0 || !(t > 0))
                {
                    Show();
                    yield return new WaitSeconds((float)Math.Max(left, 0));
                }
                // Stopped from its own first step, before the run had a handle to stop it by.
                if (liveRun != id) yield break;
                // The mesh taken away under the line cuts it short; one put in its place takes the line over.
                if (IsMissing(mesh = getText()!)) yield break;
                typed = i + 1;
            }
            Show();
            HideEffect();
            // Cleared before the call, so that a run the end callback chains keeps its own callbacks.
            var end = _onEnd;
            _onEnd = null;
            _onKill = null;
            cor = null;
            liveRun = 0;
            endings++;
            try
            {
                end?.Invoke();
            }
            finally
            {
                endings--;
            }
        }
        finally
        {
            if (liveRun == id) BrokeOff();
        }
    }

    // Measured as the mesh lays them out, at its own font size and style.
    private static float[] PictureRoom(RichTextParser parser, TextMesh mesh, int characters)
    {
        var room = new float[characters];
        if (characters == 0) return room;
        TextGenerator? measure = null;
        var settings = new TextGenerationSettings { Font = mesh.Font, FontSize = mesh.EffectiveFontSize, FontStyle = mesh.FontStyle, RichText = mesh.RichText, ScaleFactor = 1f };
        foreach (var (before, tag) in parser.Pictures())
        {
            measure ??= new TextGenerator();
            room[Math.Clamp(before - 1, 0, characters - 1)] += measure.GetAdvanceWidth(tag, settings);
        }
        return room;
    }

    // What the running line's step callback last failed with: one that raises alike at every character is logged
    // once for the line, not once a character, and again after a step it ran through or a different error.
    private RepeatedFailures? failingSteps;

    // A failing step callback costs only that step: the line types on and ends as it would have.
    private void Step(int i)
    {
        try
        {
            _onStep?.Invoke(i);
            failingSteps?.RanThrough(this);
        }
        catch (Exception e)
        {
            if ((failingSteps ??= new()).IsNew(this, e))
                Log.Exception(e, "typer on " + SceneObject.Name + ": its step callback at character " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
