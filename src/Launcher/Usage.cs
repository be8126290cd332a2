/*
 * Builds the usage text from the arguments and options a command declares, so a change to them
 * shows here by itself. Fail prints what Of returns, and Of has Synopsis describe one command in
 * full or each of the root's subcommands in brief.
 */
using System;
using System.CommandLine;
using System.CommandLine.Help;
using System.Linq;

namespace Orvella.Launcher;

/// <summary>The one-line synopsis of a command, shown under a mistake in its command line.</summary>
public static class Usage
{
    public static string Of(Command command)
    {
        if (command is RootCommand)
        {
            return "usage: orvella [play options] | " + string.Join(" | ", command.Subcommands.Select(c => Synopsis(c, false)))
                + " (orvella COMMAND --help says more)";
        }
        return "usage: " + Synopsis(command, true) + " (orvella " + command.Name + " --help says more)";
    }

    private static string Synopsis(Command command, bool full)
    {
        var parts = new System.Collections.Generic.List<string> { full ? "orvella " + command.Name : command.Name };
        foreach (var argument in command.Arguments)
        {
            var name = argument.HelpName ?? argument.Name;
            // A minimum of zero gives brackets, a maximum above one gives dots: serve's KEY=VALUE,
            // zero or more, becomes "[KEY=VALUE...]".
            bool optional = argument.Arity.MinimumNumberOfValues == 0;
            bool many = argument.Arity.MaximumNumberOfValues > 1;
            parts.Add((optional ? "[" : "") + name + (many ? "..." : "") + (optional ? "]" : ""));
        }
        if (full)
        {
            foreach (var option in command.Options.Where(o => !o.Hidden && o is not HelpOption and not VersionOption))
            {
                bool flag = option.ValueType == typeof(bool);
                // Without a HelpName the option's own name stands for its value, as in
                // "[--login-port LOGIN-PORT]"; a bool option shows none.
                var value = flag ? "" : " " + (option.HelpName ?? option.Name.TrimStart('-').ToUpperInvariant());
                parts.Add("[" + option.Name + value + "]");
            }
        }
        else if (command.Options.Any(o => !o.Hidden && o is not HelpOption and not VersionOption))
        {
            // The brief form only says that visible options exist, help and version not counting.
            parts.Add("[options]");
        }
        return string.Join(" ", parts);
    }

    /// <summary>A mistake in a command line: the line saying what, then the command's usage; status 2.</summary>
    public static int Fail(Command command, string message)
    {
        Console.Error.WriteLine("orvella: " + message);
        Console.Error.WriteLine(Of(command));
        // Differs from the 1 that ServeCommand.Run returns when starting fails.
        return 2;
    }
}
