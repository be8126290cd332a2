using System.Collections.Generic;
using Engine.Rendering;
using Silk.NET.OpenGL;

namespace Orvella.Desktop.Gl;

/// <summary>
/// A GL object owned by one device. When that device goes (its context with it), every object it made
/// is freed and marked dead, so a later window never deletes names it did not create.
/// </summary>
internal abstract class GlResource : IGpuResource
{
    private readonly HashSet<GlResource> _registry;
    private bool _dead;

    protected GlResource(GL gl, HashSet<GlResource> registry)
    {
        Gl = gl;
        _registry = registry;
        registry.Add(this);
    }

    protected GL Gl { get; }
    public int Version { get; set; } = -1;
    public bool BelongsTo(HashSet<GlResource> registry) => ReferenceEquals(registry, _registry) && !_dead;

    public void Dispose()
    {
        if (_dead)
        {
            return;
        }
        _dead = true;
        _registry.Remove(this);
        Free();
    }

    protected abstract void Free();
}

/// <summary>A texture uploaded from a <see cref="Texture2D"/>.</summary>
internal sealed class GlTexture : GlResource
{
    public GlTexture(GL gl, HashSet<GlResource> registry) : base(gl, registry) => Handle = gl.GenTexture();

    public uint Handle { get; }

    protected override void Free() => Gl.DeleteTexture(Handle);
}

/// <summary>A render texture's framebuffer.</summary>
internal sealed class GlTarget : GlResource
{
    public GlTarget(GL gl, HashSet<GlResource> registry, GlFramebuffer framebuffer) : base(gl, registry) => Framebuffer = framebuffer;

    public GlFramebuffer Framebuffer { get; }

    protected override void Free() => Framebuffer.Dispose();
}

/// <summary>A mesh's vertex array: interleaved streams and one index range per sub-mesh.</summary>
internal sealed class GlMesh : GlResource
{
    public GlMesh(GL gl, HashSet<GlResource> registry) : base(gl, registry)
    {
        Vao = gl.GenVertexArray();
        Vbo = gl.GenBuffer();
        Ebo = gl.GenBuffer();
    }

    public uint Vao { get; }
    public uint Vbo { get; }
    public uint Ebo { get; }
    public (int Offset, int Count)[] SubMeshes { get; set; } = System.Array.Empty<(int, int)>();

    protected override void Free()
    {
        Gl.DeleteVertexArray(Vao);
        Gl.DeleteBuffer(Vbo);
        Gl.DeleteBuffer(Ebo);
    }
}

/// <summary>The compiled passes of one shader at one version.</summary>
internal sealed class GlShaderPrograms
{
    public GlShaderPrograms(int version, GlProgram?[] passes, GlUniformTable?[] tables)
    {
        Version = version;
        Passes = passes;
        Tables = tables;
    }

    public int Version { get; }
    public GlProgram?[] Passes { get; }
    public GlUniformTable?[] Tables { get; }
}
