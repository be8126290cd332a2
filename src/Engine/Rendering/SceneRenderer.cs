using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Draws the frame: enabled cameras in depth order, each culling by layer and drawing opaque queues front
/// to back, then blended ones back to front, then its image effects. Runs in the loop's camera stage.
/// </summary>
public static class SceneRenderer
{
    private readonly struct Item
    {
        public Item(Renderer renderer, Mesh mesh, int subMesh, Material material, float distance, Matrix4x4 matrix)
        {
            Renderer = renderer;
            Mesh = mesh;
            SubMesh = subMesh;
            Material = material;
            Distance = distance;
            Matrix = matrix;
        }

        public Renderer Renderer { get; }
        public Mesh Mesh { get; }
        public int SubMesh { get; }
        public Material Material { get; }
        public float Distance { get; }
        public Matrix4x4 Matrix { get; }
    }

    private static readonly List<Camera> Cameras = new();
    private static readonly List<Item> Items = new();
    // One list of effects for each camera being drawn at once (an effect may draw another camera on demand),
    // kept from frame to frame: a copy of the effects made for each camera was garbage in every frame.
    private static readonly List<List<(SceneBehaviour Effect, Action<object, RenderTexture, RenderTexture?> Run)>> EffectLists = new();
    private static int effectDepth;
    private static readonly Comparison<Item> Order = CompareItems;
    private static readonly int LightDirId = Shader.PropertyToID("_WorldSpaceLightDir");
    private static readonly int LightColorId = Shader.PropertyToID("_LightColor0");
    private static readonly int AmbientId = Shader.PropertyToID("_AmbientLight");
    private static readonly int TimeId = Shader.PropertyToID("_Time");
    private static readonly int LightmapId = Shader.PropertyToID("_Lightmap");
    private static readonly int LightmapOnId = Shader.PropertyToID("_LightmapOn");

    /// <summary>Draws made by the last frame, for tools and tests.</summary>
    public static int LastFrameDraws { get; private set; }

    /// <summary>Game time of the frame being drawn, as shaders see it in _Time.</summary>
    public static float ShaderTime { get; private set; }

    private static IDisposable? _render, _free;

    /// <summary>
    /// Plugs the renderer into the frame loop: cameras in the render stage, and freeing released GPU
    /// objects after the frame's destroys. The host calls it once; calling it again changes nothing.
    /// </summary>
    public static void Install()
    {
        _render ??= FrameLoop.Register(FrameStage.Render, RenderFrame, 0, "cameras");
        _free ??= FrameLoop.Register(FrameStage.Destroy, () => Graphics.Device.EndFrame(), 1000, "graphics end of frame");
    }

    /// <summary>One frame's cameras. The screen buffer starts black and opaque when no camera clears it.</summary>
    public static void RenderFrame()
    {
        var device = Graphics.Device;
        device.BeginFrame(Screen.Width, Screen.Height);
        device.SetTarget(null, new RectInt(0, 0, Screen.Width, Screen.Height));
        device.Clear(true, true, Color.Black);
        LastFrameDraws = 0;
        ShaderTime = Time.GameTime;
        Camera.SortedByDepth(Cameras);
        for (int i = 0; i < Cameras.Count; i++)
        {
            var camera = Cameras[i];
            // A camera left drawing into a render texture that was destroyed has nowhere to draw: said once, then
            // passed over, instead of making a framebuffer that nothing frees or failing every frame.
            if (camera.TargetTexture is { IsDestroyed: true } gone)
            {
                if (!LostTargets.TryGetValue(camera, out var told) || told != gone)
                {
                    LostTargets.AddOrUpdate(camera, gone);
                    Log.Warning(LostTarget(camera, gone));
                }
                continue;
            }
            try
            {
                RenderCamera(camera);
                // What later cameras draw goes in front of this camera's canvases.
                if (i < Cameras.Count - 1) Engine.UI.CanvasDrawer.DrawFor(camera);
            }
            catch (Exception e)
            {
                Log.Exception(e, camera.Name);
            }
        }
        RenderTexture.CollectTemporaries();
    }

    /// <summary>Draws one camera into its target now, with its image effects.</summary>
    public static void RenderCamera(Camera camera)
    {
        if (camera.TargetTexture is { IsDestroyed: true } gone) throw new InvalidOperationException(LostTarget(camera, gone));
        var previous = Camera.Current;
        Camera.Current = camera;
        // The temporaries this call holds: given back however it ends, since a camera that fails fails again in
        // every frame. The target may itself be a temporary, but it is the caller's.
        RenderTexture? source = null, next = null;
        if (effectDepth == EffectLists.Count) EffectLists.Add(new());
        var effects = EffectLists[effectDepth++];
        try
        {
            ImageEffects.Collect(camera, effects);
            if (effects.Count == 0)
            {
                DrawScene(camera, camera.TargetTexture, camera.PixelRect);
                return;
            }
            var target = camera.TargetTexture;
            source = RenderTexture.GetTemporary(camera.TargetWidth, camera.TargetHeight, 24);
            // The effects' source starts as what earlier cameras left in the target.
            if (camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
            {
                Graphics.Device.Blit(target is null ? ScreenSnapshot() : target, source, null, 0);
            }
            DrawScene(camera, source, camera.PixelRect);
            for (int i = 0; i < effects.Count; i++)
            {
                bool last = i == effects.Count - 1;
                next = last ? null : RenderTexture.GetTemporary(camera.TargetWidth, camera.TargetHeight, 0);
                var destination = last ? target : next;
                RenderTexture.Active = destination;
                try
                {
                    effects[i].Run(effects[i].Effect, source!, destination);
                }
                catch (Exception e)
                {
                    // A failing effect passes its picture on unchanged: the effects after it and the target still
                    // get one, the temporaries go back to the pool, and the log hears of it once, not every frame.
                    if (FailedEffects.TryAdd(effects[i].Effect, e)) Log.Exception(e, "image effect " + effects[i].Effect.GetType().Name + " on " + camera.Name);
                    Graphics.Blit(source, destination);
                }
                RenderTexture.ReleaseTemporary(source);
                source = next;
                next = null;
            }
        }
        finally
        {
            effects.Clear();
            effectDepth--;
            RenderTexture.ReleaseTemporary(source);
            RenderTexture.ReleaseTemporary(next);
            Camera.Current = previous;
            RenderTexture.ReleaseTemporary(_snapshot);
            _snapshot = null;
        }
    }

    private static RenderTexture? _snapshot;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, RenderTexture> LostTargets = new();

    private static string LostTarget(Camera camera, RenderTexture gone) =>
        $"camera '{camera.Name}' draws into render texture '{gone.Name}', which was destroyed; it draws nothing until given another target";
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneBehaviour, Exception> FailedEffects = new();

    private static RenderTexture ScreenSnapshot()
    {
        // Blitting from the screen buffer needs it as a texture: copy it through read-back once.
        _snapshot = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 0);
        var pixels = Graphics.Device.ReadPixels(null, new RectInt(0, 0, Screen.Width, Screen.Height));
        var tex = new Texture2D(Screen.Width, Screen.Height, TextureFormat.RGBA32, false);
        try
        {
            tex.SetPixels(pixels);
            tex.Apply();
            Graphics.Device.Blit(tex, _snapshot, null, 0);
        }
        finally
        {
            EngineObject.DestroyImmediate(tex);
        }
        return _snapshot;
    }

    private static void DrawScene(Camera camera, RenderTexture? target, Rect pixelRect)
    {
        var device = Graphics.Device;
        var viewport = new RectInt((int)MathF.Round(pixelRect.x), (int)MathF.Round(pixelRect.y), (int)MathF.Round(pixelRect.width), (int)MathF.Round(pixelRect.height));
        device.SetTarget(target, viewport);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(false, true, camera.BackgroundColor);
                break;
        }
        SetLightGlobals();
        var view = camera.WorldToCameraMatrix;
        var camPos = camera.Transform.Position;
        device.SetView(new ViewState(view, camera.ProjectionMatrix, camPos));
        Collect(camera, view);
        foreach (var item in Items)
        {
            var lightmap = LightmapSettings.ColorOf(item.Renderer.LightmapIndex);
            Shader.SetGlobalTexture(LightmapId, lightmap);
            Shader.SetGlobalFloat(LightmapOnId, lightmap is null ? 0f : 1f);
            int passes = item.Material.PassCount;
            for (int p = 0; p < passes; p++)
            {
                device.Draw(new DrawCall(item.Mesh, item.SubMesh, item.Material, p, item.Matrix));
                LastFrameDraws++;
            }
        }
        Items.Clear();
    }

    private static void Collect(Camera camera, Matrix4x4 view)
    {
        Items.Clear();
        int mask = camera.CullingMask;
        var renderers = Renderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var obj = r.SceneObject;
            if (!obj.ActiveInHierarchy || (mask & (1 << obj.Layer)) == 0)
            {
                continue;
            }
            // A destroyed mesh or material that a renderer still holds draws nothing, as a missing one would.
            var mesh = r.DrawMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
            {
                continue;
            }
            var matrix = r.Transform.LocalToWorldMatrix;
            var center = matrix.MultiplyPoint3x4(mesh.Bounds.center);
            float distance = -view.MultiplyPoint3x4(center).z;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                if (material is { IsDestroyed: false })
                {
                    Items.Add(new Item(r, mesh, s, material, distance, matrix));
                }
            }
        }
        Items.Sort(Order);
    }

    private static int CompareItems(Item a, Item b)
    {
        int qa = a.Material.RenderQueue, qb = b.Material.RenderQueue;
        if (qa != qb)
        {
            return qa.CompareTo(qb);
        }
        if (a.Renderer.SortingOrder != b.Renderer.SortingOrder)
        {
            return a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        }
        // Opaque front to back (fewer overdrawn pixels); blended back to front (correct mixing).
        return qa <= RenderQueue.GeometryLast ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
    }

    private static void SetLightGlobals()
    {
        var main = Light.Main;
        Vector3 toLight = main != null ? -main.Transform.Forward : RenderSettings.FallbackLightDirection.Normalized;
        Color color = main != null ? main.Color * main.Intensity : new Color(1f, 1f, 1f, 1f);
        Shader.SetGlobalVector(LightDirId, new Vector4(toLight.x, toLight.y, toLight.z, 0f));
        Shader.SetGlobalColor(LightColorId, color);
        Shader.SetGlobalColor(AmbientId, RenderSettings.AmbientLight * RenderSettings.AmbientIntensity);
        float t = ShaderTime;
        Shader.SetGlobalVector(TimeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
    }

    public static void ResetStatics()
    {
        Cameras.Clear();
        Items.Clear();
        EffectLists.Clear();
        effectDepth = 0;
        LastFrameDraws = 0;
        ShaderTime = 0f;
    }
}
