using System;
using System.IO;
using System.Text;

namespace Engine;

/// <summary>
/// An asset of raw bytes: scripts, tables, JSON and any ".bytes" file. Its name is the file name without its last
/// extension ("Main.lua" for "Main.lua.bytes").
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly ReadOnlyMemory<byte> data;
    private string? decoded;

    public TextAsset(string name, ReadOnlyMemory<byte> data)
    {
        Name = name;
        this.data = data;
    }

    /// <summary>A fresh copy of the bytes on each call.</summary>
    public byte[] bytes => data.ToArray();

    /// <summary>The bytes without copying; the asset's own storage.</summary>
    public ReadOnlyMemory<byte> Data => data;

    /// <summary>
    /// The bytes read as UTF-8, without the byte-order mark some editors put first: it is no part of the text, and
    /// left in, a JSON table or a script's own decoding of the file fails at its first character.
    /// </summary>
    public string text => decoded ??= Engine.Text.Utf8Text.Decode(data.Span);

    public override string ToString() => text;

    internal static bool IsTextPath(string path) => Path.GetExtension(path).ToLowerInvariant()
        is ".bytes" or ".txt" or ".json" or ".lua" or ".xml" or ".csv" or ".md" or ".html" or ".htm" or ".yaml" or ".yml";
}
