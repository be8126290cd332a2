using System;
using System.Collections.Generic;
using System.Text;
using Engine.Rendering;

namespace Orvella.Desktop.Gl;

/// <summary>
/// Splits a shader file into passes. A file holds a shared head, then "#pass NAME" (optional for one
/// pass) with "#vertex" and "#fragment" sections. The engine's common uniforms are put in front of
/// every stage, so a file declares only its own properties. A pass may follow its "#pass" line with
/// "#cull Front|Back|Off" to cull otherwise than its shader's table says (an outline shell culls its fronts).
/// "#vertex blit" stands for the full-screen stage that every image effect shares (<see cref="BlitVertex"/>).
/// </summary>
public static class GlslSource
{
    public sealed record Pass(string Name, string Vertex, string Fragment, CullMode? Cull = null);

    public const string Prelude = """
        #version 330 core
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _MatrixVP;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec4 _WorldSpaceLightDir;
        uniform vec4 _LightColor0;
        uniform vec4 _AmbientLight;
        uniform vec4 _Time;
        uniform vec4 _ScreenParams;

        // The forward axis (+z) turned by Euler degrees in the engine's order: z, then x, then y.
        vec3 turnedForward(vec3 degrees)
        {
            vec3 a = radians(degrees);
            vec3 f = vec3(0.0, 0.0, 1.0);
            f = vec3(f.x * cos(a.z) - f.y * sin(a.z), f.x * sin(a.z) + f.y * cos(a.z), f.z);
            f = vec3(f.x, f.y * cos(a.x) - f.z * sin(a.x), f.y * sin(a.x) + f.z * cos(a.x));
            return vec3(f.x * cos(a.y) + f.z * sin(a.y), f.y, -f.x * sin(a.y) + f.z * cos(a.y));
        }

        """;

    /// <summary>A quad already in clip space, its texture coordinates passed on as v_uv.</summary>
    public const string BlitVertex = """
        in vec2 a_position;
        in vec2 a_uv;
        out vec2 v_uv;

        void main()
        {
            v_uv = a_uv;
            gl_Position = vec4(a_position, 0.0, 1.0);
        }

        """;

    public static IReadOnlyList<Pass> Parse(string file, string text)
    {
        var passes = new List<Pass>();
        var head = new StringBuilder();
        string? passName = null;
        StringBuilder? vertex = null, fragment = null, current = head;
        CullMode? cull = null;
        int lineNo = 0;

        void Close()
        {
            if (vertex is null && fragment is null)
            {
                return;
            }
            if (vertex is null || fragment is null)
            {
                throw new FormatException($"{file}: pass \"{passName ?? "0"}\" needs both #vertex and #fragment");
            }
            passes.Add(new Pass(passName ?? passes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Prelude + "#define VERTEX 1\n" + head + vertex, Prelude + "#define FRAGMENT 1\n" + head + fragment, cull));
            vertex = fragment = null;
            cull = null;
        }

        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.StartsWith("#pass", StringComparison.Ordinal))
            {
                Close();
                passName = trimmed.Length > 5 ? trimmed[5..].Trim() : null;
                current = null;
                continue;
            }
            if (trimmed.StartsWith("#cull", StringComparison.Ordinal) && current is null)
            {
                cull = Enum.TryParse<CullMode>(trimmed[5..].Trim(), true, out var mode) && Enum.IsDefined(mode)
                    ? mode
                    : throw new FormatException($"{file}:{lineNo}: #cull takes Front, Back or Off");
                continue;
            }
            if (trimmed is "#vertex" or "#vertex blit")
            {
                current = vertex = new StringBuilder(trimmed == "#vertex" ? "" : BlitVertex);
                continue;
            }
            if (trimmed == "#fragment")
            {
                current = fragment = new StringBuilder();
                continue;
            }
            if (current is null)
            {
                if (trimmed.Length > 0)
                {
                    throw new FormatException($"{file}:{lineNo}: text after #pass must follow #vertex or #fragment");
                }
                continue;
            }
            current.Append(line).Append('\n');
        }
        Close();
        if (passes.Count == 0)
        {
            throw new FormatException($"{file}: no #vertex/#fragment sections");
        }
        return passes;
    }
}
