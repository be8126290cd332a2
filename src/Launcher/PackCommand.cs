/*
 * Turns the pack command's arguments into one ContentPacker.Pack call, and the outcome into an
 * exit code. Create only describes the command; the packing starts when the parsed command is
 * invoked and its action calls Run. Success gives 0, a PackException or IOException gives 1, and
 * other exceptions reach the caller.
 */
using System;
using System.CommandLine;
using System.IO;
using Orvella.Packer;

namespace Orvella.Launcher;

/// <summary><c>orvella pack SRC OUT</c>: a source folder to bundles and the asset map under OUT/Res/.</summary>
public static class PackCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("SRC") { Description = "Source folder holding Lua/ and RawResources/" };
        var output = new Argument<string>("OUT") { Description = "Package folder; bundles go to OUT/Res/" };
        var command = new Command("pack", "Pack a source folder into bundles and an asset map") { source, output };
        // Both arguments are required, so a missing one is a parse error before this action runs.
        command.SetAction(parse => Run(parse.GetValue(source)!, parse.GetValue(output)!));
        return command;
    }

    public static int Run(string source, string output)
    {
        try
        {
            var result = ContentPacker.Pack(source, output);
            Console.Error.WriteLine($"orvella: packed {result.Map.abInfoByAbName.Count} bundles, {result.Map.abNameByAssetName.Count} assets into {Path.Combine(output, "Res")}");
            return 0;
        }
        catch (PackException e)
        {
            // One line for each mistake found.
            foreach (var line in e.Message.Split('\n'))
            {
                // The prefix is repeated: "a\nb" prints two complete lines.
                Console.Error.WriteLine("orvella pack: " + line);
            }
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("orvella pack: " + e.Message);
            return 1;
        }
    }
}
