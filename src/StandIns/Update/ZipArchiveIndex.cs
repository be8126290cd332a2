using System;
using System.Collections.Generic;
using System.IO;
using ICSharpCode.SharpZipLib.Zip;

namespace Orvella.StandIns.Update;

/// <summary>
/// The update library's archives are zip files: entries numbered from 0 in archive order, each with its name, sizes
/// and bytes. The data manager's reader and the on-demand plug-in both read archives through this.
/// </summary>
internal sealed class ZipArchiveIndex : IDisposable
{
    public const uint InvalidId = 4294967295;

    private readonly ZipFile zip;
    private readonly List<ZipEntry> entries = new();
    private readonly Dictionary<string, uint> ids = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public ZipArchiveIndex(string path, string? password)
    {
        // Opening a pipe waits for a writer that may never come, and the library's init with it.
        if (Engine.FileKinds.IsNoRegularFile(path)) throw new IOException("the archive is a pipe, socket or device, not a file");
        zip = new ZipFile(File.OpenRead(path));
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        foreach (ZipEntry entry in zip)
        {
            // One name twice could be read either way: the archive is damaged, not the later entry the one meant.
            var name = entry.Name.TrimEnd('/');
            if (!ids.TryAdd(name, (uint)entries.Count))
            {
                zip.Close();
                throw new ZipException("the archive holds \"" + name + "\" more than once");
            }

            entries.Add(entry);
        }
    }

    public int Count => entries.Count;

    public uint Id(string name) => ids.TryGetValue(name.Replace('\\', '/').TrimEnd('/'), out var id) ? id : InvalidId;

    public string? Name(uint id) => id < entries.Count ? entries[(int)id].Name.TrimEnd('/') : null;

    public long Size(uint id) => id < entries.Count ? entries[(int)id].Size : -1;

    public long CompressedSize(uint id) => id < entries.Count ? entries[(int)id].CompressedSize : 0;

    public bool IsDirectory(uint id) => id < entries.Count && entries[(int)id].IsDirectory;

    /// <summary>The entries directly or anywhere below a directory ("" is the root).</summary>
    public IEnumerable<uint> Below(string directory, bool deep)
    {
        var prefix = directory.Length == 0 ? "" : directory.TrimEnd('/') + "/";
        for (var i = 0; i < entries.Count; i++)
        {
            var name = entries[i].Name.TrimEnd('/');
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length == prefix.Length) continue;
            if (deep || name.IndexOf('/', prefix.Length) < 0) yield return (uint)i;
        }
    }

    /// <summary>Up to <paramref name="length"/> bytes of an entry from <paramref name="offset"/>; the count read, or -1.</summary>
    public int Read(uint id, ulong offset, byte[] buffer, int length)
    {
        if (id >= entries.Count || entries[(int)id].IsDirectory) return -1;
        lock (gate)
        {
            // Past the entry's end there is nothing to read; an offset past long's range would turn negative below
            // and read from the start.
            var size = entries[(int)id].Size;
            if (offset > long.MaxValue || (size >= 0 && offset >= (ulong)size)) return 0;
            using var stream = zip.GetInputStream(entries[(int)id]);
            var skip = (long)offset;
            var scratch = new byte[8192];
            while (skip > 0)
            {
                var n = stream.Read(scratch, 0, (int)Math.Min(scratch.Length, skip));
                if (n <= 0) return 0;
                skip -= n;
            }
            var total = 0;
            length = Math.Min(length, buffer.Length);
            while (total < length)
            {
                var n = stream.Read(buffer, total, length - total);
                if (n <= 0) break;
                total += n;
            }
            return total;
        }
    }

    /// <summary>Writes an entry to a file by a temporary name and a rename.</summary>
    public void Extract(uint id, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Whatever stands under the part's name is dropped first, a link with it: opened as it stood, a link would
        // have the entry written to the file it points at, outside the folder.
        var part = path + ".part";
        File.Delete(part);
        lock (gate)
        {
            using (var input = zip.GetInputStream(entries[(int)id]))
            using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
            {
                input.CopyTo(output);
            }
        }
        File.Move(part, path, true);
    }

    public void Dispose() => zip.Close();
}
