using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Orvella.Lua;

/// <summary>
/// The scripts' door to small system services, and the system's door to the scripts' fixed tables ("UI",
/// "ScreenMask", "OrvellaScene"). Binds "EventBridge" once "Main" ran; keeps a server clock that tells the
/// scripts when the local hour changes.
/// </summary>
[LuaPublished]
public class LuaBridge : SceneBehaviour
{
    private const float WaveEpsilon = 1e-4f;

    /// <summary>The bridge; the next bridge replaces it.</summary>
    // Only the bridges write it: a script that set it to nil had the stories' fades and scene loads refused as with no
    // bridge while one ran.
    public static LuaBridge? ins { get; private set; }

    public readonly List<ShakeClothMatStruct> shakingMats = new();
    private Routine? timebarCoroutine;
    private Routine? serverTimeCoroutine;
    private Routine? _shakeingCo;
    private Routine? worldPos2UIPosCoroutine;
    private readonly ConditionalWeakTable<Transform, RotationShake> rotationShakes = new();
    private int _curSereverTime;
    private int timebarRun;

    static LuaBridge() => EngineStatics.Register(static () => ins = null);

    // The hub is subscribed even when binding fails, so that a mended script table (or a later bind) is reached.
    public void initLuaBridge()
    {
        try
        {
            LuaMsgHelper.InitLuaFunc();
        }
        finally
        {
            LuaMsgHelper.RegEventListener();
        }
    }

    public void destroyLuaBridge()
    {
        LuaMsgHelper.RemoveEventListener();
        LuaMsgHelper.DisposeLuaFunc();
    }

    public void OpenUI(string name, System.Action? onopend) => CallScript(nameof(OpenUI), "UI", "_show", name, onopend);

    public void CloseUI(string name) => CallScript(nameof(CloseUI), "UI", "close", name);

    public void ScreenEffect(int v, Color color, float duration, System.Action? oncomplete)
    {
        // Endless, the mask's fade never arrived nor told its end, and the step waiting on it waited for good.
        if (float.IsPositiveInfinity(duration))
            throw new ArgumentException("a fade's length must be a finite number of seconds, not inf", nameof(duration));
        CallScript(nameof(ScreenEffect), "ScreenMask", "ScreenEffect", v, color, duration, oncomplete);
    }

    public GameScene? LoadScene(string scenename, int mode, System.Action? onbegin, System.Action<float>? onloading, System.Action? onsceneloaded,
        Func<bool>? checkloadfinish, System.Action? onloadfinished, System.Action? onunload) =>
        SceneOf(nameof(LoadScene), CallScript(nameof(LoadScene), "OrvellaScene", "LoadScene", scenename, mode, onbegin, onloading, onsceneloaded, checkloadfinish, onloadfinished, onunload));

    public GameScene? LoadSceneByLoading(string scenename, int mode, string loadingpanelname, System.Action<float>? onloading, System.Action? onsceneloaded,
        Func<bool>? checkloadfinish, System.Action? onloadfinished, System.Action? onunload) =>
        SceneOf(nameof(LoadSceneByLoading), CallScript(nameof(LoadSceneByLoading), "OrvellaScene", "LoadSceneByLoading", scenename, mode, loadingpanelname, onloading, onsceneloaded, checkloadfinish, onloadfinished, onunload));

    // The load is under way in the scripts by now, so a result that is no scene fails nothing; but it is said: taken
    // for none without a word, whoever keeps the scene to unload it later had none, and the scene stayed for good.
    private static GameScene? SceneOf(string function, object? result)
    {
        if (result is null or GameScene) return (GameScene?)result;
        TDebug.logError("LuaBridge." + function + ": OrvellaScene." + function + " gave " + Vortan.MessageRecords.KindOf(result) +
            ", not a scene: the scene it loads cannot be unloaded through it");
        return null;
    }

    /// <summary>Sets the server clock (seconds since 1970) and restarts the hour announcements.</summary>
    public void BeginTimeBar(int time)
    {
        _curSereverTime = time;
        if (!Running(serverTimeCoroutine)) serverTimeCoroutine = StartRoutine(CountSeconds());
        StopRoutine(timebarCoroutine);
        timebarCoroutine = null;
        // The bar tells the first hour inside this start, and a script that sets the clock again from that handler
        // starts a newer bar meanwhile: the newest is the one kept, and this one stops, or both would run for good.
        int run = ++timebarRun;
        var started = StartRoutine(TimeBar(time));
        if (run == timebarRun) timebarCoroutine = started;
        else StopRoutine(started);
    }

    public int GetCurTime() => _curSereverTime;

    public Tween DoValue(float source, float dest, float duration, System.Action<float> onTween, System.Action? onkill) =>
        DoValue(source, dest, duration, onTween, null, onkill);

    public Tween DoValue(float source, float dest, float duration, System.Action<float> onTween, System.Action? oncomplete, System.Action? onkill)
    {
        ArgumentNullException.ThrowIfNull(onTween);
        // Endless, the value never arrived nor told its end, and whatever waited on it waited for good.
        if (float.IsPositiveInfinity(duration))
            throw new ArgumentException("a tween's length must be a finite number of seconds, not inf", nameof(duration));
        float value = source;
        var tween = Tweens.To(() => value, v =>
        {
            value = v;
            onTween(v);
        }, dest, duration);
        if (oncomplete != null) tween.OnCompleteDo(oncomplete);
        if (onkill != null) tween.OnKillDo(onkill);
        return tween;
    }

    /// <summary>Makes the cloth materials under <paramref name="clothgo"/> wave, then die down to rest.</summary>
    public void ShakeCloth(SceneObject clothgo, float time, float decayspeed, float delay)
    {
        // A destroyed object holds no cloth to wave: the call did nothing and said nothing of it. Nor does one going
        // at the end of this frame, alone or with a parent, as each of the bridge's calls below takes it.
        ArgumentNullException.ThrowIfNull(clothgo);
        if (ObjectLifetime.IsGoing(clothgo)) throw new ArgumentException("the object to shake has been destroyed", nameof(clothgo));
        // An endless strength or decay turns the wave into NaN at its first decaying step (infinity less infinity,
        // or no frame time times infinity), and a NaN wave never comes to rest. An endless delay never runs out:
        // the cloth would wave at full strength for good.
        TurnNumbers.Finite(time, "LuaBridge.ShakeCloth", nameof(time));
        TurnNumbers.Finite(decayspeed, "LuaBridge.ShakeCloth", nameof(decayspeed));
        TurnNumbers.Finite(delay, "LuaBridge.ShakeCloth", nameof(delay));
        // Each frame takes the wave a share toward rest: with no share (or a negative one, held at none) it never
        // comes to rest, and the cloth waves at full strength for good.
        if (!(decayspeed > 0f))
        {
            throw new ArgumentException("LuaBridge.ShakeCloth: takes a decayspeed above 0, not " + decayspeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // A negative strength waved the cloth turned inside out through its whole delay, then dropped it still at
        // once, as such a wave counts as at rest.
        if (time < 0f)
        {
            throw new ArgumentException("LuaBridge.ShakeCloth: takes a time of 0 or more, not " + time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The pieces shown within the cloth, also while it is hidden: shaken then, it found none and hung still once shown.
        foreach (var renderer in ObjectLifetime.ShownWithin<Renderer>(clothgo))
        {
            var mat = renderer.Material;
            if (mat is null || !mat.HasProperty("_WaveIntersity")) continue;
            // A piece still waving from an earlier shake starts again: its older entry would be written after this
            // one every frame, and the cloth would show the old shake dying down while the new one decayed unseen.
            // A nil a script put in the list goes with it.
            shakingMats.RemoveAll(e => e is null || ReferenceEquals(e._mat, mat));
            shakingMats.Add(new ShakeClothMatStruct
            {
                _delay = delay,
                // Spread above 1, a strength near the top of the float range came out endless, and the wave NaN.
                _duration = MathF.Min(EngineRandom.Range(0.8f, 1.2f) * time, float.MaxValue),
                _decaySpeed = decayspeed,
                _mat = mat,
            });
        }
        if (!Running(_shakeingCo)) _shakeingCo = StartRoutine(ShakeRoutine());
    }

    public void ShakeGoRotation(Transform trans, Vector3 dest, float time, float delay, int vibrato)
    {
        // A destroyed transform is no target: the turn would end at its first step and the call said nothing of it.
        ArgumentNullException.ThrowIfNull(trans);
        if (ObjectLifetime.IsGoing(trans)) throw new ArgumentException("the transform to turn has been destroyed", nameof(trans));
        // An endless delay never runs out, so the turn never starts; an endless time shakes the transform for good.
        TurnNumbers.Finite(time, "LuaBridge.ShakeGoRotation", nameof(time));
        TurnNumbers.Finite(delay, "LuaBridge.ShakeGoRotation", nameof(delay));
        // A transform still turning or shaking from an earlier call starts over from where it is: left running, the
        // earlier turn finished later and its shake, started after this one's, shook it back to the earlier angles.
        if (rotationShakes.TryGetValue(trans, out var earlier))
        {
            rotationShakes.Remove(trans);
            earlier.Turn.Kill();
            earlier.Shake?.Kill();
        }
        float origY = trans.LocalEulerAngles.y;
        var turn = trans.TweenLocalRotate(dest, 70f).SetSpeedBased(true).SetDelay(delay);
        var shaking = new RotationShake(turn);
        rotationShakes.Add(trans, shaking);
        turn.OnCompleteDo(() =>
        {
            // The turn is measured the short way, as the tween turns: a yaw reading 350 told to go to -10 has not
            // turned at all, and gets the smallest nudge rather than a 360-degree one.
            float strength = Mathf.Clamp(2f * MathF.Abs(Mathf.DeltaAngle(origY, dest.y)), 5f, 10f);
            float v = Mathf.Clamp((int)(strength * vibrato / 10f), 2f, vibrato);
            var baseRotation = trans.LocalRotation;
            shaking.Shake = Tweens.Shake(() => Vector3.Zero, e => trans.LocalRotation = baseRotation * Quaternion.Euler(e), time, new Vector3(0f, strength, 0f), v).SetTarget(trans);
        });
    }

    public void BeginWorldPos2UIPos(Renderer r, RectTransform target, Vector3 offset)
    {
        _ = offset;
        // Refused before the running follow is stopped: a nil from the script, or an object going with this frame,
        // would end it for a follow of nothing.
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(target);
        if (ObjectLifetime.IsGoing(r)) throw new ArgumentException("the renderer to follow has been destroyed", nameof(r));
        if (ObjectLifetime.IsGoing(target)) throw new ArgumentException("the follower has been destroyed", nameof(target));
        StopWorldPos2UIPos();
        worldPos2UIPosCoroutine = StartRoutine(FollowOnScreen(r, target));
    }

    public void StopWorldPos2UIPos()
    {
        StopRoutine(worldPos2UIPosCoroutine);
        worldPos2UIPosCoroutine = null;
    }

    /// <summary>
    /// Reads an image file into a texture for <paramref name="onLoaded"/>, on a routine: the handler runs on a
    /// later frame, never inside this call. A failure is logged and nothing is called. The file is read by its
    /// path, so a name holding "#" or "%" is found as it is.
    /// </summary>
    public void GetCachedCaptureTexture(string path, System.Action<Texture2D> onLoaded)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(onLoaded);
        StartRoutine(LoadCapture(path, onLoaded));
    }

    private static IEnumerator LoadCapture(string path, System.Action<Texture2D> onLoaded)
    {
        yield return null;
        Texture2D? texture = null;
        try
        {
            // Read as a file, a folder is refused as "access denied", which sends its author looking at permissions.
            if (Directory.Exists(path)) throw new InvalidDataException("not an image: file://" + path + " is a folder");
            // Nor is a pipe, socket or device: opening a pipe waited for a writer, and the frame with it.
            if (FileKinds.IsNoRegularFile(path)) throw new InvalidDataException("not an image: file://" + path + " is a pipe, socket or device");
            texture = new Texture2D(2, 2);
            if (!texture.LoadImage(File.ReadAllBytes(path))) throw new InvalidDataException("not an image: file://" + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            if (texture != null) EngineObject.Destroy(texture);
            // A path the platform takes for no path at all (one holding a NUL) is told in the same words as a missing file.
            TDebug.logError(e is ArgumentException or NotSupportedException ? "not a file path: " + path.Replace("\0", "\\0", StringComparison.Ordinal) : e.Message);
            yield break;
        }
        onLoaded(texture);
    }

    public void SetAnimatorTime(Animator anim, string statename, float value)
    {
        // A destroyed animator plays nothing: the pose a script set would never show, and nothing said why.
        ArgumentNullException.ThrowIfNull(anim);
        if (ObjectLifetime.IsGoing(anim)) throw new ArgumentException("the animator has been destroyed", nameof(anim));
        anim.Play(statename, 0, value);
        anim.Update(0f);
    }

    /// <summary>
    /// "#RRGGBBAA": the pairs after the first character, each a byte over 255. The first character may be any
    /// one, also one outside the BMP; the pairs take hexadecimal digits only, no sign or "0x".
    /// </summary>
    public Color HexToColor(string hex)
    {
        int start = hex is { Length: > 0 } && Rune.TryGetRuneAt(hex, 0, out var first) ? first.Utf16SequenceLength : 1;
        // Exactly four pairs: a longer text ("#FF0000800", a pair too many or a digit typed twice) is no colour of
        // this form, and read by its first four pairs it gave a colour its author never wrote.
        if (hex is null || hex.Length != start + 8) throw new FormatException("LuaBridge.HexToColor: expected #RRGGBBAA, got " + (hex ?? "nil"));
        float Pair(int at)
        {
            int high = HexDigit(hex[start + at]), low = HexDigit(hex[start + at + 1]);
            if (high < 0 || low < 0) throw new FormatException("LuaBridge.HexToColor: expected #RRGGBBAA, got " + hex);
            return (high * 16 + low) / 255f;
        }
        return new Color(Pair(0), Pair(2), Pair(4), Pair(6));
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public void SetCharacterLightRange(Vector4 dir, Vector4 range)
    {
        // Both are globals that every face and cloth material reads: a NaN or an infinity in either would stay there,
        // shading the character wrong (or not at all) until a script set them again.
        FiniteLight(dir, nameof(dir));
        FiniteLight(range, nameof(range));
        Shader.SetGlobalVector("_LightSourceDir", dir);
        Shader.SetGlobalVector("_EdgeRange", range);
    }

    private static void FiniteLight(Vector4 value, string name)
    {
        if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z) || !float.IsFinite(value.w))
        {
            throw new ArgumentException("LuaBridge.SetCharacterLightRange: takes a finite " + name + ", not " + value);
        }
    }

    public static int GetMask(params string[] layerNames) => Layers.GetMask(layerNames);

    public static int NameToLayer(string layerName) => Layers.NameToLayer(layerName);

    public LuaBytes Utf8ToBytes(string s) => new(Encoding.UTF8.GetBytes(s));

    public List<string> ArrayToList(string[] array) => new(array);

    public void writeBytes(Vortan.BytesStream? stream, byte[]? buffer)
    {
        if (stream is null)
        {
            TDebug.logError("stream is null");
            return;
        }
        if (buffer is null || buffer.Length == 0)
        {
            TDebug.logError("buffer is null");
            return;
        }
        stream.WriteBytes(buffer);
    }

    public void playDateAnimator(string name) => LiveDateAnimator().playAnimator(name);

    public void setChooseState(int index) => LiveDateAnimator().setChooseState(index);

    // One going at the end of this frame, alone or with its scene, is as good as gone: the choice would go with it.
    private static DateAnimatorCtrl LiveDateAnimator() =>
        DateAnimatorCtrl.instance is { } ctrl && !ObjectLifetime.IsGoing(ctrl) ? ctrl : throw new InvalidOperationException("no date scene animator is awake");

    public void InvokeDelegate(System.Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        a();
    }

    public void RegDebugBtn(string s, System.Action? callback)
    {
        if (DebugGUIWin.ins) DebugGUIWin.ins!.RegDebugBtn(s, callback, LuaClient.MainState);
    }

    public void RegDebugTxtfield(System.Action? onchanged)
    {
        if (DebugGUIWin.ins) DebugGUIWin.ins!.RegDebugTxtfield(onchanged, LuaClient.MainState);
    }

    private void Awake() => ins = this;

    // The shake's routine goes with the bridge (a relaunch shuts the script machine down), but the garments outlive
    // it: left as they were, they would wave at the last frame's strength for the rest of the run.
    private void OnDestroy()
    {
        foreach (var entry in shakingMats)
        {
            if (entry?._mat is { } mat && !EngineObject.IsMissing(mat)) mat.SetVector("_WaveIntersity", Vector4.Zero);
        }
        shakingMats.Clear();
    }

    // A routine stopped by deactivation, or by an exception, is done: the next request starts a new one.
    private static bool Running(Routine? routine) => routine is { IsDone: false };

    // A missing table or function fails the call by name: a caller waiting for the script's callback (a story
    // step) would otherwise wait for ever. The story steps catch it and go on without the script's answer.
    private static object? CallScript(string member, string table, string function, params object?[] args)
    {
        var state = LuaClient.MainState ?? throw new Orvella.Lua.LuaException("LuaBridge." + member + ": no script machine to call " + table + "." + function);
        // A table or function the scripts set to another kind of value is as missing, and said the same way: its
        // type error was no script error to the callers, and left the step that asked half done.
        Orvella.Lua.LuaTable? t = null;
        Orvella.Lua.LuaFunction? f;
        string? wrongKind = null;
        try
        {
            t = state.GetTable(table);
            f = t?.GetFunction(function);
        }
        catch (Orvella.Lua.LuaArgumentException e)
        {
            f = null;
            wrongKind = " (" + e.Message + ")";
        }
        using var heldTable = t;
        using var heldFunction = f;
        if (f is null) throw new Orvella.Lua.LuaException("LuaBridge." + member + ": no script function " + table + "." + function + wrongKind);
        var results = f.Call(args);
        return results.Length > 0 ? results[0] : null;
    }

    // Counts the whole real seconds since it began, not its wakes: a wait ends on the first frame past it, and one
    // second counted per wake would let the clock fall behind the server's by that overshoot every second. The
    // server's seconds go on while the game is paused or slowed, and through a stall or a spell in the background,
    // which game time skips; the hour bar counts on the same clock.
    private IEnumerator CountSeconds()
    {
        double next = Time.UnscaledTime + 1.0;
        while (true)
        {
            yield return new WaitRealSeconds((float)(next - Time.UnscaledTime));
            // The count stops at the last second it holds, rather than turning over to 1901.
            for (; Time.UnscaledTime >= next; next += 1.0)
            {
                if (_curSereverTime < int.MaxValue) _curSereverTime++;
            }
        }
    }

    // The instant is converted as such, so the hour follows the zone's rules on that day (summer time included).
    // Each wait is measured from the start on the real clock, so a game left in the background for hours (or a
    // long frame) wakes to the hour it is now, not one hour on from the last it told.
    private static IEnumerator TimeBar(int time)
    {
        var dt = DateTimeOffset.FromUnixTimeSeconds(time).ToLocalTime();
        float began = Time.RealtimeSinceStartup;
        Vortan.Events.fire2Lua("RefreshEnvirmentTime", (double)dt.Hour);
        var next = dt.AddMinutes(60 - dt.Minute).AddSeconds(-dt.Second);
        while (true)
        {
            double left = (next - dt).TotalSeconds - (Time.RealtimeSinceStartup - began);
            if (left > 0) yield return new WaitRealSeconds((float)left);
            var now = dt.AddSeconds(Time.RealtimeSinceStartup - began);
            while (next.AddHours(1) <= now) next = next.AddHours(1);
            Vortan.Events.fire2Lua("RefreshEnvirmentTime", (double)next.ToLocalTime().Hour);
            next = next.AddHours(1);
        }
    }

    private IEnumerator ShakeRoutine()
    {
        while (shakingMats.Count > 0)
        {
            float dt = Time.DeltaTime;
            for (int i = shakingMats.Count - 1; i >= 0; i--)
            {
                var entry = shakingMats[i];
                // The list is open to scripts: a nil there is passed over like a material that has gone.
                if (entry?._mat is null || EngineObject.IsMissing(entry._mat))
                {
                    shakingMats.RemoveAt(i);
                    continue;
                }
                entry._mat.SetVector("_WaveIntersity", new Vector4(entry._duration, entry._duration, entry._duration, 0f));
                // Each piece waits out its own delay: ending the walk at the first one still waiting would leave
                // the pieces before it still, their delays not counting down, and an earlier shake's decay frozen.
                entry._delay -= dt;
                // An endless delay a script set never runs out: it is spent at once, as below.
                if (entry._delay > 0f && entry._delay < float.PositiveInfinity) continue;
                entry._duration = Mathf.Lerp(entry._duration, 0f, dt * entry._decaySpeed);
                // A wave a script made no number never counted as at rest, nor did one whose decay it made none, below
                // none or no number, which held the wave where it was: each comes to rest as a spent one does.
                if (!(entry._duration > WaveEpsilon) || !(entry._decaySpeed > 0f) || entry._delay == float.PositiveInfinity)
                {
                    entry._mat.SetVector("_WaveIntersity", Vector4.Zero);
                    shakingMats.RemoveAt(i);
                }
            }
            yield return null;
        }
        _shakeingCo = null;
    }

    private IEnumerator FollowOnScreen(Renderer r, RectTransform target)
    {
        while (true)
        {
            if (EngineObject.IsMissing(target)) yield break;
            if (EngineObject.IsMissing(r))
            {
                TDebug.logWarning("coroutineWorldPos2UIPos error!  target=" + target.Name);
                worldPos2UIPosCoroutine = null;
                yield break;
            }
            // The game camera goes with its scene; until the next room sets up its own, the main camera stands in.
            var cam = GameLogic.OrvellaCamera.gameCam is { } game && !EngineObject.IsMissing(game) ? game : Camera.Main;
            if (cam != null && target.Parent is RectTransform parent)
            {
                var toCam = cam.WorldToCameraMatrix;
                var a = toCam.MultiplyPoint(r.Bounds.Min);
                var b = toCam.MultiplyPoint(r.Bounds.Max);
                var v = cam.CameraToWorldMatrix.MultiplyPoint(new Vector3(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z)));
                v.x = MathF.Max(v.x, -3.8f);
                if (cam.TryWorldToScreenPoint(v, out var screen) && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.x, screen.y), GameLogic.OrvellaCamera.uiCam, out var local))
                {
                    Tweens.To(() => target.AnchoredPosition, p => target.AnchoredPosition = p, local, 0.2f).SetTarget(target);
                }
            }
            yield return null;
        }
    }

    /// <summary>One cloth material being shaken.</summary>
    // The turn and, once it has ended, the shake of the latest rotation shake of one transform.
    private sealed class RotationShake(Tween turn)
    {
        public Tween Turn { get; } = turn;

        public Tween? Shake { get; set; }
    }

    public sealed class ShakeClothMatStruct
    {
        public float _delay;
        public float _duration;
        public float _decaySpeed;
        public Material? _mat;
    }
}
