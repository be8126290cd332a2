using System;
using System.IO;

namespace Engine;

/// <summary>An id made once per install and kept in the persistent data folder.</summary>
internal static class InstallId
{
    private static string? cached;

    static InstallId() => EngineStatics.Register(() => cached = null);

    public static string Get()
    {
        if (cached is not null) return cached;
        var file = Path.Combine(AppPaths.PersistentDataPath, "install-id");
        try
        {
            // Read, a pipe, socket or device waited for a writer, and the start-up with it: a new id is written over it.
            if (File.Exists(file) && FileKinds.IsNoRegularFile(file))
            {
                Log.Warning("the install id in " + file + " is a pipe, socket or device, not a file; a new one replaces it");
            }
            else if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (IsId(text)) return cached = text;
                // A file cut short or zero-filled would otherwise hand every such install the same broken id.
                Log.Warning("the install id in " + file + " is damaged; a new one replaces it");
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
            ReplacingFile.WriteAllText(file, id);
            return cached = id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the install id can't be kept in " + file + ": " + DiskErrors.Reason(e) + "; this run uses one of its own");
            return cached = Guid.NewGuid().ToString("N");
        }
    }

    // What Get writes: 32 hexadecimal digits.
    private static bool IsId(string text) => text.Length == 32 && Guid.TryParseExact(text, "N", out _);
}
