using System;
using System.Collections;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// Types a text into the 3D text mesh of its object one character at a time, waiting <see cref="timeInterval"/>
/// per character (scaled by the character's width with <see cref="isAdjustTime"/>), with colour tags kept whole
/// at every step; characters are code points, so an emoji is one step. Spaces come with the character before them. An optional <see cref="Effect"/> moves a marker
/// along the line ahead of the text. A run ends with its end callback, or with its kill callback when it is
/// stopped, by <see cref="Stop"/>, a newer run or disabling, never both.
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

    /// <summary>Whether a run is typing.</summary>
    public bool IsTyping => cor is not null;

    public void SetText(string content, Action? onEnd, Action<int>? onStep, Action? onKill)
    {
        // A newer run replaces the older one, which is told it was cut short.
        Stop();
        _onEnd = onEnd;
        _onStep = onStep;
        _onKill = onKill;
        Run(content ?? "");
    }

    public void Stop()
    {
        if (cor is null) return;
        var running = cor;
        cor = null;
        StopRoutine(running);
        var kill = _onKill;
        _onKill = null;
        _onEnd = null;
        kill?.Invoke();
        if (Effect is not null) Effect.Hide();
    }

    public void Test()
    {
        Stop();
        _onEnd = null;
        _onStep = null;
        _onKill = null;
        Run(content ?? "");
    }

    // A text with nothing to wait for is typed within this call, and its end callback may already have chained
    // the next run: only a run that is still typing becomes the current one.
    private void Run(string text)
    {
        var run = StartRoutine(Type(text));
        if (!run.IsDone) cor = run;
    }

    public void Test2() => Log.Info(new RichTextParser(content ?? "").GetStr(len));

    public TextMesh? getText() => _mesh ??= GetComponent<TextMesh>();

    protected virtual void Start() => getText();

    protected virtual void OnDisable() => Stop();

    private IEnumerator Type(string text)
    {
        if (Effect is not null) Effect.Show();
        var mesh = getText() ?? throw new InvalidOperationException("TextMeshTyper on " + SceneObject.Name + " needs a TextMesh");
        var parser = new RichTextParser(text);
        mesh.TextValue = text;
        // Stepped by code point: an emoji is one character, never two halves of a surrogate pair.
        var raw = CodePoints.ToArray(parser.GetRawContent());
        mesh.RequestCharacters(parser.GetRawContent());
        var widths = new float[raw.Length];
        float allLen = 0f, maxWidth = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            widths[i] = mesh.GetCharacterAdvance(raw[i]);
            allLen += widths[i];
            maxWidth = MathF.Max(maxWidth, widths[i]);
        }
        var scaleX = mesh.Transform.LossyScale.x;
        var sizeX = scaleX == 0f ? 0f : MathF.Abs(mesh.Renderer.Bounds.Size.x / scaleX);
        // Local units per unit of width; a text of nothing wide has no line to walk along.
        var a = allLen > 0f ? sizeX / allLen : 0f;
        mesh.TextValue = "";
        var pos = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            pos += widths[i];
            if (raw[i] == ' ')
            {
                mesh.TextValue = parser.GetStr(i + 1);
                continue;
            }
            if (Effect is not null) Effect.OnStep(new Vector3(pos * a + offset.x, offset.y, offset.z));
            _onStep?.Invoke(i);
            var t = isAdjustTime && maxWidth > 0f ? widths[i] / maxWidth * timeInterval : timeInterval;
            yield return new WaitSeconds(t);
            mesh.TextValue = parser.GetStr(i + 1);
        }
        if (Effect is not null) Effect.Hide();
        // Cleared before the call, so that a run the end callback chains keeps its own callbacks.
        var end = _onEnd;
        _onEnd = null;
        _onKill = null;
        cor = null;
        end?.Invoke();
    }
}
