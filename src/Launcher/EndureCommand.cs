/*
 * Builds the command line of the endurance run and hands its checked values to EndureRun. Create
 * only describes the options and attaches an action, which runs once the command is invoked. The
 * action refuses bad values one after another, each with a message and, for the counts, exit code
 * 2; only when all pass does it pack them into an EndureOptions and return the exit code of
 * EndureRun.Run.
 */
using System;
using System.CommandLine;

namespace Orvella.Launcher;

/// <summary><c>orvella endure</c>: a packed game under seeded random input and interruptions, its resources watched.</summary>
public static class EndureCommand
{
    public static Command Create()
    {
        var package = new Option<string>("--package") { Description = "Package folder to play", Required = true };
        var frames = new Option<int>("--frames") { Description = "Frames to run", DefaultValueFactory = _ => 20_000 };
        var seed = new Option<int>("--seed") { Description = "Seed of the random input and interruptions", DefaultValueFactory = _ => 1 };
        var headless = new Option<bool>("--headless") { Description = "No window (then no GL objects to count)" };
        var data = new Option<string?>("--data") { Description = "Persistent data folder (default: a fresh one, removed after)" };
        // Has no default factory, so it reads as 0 when left out, and 0 means the game is played.
        // Above 0, EndureRun takes only the package, this count and the seed from the options.
        var faults = new Option<int>("--faults")
        {
            Description = "Instead of the game: numbered echoes through this many seeded faults of the loopback gateway (drops, stalls, cut and corrupt frames)",
        };
        var reloadEvery = new Option<int>("--reload-every")
        {
            Description = "Frames between whole reloads of the game, on average",
            DefaultValueFactory = _ => RandomPlayer.DefaultReloadEvery,
        };
        var command = new Command("endure", "Run a game under random input, dropped connections and interruptions; report whether its resources level off")
        {
            package, frames, seed, headless, data, reloadEvery, faults,
        };
        command.SetAction(parse =>
        {
            int n = parse.GetValue(frames);
            // Readings come at least 100 frames apart, so 99 frames would give none. Growth is
            // judged from seven readings on, so a run of 100 to 699 frames can't fail for it.
            if (n < 100)
            {
                Console.Error.WriteLine("orvella: --frames takes a count of 100 or more");
                return 2;
            }
            if (parse.GetValue(faults) < 0)
            {
                Console.Error.WriteLine("orvella: --faults takes a count of 0 or more");
                return 2;
            }
            int reloads = parse.GetValue(reloadEvery);
            if (reloads < 1)
            {
                Console.Error.WriteLine("orvella: --reload-every takes a count of 1 or more frames");
                return 2;
            }
            // The data folder is made at the start: an empty path ended in the platform's refusal with its trace, and
            // a file in its way in the platform's words, naming neither the option nor the file.
            if (parse.GetValue(data) is "")
            {
                return Usage.Fail(command, "--data takes a folder, not an empty text");
            }
            // Null means the option was left out: EndureRun then makes a fresh folder under the
            // temp path and deletes it at the end.
            if (parse.GetValue(data) is { } folder && PlayRunner.FileInTheWay(folder) is { } inTheWay)
            {
                return Usage.Fail(command, "--data can't be made a folder: " + inTheWay + " is a file, not a folder");
            }
            var options = new EndureOptions(parse.GetValue(package)!, n, parse.GetValue(seed), parse.GetValue(headless), parse.GetValue(data), reloads,
                parse.GetValue(faults));
            return EndureRun.Run(options, Console.Out);
        });
        return command;
    }
}
