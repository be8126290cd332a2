using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Xunit;

namespace Orvella.Tests.Rig;

/// <summary>
/// Named pipes standing where a file is looked for, and jobs run beside them: a job that opens such a pipe as a
/// file waits for a peer that never comes, so it runs on a background thread the test can give up on.
/// </summary>
public static class Pipes
{
    /// <summary>Makes a named pipe at the path, and its folder where missing (Linux only, like the tests that use it).</summary>
    /// <returns>The path.</returns>
    public static string Make(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        using var make = Process.Start("mkfifo", path);
        make.WaitForExit();
        return path;
    }

    /// <summary>
    /// Runs the job on a background thread and fails with the message unless it ends within 30 s. Where the test
    /// can let a stuck job go (by opening the pipe's other end), it does so first, so that the job does not outlive
    /// the test; otherwise the job is left waiting on its background thread.
    /// </summary>
    public static void AssertEnds(Action job, string stuck, Action? letGo = null)
    {
        var thread = new Thread(() => job()) { IsBackground = true };
        thread.Start();
        if (thread.Join(TimeSpan.FromSeconds(30)))
        {
            return;
        }

        if (letGo is not null)
        {
            letGo();
            thread.Join();
        }

        Assert.Fail(stuck);
    }
}
