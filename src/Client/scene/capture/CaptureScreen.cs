using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Turns what the player sees into a readable texture: cameras rendered into an offscreen target and a rectangle
/// copied from it, or a rectangle of the finished screen at the end of the frame. The texture is the caller's.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class CaptureScreen
{
    private static readonly WaitEndOfFrame EndOfFrame = WaitEndOfFrame.Instance;

    public static void GrabTextureByUI(RectTransform element, Camera camera, Action<Texture2D?> callback, Vector2? offset = null, int depth = 24,
        int antiAliasing = 0, int textureFormat = 5)
    {
        RequireElement(element, nameof(GrabTextureByUI));
        GrabCameraTextureDynamic(() => ElementRect(element, offset), new List<Camera> { camera }, callback, depth, antiAliasing, textureFormat);
    }

    public static Texture2D? GrabTextureByUISync(RectTransform element, Camera camera, Vector2? offset = null, int depth = 24, int antiAliasing = 0,
        int textureFormat = 5)
    {
        RequireElement(element, nameof(GrabTextureByUISync));
        return GrabCameraTexture(() => ElementRect(element, offset), new List<Camera> { camera }, depth, antiAliasing, textureFormat);
    }

    public static void GrabCamerasTextureByUI(RectTransform element, IList<Camera> cameras, Action<Texture2D?> callback, Vector2? offset = null,
        int depth = 24, int antiAliasing = 0, int textureFormat = 5)
    {
        RequireElement(element, nameof(GrabCamerasTextureByUI));
        if (callback is not null) RequireCameraList(cameras, nameof(GrabCamerasTextureByUI));
        GrabCameraTextureDynamic(() => ElementRect(element, offset), cameras, callback, depth, antiAliasing, textureFormat);
    }

    public static Texture2D? GrabTexture(int x, int y, int w, int h, Camera camera, int depth = 24, int antiAliasing = 0, int textureFormat = 3) =>
        GrabCameraTexture(() => new Rect(x, y, w, h), new List<Camera> { camera }, depth, antiAliasing, textureFormat);

    public static Texture2D? GrabCamerasTexture(int x, int y, int w, int h, IList<Camera> cameras, int depth = 24, int antiAliasing = 0,
        int textureFormat = 3) =>
        GrabCameraTexture(() => new Rect(x, y, w, h), cameras, depth, antiAliasing, textureFormat);

    public static void GrabCameraTextureDynamic(Func<Rect>? rect, IList<Camera>? cameras, Action<Texture2D?>? callback, int depth, int antiAliasing,
        int textureFormat)
    {
        if (callback is null) return;
        // The caller waits for its callback: with no rectangle or cameras none would ever come.
        if (rect is null) throw new ArgumentException("CaptureScreen." + nameof(GrabCameraTextureDynamic) + " needs a function giving the rectangle to capture; it was nil.");
        RequireCameraList(cameras, nameof(GrabCameraTextureDynamic));
        // A camera missing already is the caller's mistake, told at the call as the blocking forms tell it: left to the
        // end of the frame, it came back only as a log line and a nil picture. One destroyed meanwhile is told there.
        RequireCameras(cameras);
        RequireFormat(textureFormat);
        CoroutineCall.Call(Deferred(rect, cameras, callback, depth, antiAliasing, textureFormat));
    }

    private static IEnumerator Deferred(Func<Rect> rect, IList<Camera> cameras, Action<Texture2D?> callback, int depth, int antiAliasing, int format)
    {
        yield return EndOfFrame;
        RoutineCallback.Run(callback, Attempt("camera capture", () => GrabCameraTexture(rect, cameras, depth, antiAliasing, format)), "CaptureScreen: the camera capture's callback");
    }

    // A deferred capture has no caller left to raise to, and its caller waits for the callback: a capture that
    // fails (its rectangle function raises, a camera went, the rectangle leaves the picture) is logged and the
    // callback gets no texture.
    private static Texture2D? Attempt(string what, Func<Texture2D?> capture)
    {
        try
        {
            return capture();
        }
        catch (Exception e)
        {
            // The script reads the line: an argument's fault is told without C#'s note of its parameter.
            var why = Engine.Text.ParameterNote.Without(e);
            if (!Kitbay.PlatformLog.TryScriptError("CaptureScreen: the " + what + " at the end of the frame failed, the callback gets nil", e))
                TDebug.logError("CaptureScreen: the " + what + " at the end of the frame failed, the callback gets nil: " + why);
            return null;
        }
    }

    private static void RequireElement(RectTransform? element, string member)
    {
        if (EngineObject.IsMissing(element)) throw new ArgumentException("CaptureScreen." + member + " needs a UI element to capture; it was nil or destroyed.");
    }

    // A deferred capture's element may go before the frame ends: its rectangle is then no place on the screen, and
    // the capture fails naming the element rather than the empty read that follows.
    private static RectTransform StillThere(RectTransform element) =>
        element.IsDestroyed ? throw new InvalidOperationException("the UI element to capture was destroyed before the end of the frame") : element;

    // An element with no screen canvas above it has the zero rectangle, and its capture failed as a read "outside
    // the target": the fault is the element's place, and it is said so.
    private static Rect ElementRect(RectTransform element, Vector2? offset)
    {
        var canvas = StillThere(element).SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.RootCanvas.RenderMode is not (RenderMode.ScreenSpaceOverlay or RenderMode.ScreenSpaceCamera))
        {
            throw new ArgumentException("the UI element \"" + element.SceneObject.Name + "\" is on " + (canvas is null ? "no canvas" : "a world-space canvas")
                + ", so it has no place on the screen to capture", nameof(element));
        }
        return RectTransformScreenRect(element, offset);
    }

    private static void RequireCameraList([System.Diagnostics.CodeAnalysis.NotNull] IList<Camera>? cameras, string member)
    {
        if (cameras is null) throw new ArgumentException("CaptureScreen." + member + " needs a list of cameras to capture; it was nil.");
    }

    private static void RequireCameras(IList<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            if (EngineObject.IsMissing(cameras[i])) throw new ArgumentException("camera " + (i + 1) + " of the capture is nil or destroyed");
        }
    }

    // Each camera goes back to the target it drew to before the capture: the screen for most, its own texture for
    // one that fills a picture on a panel (cleared, it drew over the screen instead).
    private static RenderTexture?[] OwnTargets(IList<Camera> cameras)
    {
        var targets = new RenderTexture?[cameras.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = cameras[i].TargetTexture;
        return targets;
    }

    private static int ResolveAntiAliasing(int antiAliasing) =>
        antiAliasing != 0 ? antiAliasing : QualitySettings.AntiAliasing == 0 ? 1 : QualitySettings.AntiAliasing;

    // A rectangle larger than any picture is refused before its texture is made: one of, say, 100000 pixels a
    // side would take gigabytes (or overflow the pixel count) only for the read-back to refuse it after.
    private static Texture2D NewCaptureTexture(Rect r, int format)
    {
        int w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
        PictureSize.Check("CaptureScreen", w, h);
        // Nor is a rectangle the target cannot give: one of 8192 pixels a side off a phone's screen took up to a
        // gigabyte only for the read to refuse it after.
        Graphics.CheckRead(RenderTexture.Active, r);
        return new Texture2D(w, h, Format(format), false);
    }

    private static TextureFormat Format(int code) => (TextureFormat)code;

    // A code with no format behind it was captured as RGBA32 without a word, so a script got a texture of a format
    // it had not asked for. It is refused at the call, a deferred one too, before anything is drawn.
    private static void RequireFormat(int code)
    {
        if (Enum.IsDefined(typeof(TextureFormat), code)) return;
        var known = string.Join(", ", Array.ConvertAll(Enum.GetValues<TextureFormat>(), f => (int)f + " (" + f + ")"));
        throw new ArgumentException(code + " is no texture format; one of " + known, "textureFormat");
    }

    // The texture the cameras draw to refused a size in its own terms, naming neither the call nor which of its
    // arguments was at fault. A size left nil is the screen's.
    private static void RequireTargetSize(string widthName, int? width, string heightName, int? height)
    {
        int w = width ?? Screen.Width, h = height ?? Screen.Height;
        static string Side(int? given, int value) =>
            (given is null ? "left nil, the screen's " + value : value.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + " is outside 1.." + PictureSize.MaxSide + " pixels";
        if (w < 1 || w > PictureSize.MaxSide) throw new ArgumentException(Side(width, w), widthName);
        if (h < 1 || h > PictureSize.MaxSide) throw new ArgumentException(Side(height, h), heightName);
        if ((long)w * h > ImageCodec.MaxPixels)
        {
            throw new ArgumentException($"{w}x{h} makes more than the {ImageCodec.MaxPixels} pixels a texture holds", widthName);
        }
    }

    public static Texture2D? GrabCameraTexture(Func<Rect>? rect, IList<Camera>? cameras, int depth, int antiAliasing, int textureFormat,
        int? RTWidth = null, int? RTHeight = null)
    {
        if (rect is null || cameras is null)
        {
            // Nil, as the scripts have always had it, but no longer without a word: nil alone reads as a failed read.
            Log.Warning("CaptureScreen.GrabCameraTexture: " + (rect is null ? "the rectangle function" : "the camera list") + " is nil; nothing is captured");
            return null;
        }
        RequireCameras(cameras);
        RequireFormat(textureFormat);
        RequireTargetSize(nameof(RTWidth), RTWidth, nameof(RTHeight), RTHeight);
        var rt = new RenderTexture(RTWidth ?? Screen.Width, RTHeight ?? Screen.Height, depth) { Name = "Capture", AntiAliasing = ResolveAntiAliasing(antiAliasing) };
        var previous = RenderTexture.Active;
        var targets = OwnTargets(cameras);
        try
        {
            foreach (var cam in cameras)
            {
                cam.TargetTexture = rt;
                cam.Render();
            }
            var r = rect();
            RenderTexture.Active = rt;
            return ReadActive(r, textureFormat);
        }
        finally
        {
            RenderTexture.Active = previous;
            for (int i = 0; i < cameras.Count; i++) cameras[i].TargetTexture = targets[i];
            rt.Release();
            EngineObject.DestroyImmediate(rt);
        }
    }

    public static void GrabScreenTextureByUI(RectTransform element, Vector2 offset, Action<Texture2D?> callback, int textureFormat = 3)
    {
        RequireElement(element, nameof(GrabScreenTextureByUI));
        GrabScreenTexture(() => ElementRect(element, offset), callback, textureFormat);
    }

    public static void GrabScreenTexture(int x, int y, int w, int h, Action<Texture2D?> callback, int textureFormat = 3) =>
        GrabScreenTexture(() => new Rect(x, y, w, h), callback, textureFormat);

    public static void GrabScreenTexture(Func<Rect>? rect, Action<Texture2D?>? callback, int textureFormat = 3)
    {
        if (callback is null) return;
        // The caller waits for its callback: with no rectangle none would ever come.
        if (rect is null) throw new ArgumentException("CaptureScreen." + nameof(GrabScreenTexture) + " needs a function giving the rectangle to capture; it was nil.");
        RequireFormat(textureFormat);
        CoroutineCall.Call(DeferredScreen(rect, callback, textureFormat));
    }

    private static IEnumerator DeferredScreen(Func<Rect> rect, Action<Texture2D?> callback, int format)
    {
        yield return EndOfFrame;
        RoutineCallback.Run(callback, Attempt("screen capture", () => ReadScreen(rect(), format)), "CaptureScreen: the screen capture's callback");
    }

    private static Texture2D ReadScreen(Rect r, int format)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            return ReadActive(r, format);
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }

    // The rectangle of the active target as a new texture; one that fails halfway is destroyed, not handed out.
    private static Texture2D ReadActive(Rect r, int format)
    {
        var tex = NewCaptureTexture(r, format);
        try
        {
            tex.ReadPixels(r, 0, 0);
            tex.Apply();
            return tex;
        }
        catch
        {
            EngineObject.DestroyImmediate(tex);
            throw;
        }
    }

    /// <summary>The element's rectangle in screen pixels (origin bottom left), moved by the offset when given.</summary>
    public static Rect RectTransformScreenRect(RectTransform element, Vector2? offset = null, Camera? camera = null)
    {
        // A destroyed element read as one on no canvas: the zero rectangle, and a frame placed by it sat in the
        // corner with nothing said.
        if (element.IsDestroyed) throw new ArgumentException("the UI element \"" + element.Name + "\" was destroyed; it has no place on the screen", nameof(element));
        var canvas = element.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null) return new Rect(0, 0, 0, 0);
        var root = canvas.RootCanvas;
        Rect rect;
        var r = element.Rect;
        if (root.RenderMode is RenderMode.ScreenSpaceOverlay or RenderMode.ScreenSpaceCamera)
        {
            // The element's own rectangle, wherever its pivot lies, projected to the screen (on an overlay, the
            // rectangle times the element's scale). A camera canvas is seen through its camera. An overlay keeps
            // its elements in a space of its own (centred, in canvas units), so their world positions are no
            // screen pixels: they go through the canvas's own mapping to the screen, as does a camera canvas
            // whose camera is missing, which is drawn as an overlay.
            Func<Vector3, Vector2> screen = root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { IsDestroyed: false } cam
                ? p => (Vector2)cam.WorldToScreenPoint(p)
                : p => RectTransformUtility.WorldToScreenPoint(element, p);
            // The rectangle holds all four projected corners: twice the reach of one corner from the centre gave a
            // mirrored or turned element (a tilted photo frame) a negative or sliver-thin size, and its capture
            // failed or took a strip.
            var low = new Vector2(float.MaxValue, float.MaxValue);
            var high = new Vector2(float.MinValue, float.MinValue);
            foreach (var (cx, cy) in new[] { (r.XMin, r.YMin), (r.XMax, r.YMin), (r.XMin, r.YMax), (r.XMax, r.YMax) })
            {
                var p = screen(element.TransformPoint(new Vector3(cx, cy, 0f)));
                low = new Vector2(MathF.Min(low.x, p.x), MathF.Min(low.y, p.y));
                high = new Vector2(MathF.Max(high.x, p.x), MathF.Max(high.y, p.y));
            }
            rect = new Rect(low.x, low.y, high.x - low.x, high.y - low.y);
        }
        else
        {
            rect = new Rect(0, 0, 0, 0);
        }
        if (offset is { } o)
        {
            rect.x += o.x;
            rect.y += o.y;
        }
        return rect;
    }

    public static Texture2D? GrabFullTexture2D(Camera camera, int width, int height, int depth = 24, int antiAliasing = 0, int textureFormat = 5) =>
        GrabCameraTexture(() => new Rect(0, 0, width, height), new List<Camera> { camera }, depth, antiAliasing, textureFormat, width, height);

    public static RenderTexture GrabRenderTexture(Camera camera, int width, int height, int depth = 24, int antiAliasing = 0)
    {
        RequireCameras(new[] { camera });
        RequireTargetSize(nameof(width), width, nameof(height), height);
        var rt = new RenderTexture(width, height, depth) { Name = "Capture", AntiAliasing = ResolveAntiAliasing(antiAliasing) };
        var previous = RenderTexture.Active;
        var own = camera.TargetTexture;
        bool done = false;
        try
        {
            RenderTexture.Active = rt;
            camera.TargetTexture = rt;
            camera.Render();
            done = true;
            return rt;
        }
        finally
        {
            // Whatever happens, the camera draws where it drew before and the active target is the one before.
            RenderTexture.Active = previous;
            camera.TargetTexture = own;
            if (!done) EngineObject.DestroyImmediate(rt);
        }
    }
}
