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
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length > 0) return cached = text;
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
            File.WriteAllText(file + ".tmp", id);
            File.Move(file + ".tmp", file, overwrite: true);
            return cached = id;
        }
        catch (IOException)
        {
            return cached = Guid.NewGuid().ToString("N");
        }
        catch (UnauthorizedAccessException)
        {
            return cached = Guid.NewGuid().ToString("N");
        }
    }
}
