/*
 * Compiles a vertex and a fragment source, links them into one GL program and records where its
 * uniforms live. All the work happens in the constructor, which calls Compile for each stage,
 * links, then has ReadUniforms fill the two dictionaries. A failed compile or link throws with the
 * driver's log, so a constructed instance holds a linked program. Afterwards callers look up
 * locations and sampler units without asking GL again, until Dispose deletes the program.
 */
using System;
using System.Collections.Generic;
using Silk.NET.OpenGL;

namespace Orvella.Desktop.Gl;

/// <summary>One linked GLSL 330 program with its uniform locations cached by name.</summary>
public sealed class GlProgram : IDisposable
{
    // Vertex attributes sit at fixed locations so that any mesh buffer fits any program.
    public const uint PositionSlot = 0, NormalSlot = 1, UvSlot = 2, ColorSlot = 3, Uv2Slot = 4, TangentSlot = 5;

    private readonly GL _gl;
    private readonly Dictionary<string, int> _uniforms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _samplers = new(StringComparer.Ordinal);

    public uint Handle { get; }
    public string Name { get; }

    /// <summary>The pass's own culling, over its shader's; null keeps the shader's.</summary>
    public Engine.Rendering.CullMode? Cull { get; init; }

    /// <summary>Texture unit given to each sampler uniform, in declaration order.</summary>
    public IReadOnlyDictionary<string, int> Samplers => _samplers;

    public GlProgram(GL gl, string name, string vertexSource, string fragmentSource)
    {
        _gl = gl;
        // Set before the first Compile call, whose error message reads Name.
        Name = name;
        uint vs = Compile(ShaderType.VertexShader, vertexSource);
        uint fs;
        try
        {
            fs = Compile(ShaderType.FragmentShader, fragmentSource);
        }
        catch
        {
            // The vertex stage compiled is freed with the refusal: nothing else holds its name.
            gl.DeleteShader(vs);
            throw;
        }
        Handle = gl.CreateProgram();
        gl.AttachShader(Handle, vs);
        gl.AttachShader(Handle, fs);
        // Attribute bindings take effect only at link time, so these calls must come before
        // LinkProgram.
        gl.BindAttribLocation(Handle, PositionSlot, "a_position");
        gl.BindAttribLocation(Handle, NormalSlot, "a_normal");
        gl.BindAttribLocation(Handle, UvSlot, "a_uv");
        gl.BindAttribLocation(Handle, ColorSlot, "a_color");
        gl.BindAttribLocation(Handle, Uv2Slot, "a_uv2");
        gl.BindAttribLocation(Handle, TangentSlot, "a_tangent");
        gl.LinkProgram(Handle);
        // GL keeps a deleted shader alive while it is attached, so detaching first lets the
        // deletes free both stages; the linked program no longer needs them.
        gl.DetachShader(Handle, vs);
        gl.DetachShader(Handle, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(Handle, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            string log = gl.GetProgramInfoLog(Handle);
            gl.DeleteProgram(Handle);
            throw new InvalidOperationException($"shader {name}: link failed: {log.Trim()}");
        }
        ReadUniforms();
    }

    /// <summary>
    /// Gives -1 for a name that is not an active uniform, including one the GLSL compiler dropped
    /// as unused; GL silently ignores uniform writes to location -1.
    /// </summary>
    public int Location(string uniform) => _uniforms.TryGetValue(uniform, out int loc) ? loc : -1;

    private void ReadUniforms()
    {
        _gl.GetProgram(Handle, ProgramPropertyARB.ActiveUniforms, out int count);
        // Uniform1 writes to the current program, so this one is made current first, and it stays
        // current after construction.
        _gl.UseProgram(Handle);
        int unit = 0;
        for (uint i = 0; i < count; i++)
        {
            string name = _gl.GetActiveUniform(Handle, i, out int size, out UniformType type);
            // GL reports an array as its first element, so "u_x[0]" is cached as "u_x".
            if (name.EndsWith("[0]", StringComparison.Ordinal))
            {
                name = name[..^3];
            }
            int loc = _gl.GetUniformLocation(Handle, name);
            _uniforms[name] = loc;
            if (type is UniformType.Sampler2D or UniformType.SamplerCube)
            {
                // Units count samplers only: for a sampler, a float and another sampler, the
                // samplers get units 0 and 1.
                _gl.Uniform1(loc, unit);
                _samplers[name] = unit++;
            }
            _ = size;
        }
    }

    private uint Compile(ShaderType type, string source)
    {
        uint shader = _gl.CreateShader(type);
        _gl.ShaderSource(shader, source);
        _gl.CompileShader(shader);
        _gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            // The log must be read before the shader is deleted.
            string log = _gl.GetShaderInfoLog(shader);
            _gl.DeleteShader(shader);
            string stage = type == ShaderType.VertexShader ? "vertex" : "fragment";
            throw new InvalidOperationException($"shader {Name}: {stage} stage failed to compile: {log.Trim()}");
        }
        return shader;
    }

    public void Dispose() => _gl.DeleteProgram(Handle);
}
