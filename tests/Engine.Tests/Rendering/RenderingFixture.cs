/*
 * Gives the rendering tests shaders without files and a graphics device whose work can be read
 * back as text. TestShaders registers a definition in the ShaderCatalog and returns the shader
 * found under its name. RecordingDevice writes a line to Calls for each operation it logs and
 * hands targets, clears and blits on to a headless device, from which ReadPixels then answers.
 * Tests compare those lines literally, so a change in their wording breaks the tests.
 */
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

namespace Orvella.Engine.Tests.Rendering;

/// <summary>Shaders made in code for model tests: no window, no files.</summary>
internal static class TestShaders
{
    /// <summary>
    /// Passes are named by their number, so passes: 2 gives "0" and "1". The invariant culture
    /// keeps those names the same on every machine.
    /// </summary>
    public static Shader Make(string name, int queue = RenderQueue.Geometry, BlendMode blend = BlendMode.Opaque, int passes = 1, params ShaderProperty[] properties)
    {
        var passNames = new List<string>();
        for (int i = 0; i < passes; i++)
        {
            passNames.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        ShaderCatalog.Register(new ShaderDefinition(name, properties, queue, blend, blend == BlendMode.Opaque, CullMode.Back, passNames, name + ".glsl", ""));
        return Shader.Find(name)!;
    }

    /// <summary>
    /// A single number travels in x of the default vector, with the other three at 0.
    /// </summary>
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), "white");

    public static ShaderProperty Color(string name, Color c) => new(name, ShaderPropertyType.Color, c, "white");
}

/// <summary>A device that records what the renderer asks of it, in order.</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    /// <summary>
    /// Kept in call order; a test may empty it midway to look only at what comes after.
    /// </summary>
    public readonly List<string> Calls = new();
    private readonly HeadlessGraphicsDevice _pixels = new();

    public bool IsHeadless => true;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        Calls.Add("frame");
        _pixels.BeginFrame(screenWidth, screenHeight);
    }

    public void SetTarget(RenderTexture? target, RectInt viewport)
    {
        Calls.Add($"target {target?.Name ?? "screen"} {viewport}");
        _pixels.SetTarget(target, viewport);
    }

    public void Clear(bool color, bool depth, Color background)
    {
        Calls.Add($"clear{(color ? " color" : "")}{(depth ? " depth" : "")}");
        _pixels.Clear(color, depth, background);
    }

    public void SetView(in ViewState view)
    {
    }

    /// <summary>Draws of a material by this name fail, as a device that can't build its program would.</summary>
    public string? FailingMaterial { get; set; }

    public void Draw(in DrawCall call)
    {
        // Thrown before the line is added, so a failed draw leaves no trace in Calls. Draws that
        // succeed are only logged and never reach the headless pixels.
        if (call.Material.Name == FailingMaterial) throw new System.InvalidOperationException("no program for " + FailingMaterial);
        Calls.Add($"draw {call.Material.Name} {call.SubMesh}/{call.Pass}");
    }

    public void SetStencil(in StencilState state) => Calls.Add(state.Enabled ? $"stencil {state.Reference} {state.Pass}{(state.WritesColour ? "" : " hidden")}" : "stencil off");

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        // A blit without a material ends at the destination; with one, its name and pass follow,
        // as in "blit TempBuffer > out tint/0".
        Calls.Add($"blit {source?.Name ?? "-"} > {destination?.Name ?? "screen"}{(material is null ? "" : " " + material.Name + "/" + pass)}");
        _pixels.Blit(source, destination, material, pass);
    }

    public Color[] ReadPixels(RenderTexture? source, RectInt rect) => _pixels.ReadPixels(source, rect);

    public void EndFrame()
    {
    }
}
