using System;

namespace Orvella.Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("orvella: nothing is wired yet");
        return args.Length == 0 ? 0 : 2;
    }
}
