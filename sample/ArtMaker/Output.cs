using System.IO;
using System.Text;

namespace Orvella.Sample.ArtMaker;

/// <summary>Writes the made files: folders on demand, each file under a temporary name and then renamed.</summary>
public static class Output
{
    public static void WriteFile(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }

    public static void WriteText(string path, string text) => WriteFile(path, new UTF8Encoding(false).GetBytes(text));
}
