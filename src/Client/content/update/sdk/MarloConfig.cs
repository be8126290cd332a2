using System;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Nimbra.Marlo;

/// <summary>
/// Writes the JSON configuration of one SDK run, keys in the SDK's order. Texts are escaped as JSON strings with
/// every character outside ASCII as \u escapes, so the one-byte-per-character hand-over to the library loses nothing.
/// </summary>
internal sealed class MarloConfig
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.Default };
    private readonly MemoryStream buffer = new();
    private readonly Utf8JsonWriter writer;

    public MarloConfig()
    {
        writer = new Utf8JsonWriter(buffer, Options);
        writer.WriteStartObject();
    }

    public MarloConfig Text(string key, string? value)
    {
        writer.WriteString(key, value ?? "");
        return this;
    }

    public MarloConfig Number(string key, long value)
    {
        writer.WriteNumber(key, value);
        return this;
    }

    public MarloConfig Flag(string key, bool value)
    {
        writer.WriteBoolean(key, value);
        return this;
    }

    public MarloConfig Texts(string key, params string?[] values)
    {
        writer.WriteStartArray(key);
        foreach (var value in values)
        {
            writer.WriteStringValue(value ?? "");
        }

        writer.WriteEndArray();
        return this;
    }

    public MarloConfig Open(string key)
    {
        writer.WriteStartObject(key);
        return this;
    }

    public MarloConfig Close()
    {
        writer.WriteEndObject();
        return this;
    }

    /// <summary>"filelist": one object naming the first-extract package.</summary>
    public MarloConfig FileList(string? path)
    {
        writer.WriteStartArray("filelist");
        writer.WriteStartObject();
        writer.WriteString("filepath", path ?? "");
        writer.WriteString("filename", "first_source.pkz");
        writer.WriteEndObject();
        writer.WriteEndArray();
        return this;
    }

    public string Finish()
    {
        writer.WriteEndObject();
        writer.Flush();
        var text = Encoding.UTF8.GetString(buffer.ToArray());
        writer.Dispose();
        return text;
    }

    /// <summary>The directory list of the partial runs: split at "|", ",", ";" and "#", empty pieces kept.</summary>
    public static string[] SplitDirectories(string list) => list.Split(['|', ',', ';', '#'], StringSplitOptions.None);
}
