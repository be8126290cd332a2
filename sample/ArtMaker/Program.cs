using System;

namespace Orvella.Sample.ArtMaker;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ArtMaker OUT");
        return args.Length == 1 ? 0 : 2;
    }
}
