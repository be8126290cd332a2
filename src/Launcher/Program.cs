using System;
using System.CommandLine;
using System.Linq;

namespace Orvella.Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Orvella, the game client runtime");
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(PatchCommand.Create());
        root.Subcommands.Add(EndureCommand.Create());
        root.Subcommands.Add(PlayCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(ReferenceCommand.Create());
        // No command, or options only: play.
        if (args.Length == 0 || args[0].StartsWith('-') && args[0] is not ("-h" or "--help" or "-?" or "--version"))
        {
            args = new[] { "play" }.Concat(args).ToArray();
        }
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine("orvella: " + parsed.Errors[0].Message);
            return 2;
        }
        return parsed.Invoke();
    }
}
