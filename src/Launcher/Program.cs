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
            // A word the command line doesn't know says more than the command it then lacks.
            var error = parsed.Errors.FirstOrDefault(e => e.Message.StartsWith("Unrecognized", StringComparison.Ordinal)) ?? parsed.Errors[0];
            return Usage.Fail(parsed.CommandResult.Command, Plain(error.Message));
        }
        return parsed.Invoke();
    }

    // The parser names the C# type a value failed to convert to; a user reads what the option takes.
    private static string Plain(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message, @"^Cannot parse argument '(?<value>.*)' for (?:option|command) '(?<option>[^']*)' as expected type '(?<type>[^']*)'");
        if (!m.Success)
        {
            return message;
        }
        var type = m.Groups["type"].Value;
        var what = type.Contains("Int", StringComparison.Ordinal) ? "a whole number" : type.Contains("Boolean", StringComparison.Ordinal) ? "true or false" : "a value of another kind";
        return $"{m.Groups["option"].Value} takes {what}, not \"{m.Groups["value"].Value}\"";
    }
}
