/*
 * Tests the serve command in two ways. The address tests start it as a child process and read its
 * stderr up to the line that begins "orvella: login ", then kill it. The blank-key test calls
 * ServeCommand.Run in this process and captures Console.Error, since that run is expected to
 * return by itself.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>The loopback servers started from the command line, read until they say where they listen.</summary>
public sealed class ServeCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder for settings and player
    /// data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvella-serve-" + Guid.NewGuid().ToString("N"));

    public ServeCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    // The lines the servers say up to the one naming their addresses, then they are stopped.
    private List<string> LinesUntilListening(params string[] overrides)
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "net": { "encryptKey": "0123456789abcdef", "decryptKey": "fedcba9876543210" } }""");
        var args = new List<string> { "serve", "--settings", settings, "--data", Path.Combine(_dir, "players"), "--patch-port", "0" };
        args.AddRange(overrides);
        using var child = ChildGame.Start(args.ToArray());
        var lines = new List<string>();
        try
        {
            // ReadLine blocks until a line comes and gives null once the child closes its stderr.
            // A server that stops early therefore ends the loop, and the exception carries what it
            // said.
            while (child.StandardError.ReadLine() is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("orvella: login ", StringComparison.Ordinal)) return lines;
            }
            throw new Xunit.Sdk.XunitException("the servers ended without listening: " + string.Join(Environment.NewLine, lines));
        }
        finally
        {
            // Runs on return and on failure alike. The whole process tree is killed and waited
            // for, so the child has exited before Dispose deletes the folder it works in.
            child.Kill(true);
            child.WaitForExit();
        }
    }

    // A key given as blanks was said missing in words serve didn't take, and it ended in a stack trace.
    [Fact]
    public void Keys_given_as_blanks_stop_the_servers_with_one_line()
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "net": { "encryptKey": "0123456789abcdef", "decryptKey": "  " } }""");
        // Console.Error belongs to the whole process, so the old writer is put back even if Run
        // throws.
        var saved = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        int code;
        try
        {
            code = ServeCommand.Run(settings, 0, 0, Array.Empty<string>(), dataFolder: Path.Combine(_dir, "players"));
        }
        finally
        {
            Console.SetError(saved);
            Engine.EngineStatics.ResetAll();
        }
        Assert.Equal(1, code);
        // Assert.Single fails on a second line, which is how a stack trace after the message would
        // show.
        Assert.Equal("orvella serve: The setting net.decryptKey is missing", Assert.Single(capture.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("127.0.0.1:47999/photo")]
    [InlineData("ftp://127.0.0.1:47999/photo")]
    [InlineData("")]
    public void An_upload_address_that_is_no_web_one_is_said_once_and_the_upload_takes_a_free_port(string given)
    {
        // The cases are an address without a scheme, one with a scheme other than http or https,
        // and an empty one.
        var lines = LinesUntilListening("net.uploadUrl=" + given);
        Assert.Equal(2, lines.Count);
        Assert.Equal("orvella serve: setting \"net.uploadUrl\" is \"" + given + "\", not an http or https address: the upload server listens on a free port", lines[0]);
        // The port written in a refused address must not be used either.
        Assert.DoesNotContain(":47999", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_upload_address_on_this_machine_gives_the_upload_its_port()
    {
        var lines = LinesUntilListening("net.uploadUrl=http://127.0.0.1:47998/photo");
        // A single line means the address was taken without the warning that the refused ones get.
        Assert.Contains("upload http://127.0.0.1:47998/photo", Assert.Single(lines), StringComparison.Ordinal);
    }
}
