using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws the canvases' batches after the cameras: world and camera canvases through their camera, overlays
/// last in screen pixels. A camera canvas whose camera later cameras draw over is drawn at its camera's turn
/// instead, so that it stays behind them; a switched-off camera's canvases are not drawn. Each batch is one
/// mesh and one draw with the transparent unlit shader; a batch's mesh and a texture's pixels are uploaded
/// again only when their versions change. A mask's graphic raises
/// the stencil where it shows, its children draw where the stencil holds their depth of masks, and the
/// graphic lowers it again after them, so nested and shaped (rounded, rotated) masks clip to their shapes.
/// </summary>
public static class CanvasDrawer
{
    // Pictures held in memory get an engine texture each, kept only while the picture lives: a decoded photo
    // that is dropped must not keep its pixels and its GL texture for the rest of the run.
    private static readonly ConditionalWeakTable<IUITexture, Upload> Textures = new();
    private static readonly List<(WeakReference<IUITexture> Source, Texture2D Texture)> Uploads = new();
    private static readonly ConditionalWeakTable<Material, OwnTexture> OwnTextures = new();
    private static readonly List<Canvas> Order = new();
    private static readonly List<Canvas> OnDemandOrder = new();
    private static Material? material;
    private static IDisposable? stage;

    static CanvasDrawer()
    {
        EngineStatics.Register(() =>
        {
            foreach (var (_, t) in Uploads) EngineObject.DestroyImmediate(t);
            Uploads.Clear();
            Textures.Clear();
            OwnTextures.Clear();
            material = null;
            Draws = 0;
            drawsThisFrame = 0;
            DrawnEarly.Clear();
        });
    }

    /// <summary>Draw calls of the last frame's canvases.</summary>
    public static int Draws { get; private set; }

    /// <summary>Plugs the drawer in after the cameras; the host calls it with the renderer's install.</summary>
    public static void Install()
    {
        stage ??= FrameLoop.Register(FrameStage.Render, DrawAll, 100, "canvases");
    }

    // Camera canvases already drawn this frame at their camera's turn.
    private static readonly HashSet<Canvas> DrawnEarly = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The canvases of a camera that later cameras draw over, drawn at its turn: a picture on such a canvas
    /// stays behind what those cameras draw. The last camera's canvases wait for the others, as before.
    /// </summary>
    public static void DrawFor(Camera camera) => DrawCanvasesOf(camera, true);

    /// <summary>
    /// The canvases of a camera rendered on demand, drawn into its target after it; the frame still draws them
    /// on the screen in their own turn.
    /// </summary>
    internal static void DrawOnDemand(Camera camera) => DrawCanvasesOf(camera, false);

    private static void DrawCanvasesOf(Camera camera, bool drawnForTheFrame)
    {
        var all = CanvasUpdates.Canvases;
        var order = drawnForTheFrame ? Order : OnDemandOrder;
        order.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsRootCanvas && c.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.WorldCamera, camera)) order.Add(c);
        }
        if (order.Count == 0 || Material() is null) return;
        order.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        foreach (var canvas in order)
        {
            Draw(canvas);
            if (drawnForTheFrame) DrawnEarly.Add(canvas);
        }
    }

    private static Material? Material()
    {
        var shader = Shader.Find("Orvella/Unlit Transparent");
        if (shader is null) return null;
        if (material is null || material.IsDestroyed) material = new Material(shader) { Name = "UI" };
        return material;
    }

    public static void DrawAll()
    {
        if (Material() is null)
        {
            DrawnEarly.Clear();
            Draws = 0;
            return;
        }
        Order.Clear();
        var all = CanvasUpdates.Canvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // A camera that is switched off draws nothing, its canvases included.
            var off = c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is { IsDestroyed: false } cam && !cam.IsActiveAndEnabled;
            if (c.IsRootCanvas && !off && !DrawnEarly.Contains(c)) Order.Add(c);
        }
        DrawnEarly.Clear();
        // World canvases first, then camera canvases, then overlays; lower sorting orders below higher.
        Order.Sort(static (a, b) =>
        {
            var ka = Rank(a);
            var kb = Rank(b);
            return ka != kb ? ka.CompareTo(kb) : a.SortingOrder.CompareTo(b.SortingOrder);
        });
        foreach (var canvas in Order) Draw(canvas);
        Draws = drawsThisFrame;
        drawsThisFrame = 0;
    }

    private static int drawsThisFrame;

    private static void Draw(Canvas canvas)
    {
        var device = Graphics.Device;
        var cam = canvas.WorldCamera;
        var overlay = canvas.RenderMode == RenderMode.ScreenSpaceOverlay || cam is null || cam.IsDestroyed;
        if (overlay)
        {
            var w = CanvasScreen.Width;
            var h = CanvasScreen.Height;
            device.SetTarget(null, new RectInt(0, 0, Screen.Width, Screen.Height));
            device.SetView(new ViewState(Matrix4x4.Scale(new Vector3(1f, 1f, -1f)), Matrix4x4.Ortho(0, w, 0, h, -1000f, 1000f), Vector3.Zero));
        }
        else
        {
            var r = cam!.PixelRect;
            device.SetTarget(cam.TargetTexture, new RectInt((int)r.x, (int)r.y, (int)r.width, (int)r.height));
            device.SetView(new ViewState(cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.Transform.Position));
        }
        device.Clear(false, true, Color.Black);
        var toWorld = canvas.CanvasToWorld;
        var batches = canvas.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Vertices.Count == 0) continue;
            var mesh = MeshOf(batch);
            var m = batch.Material as Material ?? material!;
            var texture = TextureOf(batch.Texture);
            if (batch.Material is Material own) NoteOwnTexture(own).Written = texture;
            m.MainTexture = texture;
            device.SetStencil(StencilOf(batch));
            device.Draw(new DrawCall(mesh, 0, m, 0, toWorld));
            drawsThisFrame++;
        }
        device.SetStencil(StencilState.Off);
    }

    /// <summary>
    /// A mask at depth n draws where n − 1 masks cover and raises that to n; its children test n; its erase
    /// pass lowers n back to n − 1 so that siblings after it are not clipped by it.
    /// </summary>
    public static StencilState StencilOf(CanvasBatch batch) => batch.Stencil switch
    {
        StencilUse.Test => StencilState.Equal(batch.StencilRef),
        StencilUse.Write => new StencilState(true, batch.StencilRef - 1, StencilOp.IncrementSaturate, batch.WritesColour),
        StencilUse.Erase => new StencilState(true, batch.StencilRef, StencilOp.DecrementSaturate, false),
        _ => StencilState.Off,
    };

    private static int Rank(Canvas c) => c.RenderMode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera when c.WorldCamera is not null => 1,
        _ => 2,
    };

    private static Mesh MeshOf(CanvasBatch batch)
    {
        if (batch.Mesh is not null && batch.MeshVersion == batch.Version && !batch.Mesh.IsDestroyed) return batch.Mesh;
        var mesh = batch.Mesh is null || batch.Mesh.IsDestroyed ? new Mesh { Name = "Canvas batch" } : batch.Mesh;
        // The mesh keeps room for a batch that changes size every frame (a typing label, a moving effect), so
        // that it refills the same arrays: vertices past the batch's own sit unused, and indices past its own
        // make empty triangles.
        var vertices = batch.VertexList;
        var indices = batch.IndexList;
        mesh.Reshape(Room(mesh.VertexCount, vertices.Count), Room(mesh.SubMeshSpan(0).Length, indices.Count));
        var positions = mesh.VerticesInPlace;
        var uvs = mesh.UvInPlace;
        var colors = mesh.ColorsInPlace;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            positions[i] = v.position;
            uvs[i] = v.uv0;
            colors[i] = v.color;
        }
        var triangles = mesh.TrianglesInPlace;
        indices.CopyTo(triangles);
        triangles[indices.Count..].Clear();
        mesh.MarkDeformed();
        batch.Mesh = mesh;
        batch.MeshVersion = batch.Version;
        return mesh;
    }

    // Twice what is needed when it grows (whole triangles still), and given back below a quarter.
    private static int Room(int room, int need) => need <= room && need >= room / 4 ? room : need * 2;

    internal static Texture TextureFor(IUITexture source) => TextureOf(source);

    /// <summary>
    /// The "_MainTex" that a graphic's own material was given by its owner (a garment picture's alpha texture),
    /// told apart from the one this drawer writes into it for each batch; null when the owner set none.
    /// </summary>
    internal static Texture? OwnTextureOf(Material material) => NoteOwnTexture(material).Own;

    private static OwnTexture NoteOwnTexture(Material material)
    {
        var slot = OwnTextures.GetOrCreateValue(material);
        var current = material.MainTexture;
        if (!ReferenceEquals(current, slot.Written)) slot.Own = current;
        return slot;
    }

    private sealed class OwnTexture
    {
        public Texture? Own;
        public Texture? Written;
    }

    private static Texture TextureOf(IUITexture source)
    {
        if (source is Texture engineTexture) return engineTexture;
        if (Textures.TryGetValue(source, out var entry) && entry.Version == source.Version && entry.Texture.Width == source.Width &&
            entry.Texture.Height == source.Height && !entry.Texture.IsDestroyed) return entry.Texture;
        if (entry is null)
        {
            SweepDropped();
            entry = new Upload();
            Textures.Add(source, entry);
        }
        var tex = entry.Texture;
        if (tex is null || tex.IsDestroyed || tex.Width != source.Width || tex.Height != source.Height)
        {
            if (tex is not null)
            {
                Forget(tex);
                EngineObject.DestroyImmediate(tex);
            }
            tex = new Texture2D(source.Width, source.Height, TextureFormat.RGBA32, false) { Name = "UI texture", WrapMode = TextureWrapMode.Clamp };
            Uploads.Add((new WeakReference<IUITexture>(source), tex));
        }
        tex.SetPixelsRgba(source.Pixels);
        tex.Apply(false);
        entry.Texture = tex;
        entry.Version = source.Version;
        return tex;
    }

    /// <summary>Engine textures made for in-memory pictures that are still alive.</summary>
    public static int PictureTextures
    {
        get
        {
            SweepDropped();
            return Uploads.Count;
        }
    }

    // Frees the textures of pictures the program has let go of; runs whenever a new picture comes in.
    private static void SweepDropped()
    {
        for (var i = Uploads.Count - 1; i >= 0; i--)
        {
            if (Uploads[i].Source.TryGetTarget(out _)) continue;
            EngineObject.DestroyImmediate(Uploads[i].Texture);
            Uploads.RemoveAt(i);
        }
    }

    private static void Forget(Texture2D texture)
    {
        for (var i = 0; i < Uploads.Count; i++)
        {
            if (!ReferenceEquals(Uploads[i].Texture, texture)) continue;
            Uploads.RemoveAt(i);
            return;
        }
    }

    private sealed class Upload
    {
        public Texture2D Texture = null!;
        public int Version;
    }
}
