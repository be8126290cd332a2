/*
 * Draws the engine's meshes, blits and clears through GL, making GL copies of engine objects the
 * first time a draw needs them. A frame runs from BeginFrame through SetTarget, Clear, SetView and
 * SetStencil to Draw and Blit, and Present then shows it. The view, stencil and current
 * framebuffer are remembered between calls, and Draw reads them when it runs. Textures, meshes,
 * render targets and shaders carry a version; a cached GL copy is reused while its version matches
 * and brought up to date otherwise. The calls need the window's GL context, so the device is
 * disposed before the window closes.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Silk.NET.OpenGL;
using Shader = Engine.Rendering.Shader;
using Texture = Engine.Rendering.Texture;

namespace Orvella.Desktop.Gl;

/// <summary>
/// The engine's graphics device on GL 3.3. Everything draws into an off-screen buffer of the render size
/// (colour, depth and stencil) that <see cref="Present"/> scales to the window. The engine is
/// left-handed with clockwise front faces; GL's winding is set to match here and nowhere else.
/// </summary>
public sealed unsafe class GlGraphicsDevice : IGraphicsDevice, IDisposable
{
    private readonly GL _gl;
    /// <summary>
    /// Linked passes by shader. These programs are not in _resources, so Dispose frees them in a
    /// loop of their own.
    /// </summary>
    private readonly Dictionary<Shader, GlShaderPrograms> _programs = new();
    /// <summary>
    /// Handed to each texture, mesh and target made here. Owned tests cached data against this very
    /// set, which is how data left on an engine object by another device is told apart.
    /// </summary>
    private readonly HashSet<GlResource> _resources = new();
    private readonly uint _quadVao, _quadVbo;
    private readonly float[] _matrix = new float[16];
    /// <summary>
    /// Staging arrays for mesh uploads. They only grow, so they can be longer than the mesh in
    /// hand: uploads must size themselves by the vertex and index counts, not by the array's
    /// length.
    /// </summary>
    private float[] _vertexScratch = Array.Empty<float>();
    private uint[] _indexScratch = Array.Empty<uint>();
    private GlFramebuffer _screen;
    /// <summary>
    /// Null until the first SetTarget. Blit binds its own destination and then returns to this one.
    /// </summary>
    private GlFramebuffer? _currentFramebuffer;
    private RenderTexture? _currentTarget;
    private ViewState _view;
    private StencilState _stencil = StencilState.Off;
    private GlProgram? _copyProgram;
    private int _maxSamples;
    /// <summary>
    /// Format and sample-count pairs the driver has refused, kept so that each pair is warned about
    /// once, not for each target.
    /// </summary>
    private readonly HashSet<(bool Float, int Samples)> _refusedSamples = new();

    /// <summary>The textures, render targets, meshes and shader programs this device holds in GL now.</summary>
    public int LiveObjects => _resources.Count + _programs.Count;

    public GlGraphicsDevice(GL gl, int width, int height)
    {
        _gl = gl;
        _maxSamples = gl.GetInteger(GLEnum.MaxSamples);
        // The setting is capped by the driver: 8 asked for with a limit of 4 gives 4, and 0 gives
        // a plain buffer.
        _screen = new GlFramebuffer(gl, width, height, hasDepth: true, samples: Math.Min(QualitySettings.AntiAliasing, _maxSamples));
        // A quad covering clip space, with uvs from the bottom left: blits draw it.
        float[] quad = { -1, -1, 0, 0, 1, -1, 1, 0, 1, 1, 1, 1, -1, -1, 0, 0, 1, 1, 1, 1, -1, 1, 0, 1 };
        _quadVao = gl.GenVertexArray();
        _quadVbo = gl.GenBuffer();
        gl.BindVertexArray(_quadVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _quadVbo);
        fixed (float* p = quad)
        {
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(quad.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
        }
        gl.EnableVertexAttribArray(GlProgram.PositionSlot);
        // A vertex is four floats, 16 bytes: x and y at byte 0, u and v at byte 8. The six
        // vertices make two triangles.
        gl.VertexAttribPointer(GlProgram.PositionSlot, 2, VertexAttribPointerType.Float, false, 16, (void*)0);
        gl.EnableVertexAttribArray(GlProgram.UvSlot);
        gl.VertexAttribPointer(GlProgram.UvSlot, 2, VertexAttribPointerType.Float, false, 16, (void*)8);
        gl.BindVertexArray(0);
        Vendor = gl.GetStringS(StringName.Renderer) ?? "GL";
    }

    public bool IsHeadless => false;
    /// <summary>
    /// Filled from GL's renderer string, or "GL" when that is null.
    /// </summary>
    public string Vendor { get; }
    /// <summary>
    /// Counts the Draw calls that reached GL since BeginFrame. Draws that return early and blits
    /// add nothing.
    /// </summary>
    public int FrameDrawCount { get; private set; }

    /// <summary>Shader compile or link failures, by shader name, logged once each by the caller.</summary>
    public event Action<string, string>? ShaderFailed;

    public GlFramebuffer ScreenBuffer => _screen;

    /// <summary>
    /// Brings the screen buffer to the current size and sample count and clears what the last frame
    /// left in the stencil and GL state. It chooses no target, so SetTarget comes before the first
    /// Draw.
    /// </summary>
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        int samples = Math.Min(QualitySettings.AntiAliasing, _maxSamples);
        // A framebuffer's sample count is fixed when it is made, so a changed setting needs a new
        // buffer; a changed size only needs Resize, which returns at once when the size is the
        // same.
        if (samples != _screen.Samples)
        {
            _screen.Dispose();
            _screen = new GlFramebuffer(_gl, screenWidth, screenHeight, hasDepth: true, samples: samples);
        }
        _screen.Resize(screenWidth, screenHeight);
        FrameDrawCount = 0;
        _stencil = StencilState.Off;
        _gl.Disable(EnableCap.ScissorTest);
        _gl.Disable(EnableCap.StencilTest);
        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Lequal);
        _gl.FrontFace(FrontFaceDirection.CW);
    }

    /// <summary>
    /// Finds the buffer to draw into or read from, where null means the screen. A render texture's
    /// buffer is made on first use and checked again only when the texture's version has moved on.
    /// </summary>
    private GlFramebuffer Framebuffer(RenderTexture? rt)
    {
        if (rt is null)
        {
            return _screen;
        }
        var t = Owned(rt.GpuData<GlTarget>());
        if (t is null || t.Version != rt.Version)
        {
            var fb = t?.Framebuffer;
            int samples = TargetSamples(rt);
            // Resize keeps the format, depth and sample count, so a change in one of these needs a
            // new buffer. The requested count is compared, not the actual one: a target refused at
            // 4 samples holds 0 but remembers 4, and so is not rebuilt for that at each new
            // version.
            if (t is null || fb is null || fb.Float != rt.IsFloat || (fb.DepthStencil != 0) != (rt.Depth > 0) || fb.RequestedSamples != samples)
            {
                t = new GlTarget(_gl, _resources, NewTargetBuffer(rt, samples));
                rt.SetGpuData(t);
            }
            else
            {
                fb.Resize(rt.Width, rt.Height);
            }
            // Stamped last: if making or resizing the buffer throws, the version stays behind and
            // the next use tries again.
            t.Version = rt.Version;
        }
        return t.Framebuffer;
    }

    // A target's anti-aliasing count is samples per pixel; 1 or less draws it plain. The driver's limit caps it.
    private int TargetSamples(RenderTexture rt) => rt.AntiAliasing > 1 ? Math.Min(rt.AntiAliasing, _maxSamples) : 0;

    /// <summary>
    /// Tries the multisampled buffer first and falls back to a plain one when GlFramebuffer reports
    /// it incomplete. A plain buffer that fails has no fallback, and its exception goes to the
    /// caller.
    /// </summary>
    private GlFramebuffer NewTargetBuffer(RenderTexture rt, int samples)
    {
        if (samples == 0) return new GlFramebuffer(_gl, rt.Width, rt.Height, rt.Depth > 0, rt.IsFloat);
        try
        {
            return new GlFramebuffer(_gl, rt.Width, rt.Height, rt.Depth > 0, rt.IsFloat, samples);
        }
        catch (InvalidOperationException e)
        {
            // Some drivers refuse a format multisampled (float ones often): the target is then drawn plain.
            if (_refusedSamples.Add((rt.IsFloat, samples))) Log.Warning(e.Message + "; drawing such targets without anti-aliasing");
            // Holds no samples but records the count asked for, which Framebuffer compares later.
            return new GlFramebuffer(_gl, rt.Width, rt.Height, rt.Depth > 0, rt.IsFloat, 0, requestedSamples: samples);
        }
    }

    public void SetTarget(RenderTexture? target, RectInt viewport)
    {
        // Fetched before the bind below, because making or resizing a buffer binds that buffer
        // itself.
        var fb = Framebuffer(target);
        _currentFramebuffer = fb;
        _currentTarget = target;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fb.Handle);
        // Negative sizes become 0 before the cast; as an unsigned number -1 would turn into
        // 4294967295. The scissor gets the same rectangle, but only Clear switches its test on.
        _gl.Viewport(viewport.x, viewport.y, (uint)Math.Max(0, viewport.width), (uint)Math.Max(0, viewport.height));
        _gl.Scissor(viewport.x, viewport.y, (uint)Math.Max(0, viewport.width), (uint)Math.Max(0, viewport.height));
    }

    public void Clear(bool color, bool depth, Color background)
    {
        if (!color && !depth)
        {
            return;
        }
        // The scissor keeps a camera's clear inside its viewport rectangle.
        _gl.Enable(EnableCap.ScissorTest);
        // GL clears obey the write masks, and an earlier draw may have left colour or depth writes
        // off. Without these three lines such a clear would leave old contents behind.
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        _gl.StencilMask(0xFF);
        _gl.ClearColor(background.r, background.g, background.b, background.a);
        ClearBufferMask mask = 0;
        if (color)
        {
            mask |= ClearBufferMask.ColorBufferBit;
        }
        // Stencil goes with depth: a clear of colour alone keeps the stencil values already drawn.
        if (depth)
        {
            mask |= ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;
        }
        _gl.Clear(mask);
        _gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>
    /// Only remembered here; Draw sends the matrices, so a new view affects the draws that follow
    /// it.
    /// </summary>
    public void SetView(in ViewState view) => _view = view;

    public void SetStencil(in StencilState state) => _stencil = state;

    /// <summary>
    /// Readies the program and mesh, sets the GL state, sends the uniforms and draws one sub-mesh
    /// with one pass. A pass that is out of range or failed to build, or a sub-mesh that is out of
    /// range or empty, draws nothing and raises no error.
    /// </summary>
    public void Draw(in DrawCall call)
    {
        var programs = Programs(call.Material.Shader);
        if (call.Pass < 0 || call.Pass >= programs.Passes.Length || programs.Passes[call.Pass] is not { } program)
        {
            return;
        }
        // The upload comes before the sub-mesh check because it fills in the ranges being checked.
        var mesh = Upload(call.Mesh);
        if (call.SubMesh < 0 || call.SubMesh >= mesh.SubMeshes.Length || mesh.SubMeshes[call.SubMesh].Count == 0)
        {
            return;
        }
        var def = call.Material.Shader.Definition;
        // The pass's own culling is taken first, then the material's; when both are null,
        // ApplyState falls back to the shader's.
        ApplyState(def, depthTest: true, program.Cull ?? MaterialCull(call.Material));
        // Must follow ApplyState, which sets the depth mask: a stencil-only draw turns that mask
        // off again here.
        ApplyStencil(_stencil);
        _gl.UseProgram(program.Handle);
        // Not null here: Programs makes a table for each pass that built, at the same index.
        var table = programs.Tables[call.Pass]!;
        SetMatrix(table.ObjectToWorld, call.ObjectToWorld);
        SetMatrix(table.WorldToObject, call.ObjectToWorld.Inverse);
        SetMatrix(table.MatrixV, _view.View);
        SetMatrix(table.MatrixP, _view.Projection);
        // The view applies first and so stands on the right: the product takes world space to clip
        // space.
        SetMatrix(table.MatrixVP, _view.Projection * _view.View);
        // A negative location means the shader does not use the uniform.
        if (table.CameraPos >= 0)
        {
            _gl.Uniform3(table.CameraPos, _view.CameraPosition.x, _view.CameraPosition.y, _view.CameraPosition.z);
        }
        SetScreenParams(table);
        SetMaterial(table, call.Material);
        _gl.BindVertexArray(mesh.Vao);
        var (offset, count) = mesh.SubMeshes[call.SubMesh];
        // The range is kept in indices but GL wants bytes: a sub-mesh starting at index 36 begins
        // at byte 144.
        _gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(offset * sizeof(uint)));
        _gl.BindVertexArray(0);
        FrameDrawCount++;
    }

    /// <summary>
    /// Draws the source over the whole destination (null for the screen), through one pass of the
    /// material or as a plain copy when there is no material.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        RenderTexture? copy = null;
        // The null test matters: a null source and a null destination, the screen, would otherwise
        // count as the same texture.
        if (source != null && ReferenceEquals(source, destination))
        {
            // Sampling the target being drawn is undefined in GL: read from a copy.
            copy = RenderTexture.GetTemporary(destination!.Width, destination.Height, 0, destination.Format);
            // This inner call goes one level deep at most, since its destination is the temporary
            // and not the source.
            Blit(source, copy, null, 0);
            source = copy;
        }
        var fb = Framebuffer(destination);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fb.Handle);
        _gl.Viewport(0, 0, (uint)fb.Width, (uint)fb.Height);
        GlProgram? program;
        GlUniformTable? table = null;
        if (material is null)
        {
            program = CopyProgram();
            ApplyState(null, depthTest: false);
        }
        else
        {
            var programs = Programs(material.Shader);
            program = pass >= 0 && pass < programs.Passes.Length ? programs.Passes[pass] : null;
            table = program is null ? null : programs.Tables[pass];
            ApplyState(material.Shader.Definition, depthTest: false);
            // The quad winds anticlockwise, which is a back face under the clockwise rule
            // ApplyState sets, so a shader that culls back faces would make the blit vanish.
            _gl.Disable(EnableCap.CullFace);
        }
        // A blit covers its whole target whatever the stencil holds.
        ApplyStencil(StencilState.Off);
        if (program is null)
        {
            RenderTexture.ReleaseTemporary(copy);
            return;
        }
        _gl.UseProgram(program.Handle);
        if (table is null)
        {
            _gl.ActiveTexture(TextureUnit.Texture0);
            // Without a material, a missing or destroyed source copies as black. With one, a null
            // source leaves the material's own _MainTex in place, and a destroyed source draws as
            // white.
            _gl.BindTexture(TextureTarget.Texture2D, TextureHandle(Live(source) ?? BuiltinTextures.Black));
        }
        else
        {
            SetScreenParams(table);
            SetMaterial(table, material!, source);
        }
        _gl.BindVertexArray(_quadVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 6);
        _gl.BindVertexArray(0);
        // Given back only after the draw, which samples it.
        RenderTexture.ReleaseTemporary(copy);
        // Draws after a blit go on into the target chosen by SetTarget.
        if (_currentFramebuffer != null)
        {
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _currentFramebuffer.Handle);
        }
    }

    /// <summary>
    /// Returns the rectangle row by row from the bottom. In a rectangle 4 wide, pixel (1, 1) is
    /// result 5, read from components 20 to 23. A multisampled buffer is resolved by the read
    /// itself.
    /// </summary>
    public Color[] ReadPixels(RenderTexture? source, RectInt rect)
    {
        var fb = Framebuffer(source);
        var result = new Color[rect.width * rect.height];
        if (fb.Float)
        {
            var f = fb.ReadRgbaFloat(rect.x, rect.y, rect.width, rect.height);
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = new Color(f[i * 4], f[i * 4 + 1], f[i * 4 + 2], f[i * 4 + 3]);
            }
        }
        else
        {
            var b = fb.ReadRgba8(rect.x, rect.y, rect.width, rect.height);
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = new Color32(b[i * 4], b[i * 4 + 1], b[i * 4 + 2], b[i * 4 + 3]);
            }
        }
        return result;
    }

    /// <summary>The screen buffer as RGBA bytes, rows bottom first (for screenshots), its samples resolved.</summary>
    public byte[] ReadScreen() => _screen.ReadRgba8(0, 0, _screen.Width, _screen.Height);

    public void EndFrame() => GraphicsObject.FreeReleased();

    /// <summary>Scales the screen buffer over the whole window (the render size follows its shape).</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        // A multisampled buffer resolves at its own size first: GL scales only plain buffers.
        _screen.Resolve();
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _screen.Readable.Handle);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        _gl.Viewport(0, 0, (uint)windowWidth, (uint)windowHeight);
        // GL blits are cut by the scissor test, so this relies on Clear switching it off again.
        // The linear filter smooths the picture when the window and render sizes differ.
        _gl.BlitFramebuffer(0, 0, _screen.Width, _screen.Height, 0, 0, windowWidth, windowHeight,
            ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Linear);
        // Framebuffer 0 is the window's own, and the window library draws and swaps there next.
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>
    /// The value is cut to a whole number, so 2.9 counts as 2. One that names no cull mode, such as
    /// 7, is ignored and the shader's culling applies.
    /// </summary>
    private static readonly int CullId = Shader.PropertyToID("_Cull");

    /// <summary>A material's own "_Cull" (0 off, 1 front, 2 back) over its shader's; a pass's own culling wins over both.</summary>
    private static CullMode? MaterialCull(Material material) =>
        material.HasOwnValue(CullId) && (int)material.GetFloat(CullId) is var c && Enum.IsDefined((CullMode)c) ? (CullMode)c : null;

    /// <summary>
    /// Sets depth, culling and blending afresh for each draw instead of tracking what changed, so a
    /// draw does not depend on the one before. With no definition it means no culling and no
    /// blending.
    /// </summary>
    private void ApplyState(ShaderDefinition? def, bool depthTest, CullMode? cull = null)
    {
        if (depthTest)
        {
            _gl.Enable(EnableCap.DepthTest);
        }
        else
        {
            _gl.Disable(EnableCap.DepthTest);
        }
        // Without a depth test nothing is written to depth either, so blits leave it alone.
        _gl.DepthMask(depthTest && (def?.ZWrite ?? true));
        _gl.DepthFunc(DepthFunction.Lequal);
        // Engine fronts wind clockwise; the window library may have left GL's default behind.
        _gl.FrontFace(FrontFaceDirection.CW);
        switch (cull ?? def?.Cull ?? CullMode.Off)
        {
            case CullMode.Off:
                _gl.Disable(EnableCap.CullFace);
                break;
            case CullMode.Front:
                _gl.Enable(EnableCap.CullFace);
                _gl.CullFace(TriangleFace.Front);
                break;
            default:
                _gl.Enable(EnableCap.CullFace);
                _gl.CullFace(TriangleFace.Back);
                break;
        }
        switch (def?.Blend ?? BlendMode.Opaque)
        {
            // Alpha example: a source of 0.5 over a target of 0.5 leaves 0.5 + 0.5 × 0.5 = 0.75.
            case BlendMode.Alpha:
                _gl.Enable(EnableCap.Blend);
                // Colour over, coverage accumulated: the target keeps a true alpha for captures.
                _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
            // Adds the colour in full, not scaled by its alpha, and leaves the target's alpha as
            // it was.
            case BlendMode.Additive:
                _gl.Enable(EnableCap.Blend);
                _gl.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One);
                break;
            // The colour already carries its alpha, so it is added whole while the target is
            // dimmed by what the source covers.
            case BlendMode.Premultiplied:
                _gl.Enable(EnableCap.Blend);
                _gl.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
                break;
            default:
                _gl.Disable(EnableCap.Blend);
                break;
        }
    }

    private void ApplyStencil(in StencilState state)
    {
        // Colour writes come back on here because an earlier stencil-only draw may have turned
        // them off.
        if (!state.Enabled)
        {
            _gl.Disable(EnableCap.StencilTest);
            _gl.ColorMask(true, true, true, true);
            return;
        }
        _gl.Enable(EnableCap.StencilTest);
        _gl.StencilMask(0xFF);
        // Draws only where the stencil equals the reference, clamped to what eight bits can hold.
        _gl.StencilFunc(StencilFunction.Equal, Math.Clamp(state.Reference, 0, 255), 0xFF);
        var pass = state.Pass switch
        {
            Engine.Rendering.StencilOp.IncrementSaturate => Silk.NET.OpenGL.StencilOp.Incr,
            Engine.Rendering.StencilOp.DecrementSaturate => Silk.NET.OpenGL.StencilOp.Decr,
            _ => Silk.NET.OpenGL.StencilOp.Keep,
        };
        // Only pixels that pass both the stencil and depth tests change. With reference 1 and
        // increment, covered pixels holding 1 become 2, so a later draw with reference 2 lands
        // inside that shape; a decrement with reference 2 undoes it.
        _gl.StencilOp(Silk.NET.OpenGL.StencilOp.Keep, Silk.NET.OpenGL.StencilOp.Keep, pass);
        var colour = state.WritesColour;
        _gl.ColorMask(colour, colour, colour, colour);
        if (!colour)
        {
            // A draw that only shapes the stencil must not hide what is drawn after it either.
            _gl.DepthMask(false);
        }
    }

    private void SetScreenParams(GlUniformTable table)
    {
        if (table.ScreenParams >= 0 && _currentFramebuffer != null)
        {
            // The size comes from the framebuffer chosen by SetTarget. 800 by 600 gives 800, 600,
            // 1.00125 and about 1.00167.
            _gl.Uniform4(table.ScreenParams, _currentFramebuffer.Width, _currentFramebuffer.Height, 1f + 1f / _currentFramebuffer.Width, 1f + 1f / _currentFramebuffer.Height);
        }
    }

    /// <summary>
    /// Fills the shader's uniforms from the material. An entry is a sampler, the texel size of
    /// another texture, or a plain value, tested in that order. The override stands in for
    /// _MainTex, which is how Blit passes its source.
    /// </summary>
    private void SetMaterial(GlUniformTable table, Material material, Texture? mainTexOverride = null)
    {
        int mainTex = Shader.PropertyToID("_MainTex");
        foreach (var e in table.Entries)
        {
            if (e.Unit >= 0)
            {
                var tex = e.PropertyId == mainTex && mainTexOverride != null ? mainTexOverride : material.Resolve(e.PropertyId).Texture;
                // The unit is made active first because TextureHandle may upload, and an upload
                // binds its texture to the active unit; otherwise it would displace a texture
                // bound for another sampler.
                _gl.ActiveTexture(TextureUnit.Texture0 + e.Unit);
                _gl.BindTexture(TextureTarget.Texture2D, TextureHandle(Live(tex) ?? BuiltinTextures.White));
                continue;
            }
            if (e.TexelSizeFor >= 0)
            {
                // Follows the same override and white fallback as the sampler, so the size matches
                // the texture bound. 256 by 128 gives 1/256, 1/128, 256 and 128.
                var tex = Live(e.TexelSizeFor == mainTex && mainTexOverride != null ? mainTexOverride : material.Resolve(e.TexelSizeFor).Texture);
                tex ??= BuiltinTextures.White;
                _gl.Uniform4(e.Location, 1f / tex.Width, 1f / tex.Height, tex.Width, tex.Height);
                continue;
            }
            var v = material.Resolve(e.PropertyId);
            // Values sit in the vector's leading components, and whole-number uniforms drop the
            // fraction. A type not listed here is not set.
            switch (e.Type)
            {
                case UniformType.Float:
                    _gl.Uniform1(e.Location, v.Vector.x);
                    break;
                case UniformType.Int:
                case UniformType.Bool:
                    _gl.Uniform1(e.Location, (int)v.Vector.x);
                    break;
                case UniformType.FloatVec2:
                    _gl.Uniform2(e.Location, v.Vector.x, v.Vector.y);
                    break;
                case UniformType.FloatVec3:
                    _gl.Uniform3(e.Location, v.Vector.x, v.Vector.y, v.Vector.z);
                    break;
                case UniformType.FloatVec4:
                    _gl.Uniform4(e.Location, v.Vector.x, v.Vector.y, v.Vector.z, v.Vector.w);
                    break;
                case UniformType.FloatMat4:
                    SetMatrix(e.Location, v.Matrix);
                    break;
            }
        }
    }

    private void SetMatrix(int location, in Matrix4x4 m)
    {
        if (location < 0)
        {
            return;
        }
        for (int i = 0; i < 16; i++)
        {
            _matrix[i] = m[i];
        }
        fixed (float* p = _matrix)
        {
            // Sent without transposing, so GL reads the sixteen numbers column by column and the
            // matrix indexer must run in that order.
            _gl.UniformMatrix4(location, 1, false, p);
        }
    }

    /// <summary>
    /// Returns the shader's built passes, compiling them when the shader is new or its version has
    /// changed. Failures are cached too, so a broken shader is reported once per version and not
    /// recompiled at each draw.
    /// </summary>
    private GlShaderPrograms Programs(Shader shader)
    {
        if (_programs.TryGetValue(shader, out var cached) && cached.Version == shader.Version)
        {
            return cached;
        }
        if (cached != null)
        {
            foreach (var p in cached.Passes)
            {
                p?.Dispose();
            }
        }
        var def = shader.Definition;
        GlProgram?[] passes;
        try
        {
            var parsed = GlslSource.Parse(def.SourceFile, def.Source);
            passes = new GlProgram?[parsed.Count];
            for (int i = 0; i < parsed.Count; i++)
            {
                // Caught pass by pass: a broken pass leaves a null in its place, and the others
                // stay usable under their own numbers.
                try
                {
                    passes[i] = new GlProgram(_gl, def.Name + "/" + parsed[i].Name, parsed[i].Vertex, parsed[i].Fragment) { Cull = parsed[i].Cull };
                }
                catch (InvalidOperationException e)
                {
                    ShaderFailed?.Invoke(def.Name, def.SourceFile + ": " + e.Message);
                }
            }
        }
        catch (FormatException e)
        {
            ShaderFailed?.Invoke(def.Name, e.Message);
            // Source that can't be parsed has no passes, so any pass number is out of range and
            // draws nothing.
            passes = Array.Empty<GlProgram?>();
        }
        var tables = Array.ConvertAll(passes, p => p is null ? null : new GlUniformTable(_gl, p));
        var entry = new GlShaderPrograms(shader.Version, passes, tables);
        _programs[shader] = entry;
        return entry;
    }

    /// <summary>
    /// Built at the first blit without a material and kept until Dispose.
    /// </summary>
    private GlProgram CopyProgram() => _copyProgram ??= new GlProgram(_gl, "copy",
        GlslSource.Prelude + GlslSource.BlitVertex,
        GlslSource.Prelude + "uniform sampler2D _MainTex; in vec2 v_uv; out vec4 o_color;\nvoid main() { o_color = texture(_MainTex, v_uv); }\n");

    // A destroyed texture that a material still names draws as an unset one: uploading it again would show what
    // was destroyed and make a GL texture that nothing frees.
    private static Texture? Live(Texture? texture) => texture is { IsDestroyed: true } ? null : texture;

    /// <summary>
    /// Gives the GL name to bind, first making or updating the texture if needed. It may bind
    /// textures on the active unit as it does so.
    /// </summary>
    private uint TextureHandle(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            var fb = Framebuffer(rt);
            // The samples must be averaged before sampling: a multisampled buffer's ColorTexture
            // belongs to its resolved copy and would otherwise show older contents.
            fb.Resolve();
            return fb.ColorTexture;
        }
        var t2 = (Texture2D)texture;
        var gt = Owned(t2.GpuData<GlTexture>());
        if (gt is null)
        {
            gt = new GlTexture(_gl, _resources);
            t2.SetGpuData(gt);
        }
        if (gt.Version != t2.Version)
        {
            UploadTexture(t2, gt);
        }
        return gt.Handle;
    }

    private void UploadTexture(Texture2D t, GlTexture gt)
    {
        _gl.BindTexture(TextureTarget.Texture2D, gt.Handle);
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        // With no pixels kept in memory there is nothing to send: GL keeps its image, and only the
        // mipmaps, filters and wrapping below are set again.
        if (t.IsReadable)
        {
            if (t.IsFloat)
            {
                fixed (Color* p = t.RawFloats)
                {
                    _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba32f, (uint)t.Width, (uint)t.Height, 0, PixelFormat.Rgba, PixelType.Float, p);
                }
            }
            else
            {
                fixed (Color32* p = t.RawBytes)
                {
                    _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.Width, (uint)t.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
                }
            }
            // Dropped only after TexImage2D has taken the pixels.
            if (t.PendingUnreadable)
            {
                t.DropCpuCopy();
            }
        }
        bool mips = t.MipmapCount > 1;
        if (mips)
        {
            _gl.GenerateMipmap(TextureTarget.Texture2D);
        }
        // Point filtering reads the full-size level only, even when mipmaps exist.
        var min = t.FilterMode == Engine.Rendering.FilterMode.Point ? TextureMinFilter.Nearest
            : mips ? TextureMinFilter.LinearMipmapLinear : TextureMinFilter.Linear;
        var mag = t.FilterMode == Engine.Rendering.FilterMode.Point ? TextureMagFilter.Nearest : TextureMagFilter.Linear;
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)Wrap(t.WrapModeU));
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)Wrap(t.WrapModeV));
        gt.Version = t.Version;
    }

    private static Silk.NET.OpenGL.TextureWrapMode Wrap(Engine.Rendering.TextureWrapMode mode) => mode switch
    {
        Engine.Rendering.TextureWrapMode.Clamp => Silk.NET.OpenGL.TextureWrapMode.ClampToEdge,
        Engine.Rendering.TextureWrapMode.Mirror => Silk.NET.OpenGL.TextureWrapMode.MirroredRepeat,
        _ => Silk.NET.OpenGL.TextureWrapMode.Repeat,
    };

    /// <summary>
    /// Packs the mesh's separate arrays into one vertex buffer and its sub-meshes into one index
    /// buffer. Nothing is sent while the version matches.
    /// </summary>
    private GlMesh Upload(Mesh mesh)
    {
        var gm = Owned(mesh.GpuData<GlMesh>());
        if (gm is null)
        {
            gm = new GlMesh(_gl, _resources);
            mesh.SetGpuData(gm);
        }
        if (gm.Version == mesh.Version)
        {
            return gm;
        }
        // Interleaved: position 3, normal 3, uv 2, colour 4, uv2 2, tangent 4 = 18 floats.
        const int stride = 18;
        int n = mesh.VertexCount;
        // Deformed meshes upload every frame: the staging arrays are kept and grown, not made anew.
        if (_vertexScratch.Length < n * stride) _vertexScratch = new float[n * stride];
        var data = _vertexScratch;
        var pos = mesh.VerticesSpan;
        var nor = mesh.NormalsSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorsSpan;
        var uv2 = mesh.Uv2Span;
        var tan = mesh.TangentsSpan;
        for (int i = 0; i < n; i++)
        {
            int o = i * stride;
            data[o] = pos[i].x;
            data[o + 1] = pos[i].y;
            data[o + 2] = pos[i].z;
            // An optional array is either empty, and a default stands in, or must reach every
            // vertex, since it is indexed by vertex. The defaults are an upward normal, zero uvs,
            // white, and a tangent along x.
            var nv = nor.Length > 0 ? nor[i] : Vector3.Up;
            data[o + 3] = nv.x;
            data[o + 4] = nv.y;
            data[o + 5] = nv.z;
            data[o + 6] = uv.Length > 0 ? uv[i].x : 0f;
            data[o + 7] = uv.Length > 0 ? uv[i].y : 0f;
            var c = col.Length > 0 ? col[i] : Color.White;
            data[o + 8] = c.r;
            data[o + 9] = c.g;
            data[o + 10] = c.b;
            data[o + 11] = c.a;
            data[o + 12] = uv2.Length > 0 ? uv2[i].x : 0f;
            data[o + 13] = uv2.Length > 0 ? uv2[i].y : 0f;
            var tv = tan.Length > 0 ? tan[i] : new Vector4(1, 0, 0, 1);
            data[o + 14] = tv.x;
            data[o + 15] = tv.y;
            data[o + 16] = tv.z;
            data[o + 17] = tv.w;
        }
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.SubMeshSpan(s).Length;
        if (_indexScratch.Length < total) _indexScratch = new uint[total];
        var idx = _indexScratch;
        var subs = gm.SubMeshes.Length == mesh.SubMeshCount ? gm.SubMeshes : new (int, int)[mesh.SubMeshCount];
        int at = 0;
        for (int s = 0; s < subs.Length; s++)
        {
            var tris = mesh.SubMeshSpan(s);
            // Sub-meshes lie end to end: lengths of 36 and 12 give the ranges (0, 36) and (36,
            // 12).
            subs[s] = (at, tris.Length);
            foreach (int t in tris)
            {
                idx[at++] = (uint)t;
            }
        }
        // Bound before the buffers because a vertex array records the index buffer bound while it
        // is current; Draw then binds only the vertex array.
        _gl.BindVertexArray(gm.Vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, gm.Vbo);
        fixed (float* p = data)
        {
            // Sized by the vertices in use: 100 vertices send 100 × 18 × 4 = 7200 bytes, whatever
            // the scratch array's length.
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(n * stride * sizeof(float)), p, BufferUsageARB.DynamicDraw);
        }
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gm.Ebo);
        fixed (uint* p = idx)
        {
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(total * sizeof(uint)), p, BufferUsageARB.DynamicDraw);
        }
        // The last argument counts floats from the start of a vertex and must match the packing
        // order above.
        Attribute(GlProgram.PositionSlot, 3, 0);
        Attribute(GlProgram.NormalSlot, 3, 3);
        Attribute(GlProgram.UvSlot, 2, 6);
        Attribute(GlProgram.ColorSlot, 4, 8);
        Attribute(GlProgram.Uv2Slot, 2, 12);
        Attribute(GlProgram.TangentSlot, 4, 14);
        _gl.BindVertexArray(0);
        gm.SubMeshes = subs;
        gm.Version = mesh.Version;
        return gm;

        void Attribute(uint slot, int size, int offset)
        {
            _gl.EnableVertexAttribArray(slot);
            // Takes its data from the array buffer bound now, the mesh's own. A vertex is 72
            // bytes, and the uv at float 6 starts at byte 24.
            _gl.VertexAttribPointer(slot, size, VertexAttribPointerType.Float, false, stride * sizeof(float), (void*)(offset * sizeof(float)));
        }
    }

    /// <summary>Data made by an earlier device is dead: treat it as absent.</summary>
    private T? Owned<T>(T? data) where T : GlResource => data != null && data.BelongsTo(_resources) ? data : null;

    public void Dispose()
    {
        GraphicsObject.FreeReleased();
        // Walks a copy, so the loop holds even if a resource leaves the set as it is disposed.
        foreach (var r in new List<GlResource>(_resources))
        {
            r.Dispose();
        }
        foreach (var p in _programs.Values)
        {
            foreach (var pass in p.Passes)
            {
                pass?.Dispose();
            }
        }
        _programs.Clear();
        _copyProgram?.Dispose();
        _gl.DeleteVertexArray(_quadVao);
        _gl.DeleteBuffer(_quadVbo);
        _screen.Dispose();
    }
}
