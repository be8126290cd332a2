using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Common.Utils;

namespace Common.HotFix;

/// <summary>
/// Installs an unzipped patch folder over the patch folder on a worker thread. Each file is written under a
/// temporary name and renamed, so a file is either old or new, never half; the file named last (the asset map)
/// goes after all others, so a run that dies midway leaves the old map over bundles it does not name yet.
/// The main thread polls <see cref="Done"/>.
/// </summary>
public sealed class PatchInstaller
{
    private readonly string from;
    private readonly string to;
    private readonly string last;
    private volatile bool stop;
    private volatile bool done;
    private volatile bool succeeded;

    private PatchInstaller(string from, string to, string last)
    {
        this.from = from;
        this.to = to;
        this.last = last;
        Thread = new Thread(Run) { IsBackground = true, Name = "patch install" };
    }

    public Thread Thread { get; }

    public bool Done => done;

    public bool Succeeded => succeeded;

    /// <summary>Why the job failed, for the log.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>The disk filled up: nothing is wrong with the patch.</summary>
    public bool NoSpace { get; private set; }

    /// <summary>Files installed so far and in all.</summary>
    public int Installed { get; private set; }

    public int Total { get; private set; }

    public static PatchInstaller Start(string from, string to, string last)
    {
        var job = new PatchInstaller(from, to, last);
        job.Thread.Start();
        return job;
    }

    /// <summary>Stops before the next file; the job then reports failure.</summary>
    public void Stop() => stop = true;

    private void Run()
    {
        try
        {
            var root = Path.GetFullPath(from);
            var files = new List<string>(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
            files.Sort(StringComparer.Ordinal);
            var mapAt = files.FindIndex(f => Relative(root, f) == last);
            if (mapAt >= 0)
            {
                var map = files[mapAt];
                files.RemoveAt(mapAt);
                files.Add(map);
            }

            Total = files.Count;
            foreach (var file in files)
            {
                if (stop)
                {
                    throw new OperationCanceledException("the install was stopped");
                }

                var relative = Relative(root, file);
                var target = Engine.PathConfinement.Confine(to, relative) ?? throw new InvalidDataException("\"" + relative + "\" would land outside the patch folder");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var temporary = target + ".part";
                try
                {
                    // Whatever stands under the part's name is stale: copied onto, a link had the file written where
                    // it points, and the installed name was left a link to it.
                    File.Delete(temporary);
                    File.Copy(file, temporary, true);
                    File.Move(temporary, target, true);
                }
                catch (Exception) when (Discard(temporary))
                {
                    // Never reached: the half-written copy is gone and the failure goes on.
                }

                Installed++;
            }

            succeeded = true;
        }
        catch (Exception e)
        {
            NoSpace = Engine.DiskErrors.IsNoSpace(e);
            Failure = NoSpace ? Engine.DiskErrors.Reason(e) : e.Message;
            succeeded = false;
        }
        finally
        {
            done = true;
        }
    }

    private static bool Discard(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return false;
    }

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
