/*
 * Runs a SurfaceProbe against a booted game whose only script is an empty Main, and fails if the
 * probe has collected any findings. The process-wide current directory points at a scratch folder
 * meanwhile, so it has to be put back afterwards. Two environment variables, both optional, choose
 * report files and narrow the run.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>A script author's mistakes, made on every member scripts can reach, come back as named errors and break nothing.</summary>
public sealed class SurfaceProbeTests
{
    [Fact]
    public void Bad_values_on_every_member_give_named_errors_and_leave_the_game_running()
    {
        var cwd = Environment.CurrentDirectory;
        var scratch = Path.Combine(Path.GetTempPath(), "orvella-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // Relative paths a bad value makes land in a scratch folder.
            Environment.CurrentDirectory = scratch;
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
            var probe = new SurfaceProbe(boot);
            var dump = Environment.GetEnvironmentVariable("ORVELLA_PROBE_OUT");
            // Each label overwrites the last, so after a hang or crash the file holds the latest
            // one reported.
            if (!string.IsNullOrEmpty(dump))
                probe.Progress = label => File.WriteAllText(dump + ".current", label);
            var filter = Environment.GetEnvironmentVariable("ORVELLA_PROBE_ONLY");
            try
            {
                // The filter is a case-sensitive prefix; unset or empty, it lets every name
                // through.
                probe.Run(name => string.IsNullOrEmpty(filter) || name.StartsWith(filter, StringComparison.Ordinal));
            }
            finally
            {
                // Being in the finally, the reports are written even when Run throws.
                if (!string.IsNullOrEmpty(dump))
                {
                    File.WriteAllLines(dump, new[] { $"types {probe.Types} members {probe.Members} calls {probe.Calls} noreceiver {probe.NoReceiver}" }.Concat(probe.Findings));
                    File.WriteAllLines(dump + ".dead", probe.NoDeadValue.Select(t => "no destroyed value: " + t).Concat(probe.DeadOutcomes));
                }
            }
            Assert.True(probe.Findings.Count == 0, $"{probe.Findings.Count} findings over {probe.Types} classes, {probe.Members} members, {probe.Calls} calls:\n" + string.Join("\n", probe.Findings.Take(100)));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
            // Deletion comes after leaving the folder, since Windows refuses to delete a current
            // directory; boot is already disposed by then.
            Directory.Delete(scratch, true);
        }
    }
}
