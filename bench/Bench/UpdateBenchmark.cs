/*
 * Packs two versions of the same files, builds the patch between them, then downloads, unpacks and
 * installs it, timing each stage on its own. Every stage reads what the one before left on disk
 * under one temporary root, so their order is fixed. One stopwatch is restarted per stage, and
 * packing is not timed. The figures are rates in MiB a second, worked out once all stages have
 * finished.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Threading;
using Common.HotFix;
using Common.Utils;
using Engine;
using Orvella.Packer;
using Orvella.Servers.Patch;

namespace Orvella.Bench;

/// <summary>
/// The patch road's heavy parts on 32 MiB of changed content: making the patch, serving it over loopback (ranged,
/// as the client asks), unpacking it and installing it file by file with renames, the asset map last.
/// </summary>
public static class UpdateBenchmark
{
    private const int Files = 32;
    private const int FileBytes = 1 << 20;

    /// <summary>
    /// The keys are set before packing and patching begin, so building and unpacking run under the
    /// same settings.
    /// </summary>
    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "orvella-bench-update-" + Environment.ProcessId);
        try
        {
            AppSettings.Set(UpdateSecrets.VersionPasswordKey, "0123456789ABCDEF");
            AppSettings.Set(UpdateSecrets.AesSaltKey, "saltsaltsaltsalt");
            AppSettings.Set(UpdateSecrets.AesIvKey, "iviviviviviviviv");
            var older = Pack(root, "v1", 1);
            var newer = Pack(root, "v2", 2);
            var server = Path.Combine(root, "server");
            var clock = Stopwatch.StartNew();
            var patch = PatchBuilder.Build(older, newer, server);
            var build = clock.Elapsed.TotalSeconds;

            // The archive keeps the patch's own name, because the install step derives the
            // unpacked folder's name from it.
            var archive = Path.Combine(root, "download", patch.patchName);
            Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
            using (var patchServer = new PatchServer(new PatchServerOptions { Root = server }).Start())
            using (var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
            {
                // Restarted once the server is listening, so its start-up is not part of the
                // download time.
                clock.Restart();
                using var request = new HttpRequestMessage(HttpMethod.Get, patchServer.Url + "VersionFilesPool/Dev1/Android/" + patch.patchName);
                request.Headers.TryAddWithoutValidation("Range", "bytes=0-");
                // Send with no completion option reads the whole body before it returns, so the
                // copy below goes from memory to disk.
                using var response = http.Send(request);
                using var output = File.Create(archive);
                response.Content.ReadAsStream().CopyTo(output);
            }

            // Read after the block has closed the output file; unpacking needs that, since closing
            // writes out what is still buffered.
            var serve = clock.Elapsed.TotalSeconds;
            var unzipped = Path.Combine(root, "unzip");
            clock.Restart();
            ZipHelper.UnzipFile(patch.unzipSize, archive, unzipped, null, null);
            var unzip = clock.Elapsed.TotalSeconds;

            clock.Restart();
            var job = PatchInstaller.Start(Path.Combine(unzipped, Path.GetFileNameWithoutExtension(patch.patchName)), Path.Combine(root, "installed"), Res.AbMap.FileName);
            // The job is polled, so the measured time can run over by about one sleep.
            while (!job.Done)
            {
                Thread.Sleep(1);
            }

            var install = clock.Elapsed.TotalSeconds;
            // The unpacked size serves build, unzip and install, while the download uses the
            // archive's own size: 32 MiB in half a second is 64.
            var mib = (double)patch.unzipSize / (1 << 20);
            Report.Line("update.patch_build_mib_per_s", (mib / build).ToString("F0", CultureInfo.InvariantCulture));
            Report.Line("update.loopback_download_mib_per_s", (patch.patchSize / (double)(1 << 20) / serve).ToString("F0", CultureInfo.InvariantCulture));
            Report.Line("update.unzip_mib_per_s", (mib / unzip).ToString("F0", CultureInfo.InvariantCulture));
            Report.Line("update.install_mib_per_s", (mib / install).ToString("F0", CultureInfo.InvariantCulture));
        }
        finally
        {
            EngineStatics.ResetAll();
            // Without this check, a failure before the folder existed would be hidden by the
            // exception Delete throws.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    // A packed folder of incompressible bundles, a different set of bytes for each version.
    private static string Pack(string root, string name, int seed)
    {
        var source = Path.Combine(root, name + "-src");
        var random = new Random(seed);
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            var path = Path.Combine(source, "RawResources", "Part" + i.ToString(CultureInfo.InvariantCulture), "blob.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        var output = Path.Combine(root, name);
        ContentPacker.Pack(source, output);
        return output;
    }
}
