/*
 * Builds a patch from two packed folders through PatchBuilder and reports it as a line on stderr
 * and an exit code. Create binds the arguments to Run, which first loads the newer folder's
 * settings into the shared AppSettings and then builds. The failures named in Run's filter give 1;
 * others pass to the caller.
 */
using System;
using System.CommandLine;
using System.IO;
using Engine;
using Orvella.Packer;

namespace Orvella.Launcher;

/// <summary>
/// <c>orvella patch OLD NEW OUT</c>: two packed folders to a patch archive, appended to the patch server's listing
/// in OUT together with the server's version record. The version password comes from NEW's settings.
/// </summary>
public static class PatchCommand
{
    public static Command Create()
    {
        var older = new Argument<string>("OLD") { Description = "The packed folder players have" };
        var newer = new Argument<string>("NEW") { Description = "The packed folder they should get" };
        var output = new Argument<string>("OUT") { Description = "The patch server's folder (archives, listing, version record)" };
        // Nullable, so that leaving it out (null, let the builder choose) stays distinct from an
        // explicit 0.
        var version = new Option<uint?>("--version") { Description = "Resource version the patch reaches (default: one past the listing's last)" };
        var command = new Command("patch", "Make a patch archive and its listing from two packed folders") { older, newer, output, version };
        command.SetAction(parse => Run(parse.GetValue(older)!, parse.GetValue(newer)!, parse.GetValue(output)!, parse.GetValue(version)));
        return command;
    }

    public static int Run(string older, string newer, string output, uint? version)
    {
        try
        {
            // Has to come before Build, which is handed no settings of its own. The empty array
            // means no overrides from the command line.
            AppSettings.Load(Path.Combine(newer, "settings.json"), Array.Empty<string>());
            var info = PatchBuilder.Build(older, newer, output, version);
            Console.Error.WriteLine($"orvella: patch {info.patchName} (version {info.version}, {info.patchSize} bytes, {info.extra}) in {output}");
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or SettingMissingException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("orvella patch: " + e.Message);
            return 1;
        }
    }
}
