/*
 * Reads and checks the options of the play command, then passes them as one PlayOptions to
 * PlayRunner.Run, whose result is the exit code. The action checks what the parser can't, and each
 * refusal returns through Usage.Fail before the runner starts. Without --data, DefaultDataPath
 * derives the folder from the package path alone, so the same path finds the same saved state on
 * the next run.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.IO;

namespace Orvella.Launcher;

/// <summary><c>orvella play</c>: plays a package folder in the window, or headless.</summary>
public static class PlayCommand
{
    public static Command Create()
    {
        var package = new Option<string?>("--package") { HelpName = "DIR", Description = "Package folder to play (the streaming-assets path)" };
        var data = new Option<string?>("--data") { HelpName = "DIR", Description = "Persistent data folder (default: one per package under $XDG_DATA_HOME)" };
        var headless = new Option<bool>("--headless") { Description = "No window; real time at 60 frames a second" };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Quit in order after N frames of the game (the first is the one its scripts start in)" };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write the window's last frame as a PNG" };
        var input = new Option<string?>("--input") { HelpName = "FILE", Description = "Replay pointer, key and text input from a file" };
        var scene = new Option<string?>("--scene") { HelpName = "NAME", Description = "Start a development scene" };
        // One pair for each --set; several need the option repeated, as in --set a=1 --set b=2.
        var set = new Option<string[]>("--set") { HelpName = "KEY=VALUE", Description = "Override one key of OUT/settings.json (KEY=VALUE)", AllowMultipleArgumentsPerToken = false };
        var command = new Command("play", "Play a package folder") { package, data, headless, frames, screenshot, input, scene, set };
        command.SetAction(parse =>
        {
            var overrides = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string pair in parse.GetValue(set) ?? Array.Empty<string>())
            {
                int eq = pair.IndexOf('=', StringComparison.Ordinal);
                // Only the first '=' splits: "a=b=c" gives key "a" and value "b=c", and "a=" gives
                // an empty value. No '=' (-1) and an empty key (0) are both refused.
                if (eq <= 0)
                {
                    return Usage.Fail(command, $"--set takes KEY=VALUE, not \"{pair}\"");
                }
                // The indexer lets a repeated key's last value win, where Add would throw.
                overrides[pair[..eq]] = pair[(eq + 1)..];
            }
            int? n = parse.GetValue(frames);
            // An absent option is null and doesn't match. Refusing negatives keeps -1 free to mean
            // "not given" in the options built below.
            if (n is < 0)
            {
                return Usage.Fail(command, "--frames takes a count of 0 or more");
            }
            if (parse.GetValue(headless) && parse.GetValue(screenshot) != null)
            {
                // The headless device keeps no picture of what is drawn: a PNG of it would be blank.
                return Usage.Fail(command, "--screenshot needs the window, and --headless has none: leave out --headless (under Xvfb where there is no display)");
            }
            if (parse.GetValue(data) is "")
            {
                // No path at all: the start would end in the platform's refusal of an empty path, with its trace.
                return Usage.Fail(command, "--data takes a folder, not an empty text");
            }
            // The "is var home" part always matches and only names the result. The warning is left
            // out when --data is given, since the home folder then goes unused.
            if (parse.GetValue(data) is null && Engine.AppPaths.UserDataHome(out var passedOver) is var home && passedOver is not null)
            {
                Console.Error.WriteLine("warning: XDG_DATA_HOME is \"" + passedOver + "\", not an absolute path: the data folder goes under " + home);
            }
            var options = new PlayOptions(
                parse.GetValue(package),
                parse.GetValue(data) ?? DefaultDataPath(parse.GetValue(package)),
                parse.GetValue(headless),
                n ?? -1,
                parse.GetValue(screenshot),
                parse.GetValue(input),
                parse.GetValue(scene),
                overrides);
            return PlayRunner.Run(options);
        });
        return command;
    }

    /// <summary>
    /// Each package gets a data folder of its own, named after its folder and a hash of its full path: saved
    /// choices and installed updates of one game must never be loaded by another.
    /// </summary>
    public static string DefaultDataPath(string? package)
    {
        string root = Path.Combine(Engine.AppPaths.UserDataHome(out _), "orvella");
        if (string.IsNullOrEmpty(package))
        {
            return root;
        }
        // Made absolute and without a trailing separator, so "game", "game/" and "./game" share
        // one data folder.
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(package));
        string name = Path.GetFileName(full);
        if (name is "" or "package")
        {
            // A folder called "package" says little, so its parent names it: /games/foo/package
            // gives "foo". The root folder and /package have no named parent and give "game".
            name = Path.GetFileName(Path.GetDirectoryName(full) ?? "") is { Length: > 0 } parent ? parent : "game";
        }
        byte[] hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full));
        // Four bytes make eight hex digits, as in foo-1a2b3c4d, which tell apart packages whose
        // folders share a name. Changing the name or hash here would leave existing saves behind
        // in the old folder.
        return Path.Combine(root, name + "-" + Convert.ToHexStringLower(hash, 0, 4));
    }
}
