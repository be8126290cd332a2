using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Common.Utils;
using ICSharpCode.SharpZipLib.Zip;
using Orvella.Client.Tests.Script;
using Orvella.Lua;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>A script's function handed to a zip job runs where scripts run, never on the job's own thread.</summary>
public sealed class ZipJobScriptTests
{
    [Fact]
    public void A_scripts_entry_questions_are_asked_on_the_main_thread_and_their_answers_kept()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var folder = Path.Combine(Path.GetTempPath(), "orvella-zipjob-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "in"));
            File.WriteAllText(Path.Combine(folder, "in", "keep.txt"), "kept");
            File.WriteAllText(Path.Combine(folder, "in", "skip.txt"), "skipped");
            var archive = Path.Combine(folder, "a.zip");
            Assert.True(ZipHelper.Zip(1, new[] { Path.Combine(folder, "in", "skip.txt"), Path.Combine(folder, "in", "keep.txt") }, archive));

            var functions = boot.Lua.DoString("""
                SEEN = {}
                return function(entry)
                    SEEN[#SEEN + 1] = (Engine.MainThread.IsCurrent and 'main ' or 'worker ') .. entry.Name
                    return entry.Name ~= 'skip.txt'
                end, function(entry)
                    SEEN[#SEEN + 1] = (Engine.MainThread.IsCurrent and 'main after ' or 'worker after ') .. entry.Name
                    error('the follower broke')
                end
                """, "questions.lua");
            var finished = 0;
            var callback = new ZipHelper.ZipCallback
            {
                onPreOne = ((LuaFunction)functions[0]!).ToDelegate<Func<ZipEntry, bool>>(),
                onPostOne = ((LuaFunction)functions[1]!).ToDelegate<Func<ZipEntry, bool>>(),
                onFinished = (ok, _) => Volatile.Write(ref finished, ok ? 1 : 2),
            };
            var output = Path.Combine(folder, "out");
            var thread = ZipHelper.AsyncUnzip(1, archive, output, null, callback);
            boot.Rig.StepUntil(() => Volatile.Read(ref finished) != 0);
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

            var seen = boot.Lua.DoString("return table.concat(SEEN, ',')", "seen.lua")[0];
            Assert.Equal("main skip.txt,main keep.txt,main after keep.txt", seen);
            // The follower's failure fails the job, as one from a caller's own function does.
            Assert.Equal(2, finished);
            Assert.Equal("kept", File.ReadAllText(Path.Combine(output, "keep.txt")));
            Assert.False(File.Exists(Path.Combine(output, "skip.txt")));
            AssertToldAsScriptError(boot, "the follower broke");

            // Packing: a script's follower that raises is its own error there too.
            var packer = boot.Lua.DoString("return function(entry) error('the packer broke') end", "packer.lua");
            var packing = new ZipHelper.ZipCallback { onPostOne = ((LuaFunction)packer[0]!).ToDelegate<Func<ZipEntry, bool>>() };
            Assert.False(ZipHelper.Zip(1, new[] { Path.Combine(folder, "in", "keep.txt") }, Path.Combine(folder, "b.zip"), null, packing));
            AssertToldAsScriptError(boot, "the packer broke");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // A script's question that answered with no true or false failed the job with the binding's exception type in
    // the log ("LuaArgumentException: the function's result expected boolean, got table"), not saying which callback
    // it was. It is the script's error, told by the callback's name, when unpacking and when packing.
    [Theory]
    [InlineData("return {}", "table")]
    [InlineData("return 'yes'", "string")]
    public void A_scripts_question_that_answers_with_no_boolean_is_told_as_its_error_by_name(string answer, string kind)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var folder = Path.Combine(Path.GetTempPath(), "orvella-zipjob-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(folder, "in", "keep.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "kept");
            var archive = Path.Combine(folder, "a.zip");
            Assert.True(ZipHelper.Zip(1, new[] { file }, archive));
            var question = ((LuaFunction)boot.Lua.DoString("return function(entry) " + answer + " end", "q.lua")[0]!).ToDelegate<Func<ZipEntry, bool>>();

            var finished = 0;
            var unpacking = new ZipHelper.ZipCallback { onPreOne = question, onFinished = (ok, _) => Volatile.Write(ref finished, ok ? 1 : 2) };
            var thread = ZipHelper.AsyncUnzip(1, archive, Path.Combine(folder, "out"), null, unpacking);
            boot.Rig.StepUntil(() => Volatile.Read(ref finished) != 0);
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
            Assert.Equal(2, finished);
            Assert.False(File.Exists(Path.Combine(folder, "out", "keep.txt")));
            AssertToldByName(boot, "onPreOne", kind);

            Assert.False(ZipHelper.Zip(1, new[] { file }, Path.Combine(folder, "b.zip"), null, new ZipHelper.ZipCallback { onPostOne = question }));
            AssertToldByName(boot, "onPostOne", kind);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // Once, as a callback's failure, with no exception type: the answer is checked after the function returned, so
    // there is no traceback to give.
    private static void AssertToldByName(GameBoot boot, string callback, string kind)
    {
        var told = Assert.Single(boot.Lines, l => l.Contains(callback + ": ", StringComparison.Ordinal));
        Assert.EndsWith("a callback failed: " + callback + ": the function's result expected boolean, got " + kind, told, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", told, StringComparison.Ordinal);
    }

    // Once, in the script's words and with its traceback: neither the host's exception type nor its frames.
    private static void AssertToldAsScriptError(GameBoot boot, string what)
    {
        var told = Assert.Single(boot.Lines, l => l.Contains(what, StringComparison.Ordinal));
        Assert.Contains("a callback failed: ", told, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", told, StringComparison.Ordinal);
        Assert.Contains("\nstack traceback:", told, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", told, StringComparison.Ordinal);
    }
}
