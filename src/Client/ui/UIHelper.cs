using System;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

/// <summary>
/// The scripts' toolbox for the standard controls: wiring them to script functions and tweening their colours,
/// alphas, fills and numbers. It keeps nothing itself; a listener lives in its control. A missing control makes
/// a call do nothing unless it says otherwise; a missing function skips its call.
/// </summary>
[Orvella.Lua.LuaPublished]
public static partial class UIHelper
{
    public const string ClickSound = "Play_UI_click";

    /// <summary>Adds a click listener that plays the UI click sound on the global sound object, then calls <paramref name="fun"/>.</summary>
    public static void addButtonClick(this Button? button, Action? fun) => addButtonClick(button, fun, ClickSound);

    /// <summary>As the plain form with another sound; an empty name plays none.</summary>
    public static void addButtonClick(this Button? button, Action? fun, string? soundEventName)
    {
        if (!Alive(button) || fun is null) return;
        button!.OnClick.AddListener(() =>
        {
            if (!string.IsNullOrEmpty(soundEventName)) SoundHelper.PlaySoundUI(soundEventName);
            fun();
        });
    }

    public static void removeAllButtonClick(this Button? button)
    {
        if (Alive(button)) button!.OnClick.RemoveAllListeners();
    }

    public static void onStateChanged(Toggle? toggle, Action<bool>? fun)
    {
        if (Alive(toggle) && fun is not null) toggle!.OnValueChanged.AddListener(fun);
    }

    public static void removeAllStateChanged(Toggle? toggle)
    {
        if (Alive(toggle)) toggle!.OnValueChanged.RemoveAllListeners();
    }

    public static void removeAllInputValueChanged(this InputField? input)
    {
        if (Alive(input)) input!.OnValueChanged.RemoveAllListeners();
    }

    public static void removeAllInputValueChanged(Toggle? toggle) => removeAllStateChanged(toggle);

    public static void onInputValueChanged(this InputField? input, Action<string>? fun)
    {
        if (Alive(input) && fun is not null) input!.OnValueChanged.AddListener(fun);
    }

    public static void onEndEditor(this InputField? input, Action<string>? func)
    {
        if (Alive(input) && func is not null) input!.OnEndEdit.AddListener(func);
    }

    public static void removeEndEditor(this InputField? input)
    {
        if (Alive(input)) input!.OnEndEdit.RemoveAllListeners();
    }

    public static void addSliderValueChanged(this Slider? slider, Action<float>? fun)
    {
        if (Alive(slider) && fun is not null) slider!.OnValueChanged.AddListener(fun);
    }

    public static void removeSliderListener(this Slider? slider)
    {
        if (Alive(slider)) slider!.OnValueChanged.RemoveAllListeners();
    }

    /// <summary>Adds a listener of the chosen index; without a function, removes them all.</summary>
    public static void addDropDownValueChanged(this Dropdown? dropdown, Action<int>? func)
    {
        if (!Alive(dropdown)) return;
        if (func is null) dropdown!.OnValueChanged.RemoveAllListeners();
        else dropdown!.OnValueChanged.AddListener(func);
    }

    public static void removeDropDownValueChanged(this Dropdown? dropdown)
    {
        if (Alive(dropdown)) dropdown!.OnValueChanged.RemoveAllListeners();
    }

    public static void doColor(this Text? label, Color color, float duration, Action? func)
    {
        if (Alive(label)) Then(Replaces(label!, "color", label!.TweenColor(color, Length(duration))), func);
    }

    public static void doImageColor(this Image? image, Color color, float duration, Action? func)
    {
        if (Alive(image)) Then(Replaces(image!, "color", image!.TweenColor(color, Length(duration))), func);
    }

    public static void doRawImageColor(this RawImage? image, Color color, float duration, Action? func)
    {
        if (Alive(image)) Then(Replaces(image!, "color", image!.TweenColor(color, Length(duration))), func);
    }

    public static void doImageAlpha(this Image? image, float dest, float duration, Action? func)
    {
        if (Alive(image)) Then(Replaces(image!, "color", image!.TweenAlpha(dest, Length(duration))), func);
    }

    public static void doImageFillCount(this Image? image, float value, float duration, Action? func)
    {
        if (Alive(image)) Then(Replaces(image!, "fill", image!.TweenFill(value, Length(duration))), func);
    }

    /// <summary>Sets the group's alpha to <paramref name="from"/>, then fades it to <paramref name="to"/>.</summary>
    public static void tweenAlphaEffect(this CanvasGroup? group, float from, float to, float duration, Action? func)
    {
        if (!Alive(group)) return;
        Length(duration);
        group!.Alpha = from;
        Then(Replaces(group, "alpha", group.TweenFade(to, duration)), func);
    }

    /// <summary>Tweens the slider's value, not snapped to whole numbers; the slider must be present.</summary>
    public static Tween sliderDoValue(this Slider slider, float end, float time, Action? func)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var tween = Engine.Tweens.To(() => slider.Value, v => slider.Value = v, end, Length(time));
        tween.SetTarget(slider);
        Replaces(slider, "value", tween);
        Then(tween, func);
        return tween;
    }

    /// <summary>Counts the label from <paramref name="start"/> to <paramref name="end"/>, showing each step's float.</summary>
    public static void doNumber(this Text? label, float start, float end, float duration)
    {
        if (!Alive(label)) return;
        WritesText(label!, Engine.Tweens.To(() => start, v => label!.TextValue = v.ToString(CultureInfo.InvariantCulture), end, Length(duration)).From(start).SetTarget(label));
    }

    public static void doNumberInt(this Text? label, int start, int end, float duration) => doNumberInt(label, start, end, duration, null);

    /// <summary>
    /// Counts in whole numbers; <paramref name="func"/> runs at each update whose number differs from the one the
    /// label showed, once the label shows the new one. A failing <paramref name="func"/> is logged and the count goes on.
    /// </summary>
    public static void doNumberInt(this Text? label, int start, int end, float duration, Action? func)
    {
        if (!Alive(label)) return;
        // The tween runs the eased progress; the number is worked out from it in whole numbers, since a float
        // holds integers exactly only up to 2^24 and a large count would end on a neighbour of its number.
        long from = start, span = (long)end - start;
        // A callback failing alike at every number of the count is logged once.
        RepeatedFailures? failures = null;
        var tween = Engine.Tweens.To(() => 0f, p =>
        {
            var n = (int)Math.Clamp(from + (long)Math.Round(span * (double)p), int.MinValue, int.MaxValue);
            var changed = !int.TryParse(label!.TextValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) || shown != n;
            label.TextValue = n.ToString(CultureInfo.InvariantCulture);
            if (func is null || !changed) return;
            try
            {
                func();
                failures?.RanThrough(func);
            }
            catch (Exception e)
            {
                if ((failures ??= new()).IsNew(func, e)) Log.Exception(e, "doNumberInt on " + label.SceneObject.Name + ": its change callback");
            }
        }, 1f, Length(duration)).From(0f).SetTarget(label);
        WritesText(label!, tween);
    }

    /// <summary>The number of characters (code points: an emoji is one) of the label's text; the label must be present.</summary>
    public static int GetTextValueCharNum(this Text label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return Engine.Text.CodePoints.Count(label.TextValue);
    }

    /// <summary>Turns the toggle on and the rest of its group off, even in a group that forbids switching off.</summary>
    public static void switchToggleOn(ToggleGroup? toggleGroup, Toggle? toggle)
    {
        if (!Present(toggleGroup))
        {
            Log.Error("switchToggleOn toggleGroup is null ");
            return;
        }
        if (!Alive(toggle, "the toggle (argument 2)")) return;
        // A toggle of another group is a caller's slip (the wrong tab row): pulling it across would leave its own
        // row without it for good. One of no group, or of a destroyed one, joins as before.
        if (Present(toggle!.Group) && toggle.Group != toggleGroup)
        {
            Log.Error("UIHelper.switchToggleOn: the toggle " + toggle.SceneObject.Name + " is of the group " + toggle.Group!.SceneObject.Name
                + ", not of the group " + toggleGroup!.SceneObject.Name + " it was given; nothing is switched");
            return;
        }
        var keep = toggleGroup!.AllowSwitchOff;
        toggleGroup.AllowSwitchOff = true;
        if (toggle!.Group != toggleGroup) toggle.Group = toggleGroup;
        toggle.IsOn = true;
        toggleGroup.AllowSwitchOff = keep;
    }

    /// <summary>Forces a relayout by switching the fitter off and on across the next frames; the fitter must be present.</summary>
    public static void ContentSizeFilterUpdate(ContentSizeFitter fitter)
    {
        ArgumentNullException.ThrowIfNull(fitter);
        fitter.Enabled = false;
        CoroutineCall.Call(Refit(fitter));
    }

    private static IEnumerator Refit(ContentSizeFitter fitter)
    {
        yield return new WaitEndOfFrame();
        if (fitter.IsDestroyed) yield break;
        fitter.Enabled = true;
        yield return new WaitEndOfFrame();
        if (fitter.IsDestroyed) yield break;
        fitter.Enabled = false;
        yield return new WaitEndOfFrame();
        if (!fitter.IsDestroyed) fitter.Enabled = true;
    }

    /// <summary>
    /// Where the UI camera's ray through <paramref name="pos"/>'s screen point (seen by <paramref name="camera"/>)
    /// meets the rect's plane, as (x, y); (0, 0) when it misses the plane or the point is behind the camera.
    /// </summary>
    public static Vector2 WorldToUIPos(Vector3 pos, Engine.Rendering.Camera camera, Engine.Rendering.Camera uiCamera, RectTransform rectTran)
    {
        ObjectLifetime.Required(camera, nameof(camera));
        ObjectLifetime.Required(uiCamera, nameof(uiCamera));
        ObjectLifetime.Required(rectTran, nameof(rectTran));
        if (!camera.TryWorldToScreenPoint(pos, out var screen)) return Vector2.Zero;
        var ray = uiCamera.ScreenPointToRay(new Vector2(screen.x, screen.y));
        var normal = rectTran.Rotation * Vector3.Forward;
        var facing = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return Vector2.Zero;
        var t = Vector3.Dot(rectTran.Position - ray.origin, normal) / facing;
        if (t < 0f) return Vector2.Zero;
        var w = ray.origin + ray.direction * t;
        return new Vector2(w.x, w.y);
    }

    /// <summary>Sets the colour of an HTML colour text (hexadecimal or a colour name); a text that does not parse sets white, and is named.</summary>
    public static void SetColorByHtmlString(this Graphic graphic, string str)
    {
        if (!Color.TryParseHtml(str, out var color)) color = ColorParser.Parse(str, "SetColorByHtmlString");
        graphic.Color = color;
    }

    // The tween that drives each property of a control; weak, so a destroyed control is not kept for it.
    private static readonly ConditionalWeakTable<EngineObject, System.Collections.Generic.Dictionary<string, Tween>> Driving = new();

    // A property tweened anew while an older tween still drives it (a panel faded out while it still fades in, a line
    // typed or a number counted into a label still counting) follows the newer: left running, the older one wrote
    // its own values over the newer ones until its own end, and the control ended where the older was going. It is
    // cut short, its completion never told.
    private static Tween Replaces(EngineObject control, string property, Tween tween)
    {
        var driven = Driving.GetOrCreateValue(control);
        if (driven.Remove(property, out var older) && !ReferenceEquals(older, tween)) older.Kill();
        driven[property] = tween;
        tween.OnKill += () =>
        {
            if (driven.TryGetValue(property, out var current) && ReferenceEquals(current, tween)) driven.Remove(property);
        };
        return tween;
    }

    // A label's text is written by a typing or count tween or by a segmented typewriter, and the newest of them
    // writes it alone: left running, the other went on writing over it, a tween setting its own prefix and the
    // typewriter appending its letters to whatever stood there. The other is cut short untold.
    private static Tween WritesText(Text label, Tween tween)
    {
        StopTyping(label, null);
        return Replaces(label, "text", tween);
    }

    // The segmented typewriter last started on each label, on the label's object or another: a script may start one
    // itself, and one elsewhere went on appending to a label a tween or another typewriter had taken over. Held
    // weakly: a typewriter's object destroyed is not kept for as long as the label stands.
    private static readonly ConditionalWeakTable<Text, WeakReference<UITextTypewriter>> Typing = new();

    // A typewriter starting on a label takes it from the tween or the other typewriter writing it.
    internal static void HandTextToTypewriter(Text label, UITextTypewriter typewriter)
    {
        if (Driving.TryGetValue(label, out var driven) && driven.Remove("text", out var older)) older.Kill();
        StopTyping(label, typewriter);
        if (Typing.TryGetValue(label, out var kept)) kept.SetTarget(typewriter);
        else Typing.Add(label, new WeakReference<UITextTypewriter>(typewriter));
    }

    private static void StopTyping(Text label, UITextTypewriter? starting)
    {
        if (Typing.TryGetValue(label, out var kept) && kept.TryGetTarget(out var typing) && !ReferenceEquals(typing, starting) && typing.isPlay &&
            ReferenceEquals(typing.m_textLabel, label)) typing.Stop();
    }

    // An endless tween never reaches its value nor tells its callback, and runs for good: refused where the script
    // hears it. No time (0, less, or NaN) is a jump to the value.
    private static float Length(float seconds, [CallerMemberName] string member = "") => float.IsPositiveInfinity(seconds)
        ? throw new ArgumentException("UIHelper." + member + ": a tween's duration must be a finite number of seconds, not inf")
        : seconds;

    private static void Then(Tween tween, Action? func)
    {
        if (func is not null) tween.OnComplete += func;
    }

    // A nil control is the script's mistake (a misspelt or unset field of its view): the call still does nothing,
    // but says so, naming the call, or the script can't tell a button that never answers from one wired up. A
    // control that was destroyed (its panel closed) is passed over quietly: callbacks often outlive their panel.
    private static bool Alive(EngineObject? o, string what = "the control (argument 1)", [CallerMemberName] string member = "")
    {
        if (o is null)
        {
            Log.Warning("UIHelper." + member + ": " + what + " is nil; the call does nothing");
            return false;
        }
        return !o.IsDestroyed;
    }

    // For the calls that log their own error for a missing control.
    private static bool Present(EngineObject? o) => o is not null && !o.IsDestroyed;
}
