/*
 * Turns one command-line argument, the output folder, into a full run of the art makers. Main
 * checks the argument, times the run and maps the outcome to an exit code: 0 done, 1 file trouble,
 * 2 bad usage. MakeAll calls the makers in turn and lets their exceptions rise to Main.
 */
using System;
using System.Diagnostics;
using System.IO;
using Orvella.Sample.ArtMaker.Audio;
using Orvella.Sample.ArtMaker.Character;
using Orvella.Sample.ArtMaker.Clothes;
using Orvella.Sample.ArtMaker.Room;

namespace Orvella.Sample.ArtMaker;

/// <summary>
/// Makes all of the sample's binary art (models, textures, sounds) into OUT/RawResources, from code alone,
/// the same bytes on every run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A leading dash is refused so that an option such as --help does not become a folder
        // name.
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: ArtMaker OUT");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        try
        {
            MakeAll(Path.Combine(args[0], "RawResources"));
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("ArtMaker: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            // This type does not derive from IOException, so it needs its own catch.
            Console.Error.WriteLine("ArtMaker: " + e.Message);
            return 1;
        }
        Console.Error.WriteLine($"ArtMaker: made the sample's art in {clock.ElapsedMilliseconds} ms");
        return 0;
    }

    public static void MakeAll(string rawResources)
    {
        CharacterMaker.Make(rawResources);
        foreach (var garment in new Garment[] { new Hoodie(), new Sweater(), new PleatedSkirt(), new Dress() })
        {
            garment.Write(rawResources);
        }
        Prints.Write(rawResources);
        GarmentPictures.Write(rawResources);
        RoomMaker.Make(rawResources);
        Souvenirs.Make(rawResources);
        Props.Make(rawResources);
        SoundsMaker.Make(rawResources);
    }
}
