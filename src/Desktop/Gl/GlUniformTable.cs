/*
 * Reads a linked program's active uniforms into Entries, one record for each name left after
 * filtering, and looks up fixed locations for the matrices, camera position and screen parameters.
 * The constructor makes all the GL queries, so the program must be linked before it runs. Nothing
 * refreshes the table later: a program linked again needs a new one.
 */
using System;
using System.Collections.Generic;
using Engine.Rendering;
using Silk.NET.OpenGL;
using Shader = Engine.Rendering.Shader;
using Texture = Engine.Rendering.Texture;

namespace Orvella.Desktop.Gl;

/// <summary>
/// A program's material-facing uniforms, each with its property id, read once after linking. The
/// engine's own uniforms (matrices, camera) are set by the device and skipped here.
/// </summary>
internal sealed class GlUniformTable
{
    public readonly record struct Entry(int Location, UniformType Type, int PropertyId, int Unit, int TexelSizeFor);

    /// <summary>
    /// Names here are kept out of Entries and read through the location properties instead. Other
    /// prelude uniforms, such as _Time, become ordinary entries when active.
    /// </summary>
    private static readonly HashSet<string> EngineUniforms = new(StringComparer.Ordinal)
    {
        "_ObjectToWorld", "_WorldToObject", "_MatrixV", "_MatrixP", "_MatrixVP", "_WorldSpaceCameraPos", "_ScreenParams",
    };

    public GlUniformTable(GL gl, GlProgram program)
    {
        var entries = new List<Entry>();
        gl.GetProgram(program.Handle, ProgramPropertyARB.ActiveUniforms, out int count);
        var samplerIds = new Dictionary<string, int>(StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(program.Handle, i, out _, out UniformType type);
            // GL reports an array by its first element: "_Weights[0]" is stored as "_Weights", so
            // its property id matches the plain name.
            if (name.EndsWith("[0]", StringComparison.Ordinal))
            {
                name = name[..^3];
            }
            if (EngineUniforms.Contains(name) || name.StartsWith("gl_", StringComparison.Ordinal))
            {
                continue;
            }
            int loc = program.Location(name);
            // A unit of -1 marks a uniform that is not among the program's samplers.
            int unit = program.Samplers.TryGetValue(name, out int u) ? u : -1;
            int texelFor = -1;
            // "_MainTex_TexelSize" yields the id of "_MainTex", tying the entry to that texture
            // property; other names keep -1.
            if (name.EndsWith("_TexelSize", StringComparison.Ordinal))
            {
                texelFor = Shader.PropertyToID(name[..^"_TexelSize".Length]);
            }
            entries.Add(new Entry(loc, type, Shader.PropertyToID(name), unit, texelFor));
        }
        Entries = entries.ToArray();
        ObjectToWorld = program.Location("_ObjectToWorld");
        WorldToObject = program.Location("_WorldToObject");
        MatrixV = program.Location("_MatrixV");
        MatrixP = program.Location("_MatrixP");
        MatrixVP = program.Location("_MatrixVP");
        CameraPos = program.Location("_WorldSpaceCameraPos");
        ScreenParams = program.Location("_ScreenParams");
    }

    public Entry[] Entries { get; }
    public int ObjectToWorld { get; }
    public int WorldToObject { get; }
    public int MatrixV { get; }
    public int MatrixP { get; }
    public int MatrixVP { get; }
    public int CameraPos { get; }
    public int ScreenParams { get; }
}
