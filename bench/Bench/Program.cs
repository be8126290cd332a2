using System;

namespace Orvella.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        foreach (var line in NetBench.Run())
        {
            Console.WriteLine(line);
        }

        return 0;
    }
}
