using System;
using System.CommandLine;
using System.IO;
using System.Linq;
using Orvella.Lua.Binding;

namespace Orvella.Launcher;

/// <summary><c>orvella reference [DIR]</c>: writes the script reference, made from the binding, into DIR.</summary>
public static class ReferenceCommand
{
    public static Command Create()
    {
        var folder = new Argument<string?>("DIR")
        {
            Description = "Folder to write the pages into (default: docs/reference of the checkout)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var command = new Command("reference", "Write the reference of every class and member scripts can reach") { folder };
        command.SetAction(parse => Run(parse.GetValue(folder) ?? DefaultFolder()));
        return command;
    }

    /// <summary>The checkout's docs/reference when started by run.sh, else docs/reference below the current folder.</summary>
    public static string DefaultFolder() =>
        Path.Combine(Environment.GetEnvironmentVariable("ORVELLA_ROOT") is { Length: > 0 } root ? root : ".", "docs", "reference");

    /// <summary>The pages as the binding makes them now, by file name.</summary>
    public static System.Collections.Generic.SortedDictionary<string, string> Pages()
    {
        using var state = LuaScripting.CreateState(null);
        return ScriptReference.Write(state);
    }

    public static int Run(string folder)
    {
        try
        {
            var pages = Pages();
            Directory.CreateDirectory(folder);
            foreach (var (name, text) in pages)
            {
                var path = Path.Combine(folder, name);
                File.WriteAllText(path + ".tmp", text);
                File.Move(path + ".tmp", path, overwrite: true);
            }
            // Pages of namespaces that are gone go too.
            foreach (var stale in Directory.EnumerateFiles(folder, "*.md").Where(f => !pages.ContainsKey(Path.GetFileName(f))))
            {
                File.Delete(stale);
            }
            Console.Error.WriteLine($"orvella: wrote the script reference, {pages.Count} pages, to {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("orvella reference: " + e.Message);
            return 1;
        }
    }
}
