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
        if (args.Length > 0 && root.Subcommands.Any(c => c.Name == args[0]))
        {
            return root.Parse(args).Invoke();
        }

        Console.Error.WriteLine("orvella: nothing is wired yet");
        return args.Length == 0 ? 0 : 2;
    }
}
