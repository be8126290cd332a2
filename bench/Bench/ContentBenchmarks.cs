/*
 * Compares reading speeds over one block of random bytes: raw AES-ECB as the yardstick, two cipher
 * streams, and a whole bundle read. Best runs an action once untimed and keeps the quickest of
 * five, and Rate turns that into MiB per second. Each stream is opened inside its action, so every
 * run starts from the first byte.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Common.Utils;
using Engine.Assets.Bundles;

namespace Orvella.Bench;

/// <summary>Bundle ciphers and the bundle reader over the same 16 MiB, read in the loader's 4096-byte calls.</summary>
public static class ContentBenchmarks
{
    /// <summary>
    /// 16,777,216 bytes, an exact multiple of 4096, so the slices in the ECB loop never run past
    /// the end.
    /// </summary>
    private const int Size = 16 << 20;

    public static void Run()
    {
        var data = new byte[Size];
        new Random(1).NextBytes(data);
        var buffer = new byte[4096];

        using var aes = Aes.Create();
        // Derived from the same two inputs as the stream below is given.
        aes.Key = SeekableAesStream.DeriveKey("bench", Encoding.UTF8.GetBytes("bench"));
        var rawEcb = Best(() =>
        {
            for (var at = 0; at < Size; at += 4096)
            {
                // PaddingMode.None needs whole 16-byte blocks, which 4096 is, and the output then
                // just fills the buffer.
                aes.EncryptEcb(data.AsSpan(at, 4096), buffer, PaddingMode.None);
            }
        });

        var cipher2 = Best(() =>
        {
            using var stream = new SeekableAesStream(new MemoryStream(data, false), "bench", Encoding.UTF8.GetBytes("bench"));
            // The result is thrown away, so random input serves as well as real ciphertext; a read
            // of 0 marks the end.
            while (stream.Read(buffer, 0, 4096) > 0)
            {
            }
        });

        var cipher1 = Best(() =>
        {
            using var stream = new SimpleEncryptStream(new MemoryStream(data, false), "bench", 200);
            while (stream.Read(buffer, 0, 4096) > 0)
            {
            }
        });

        // Built outside the lambda, so writing the bundle is not timed.
        var bundle = new BundleWriter().Add("Assets/RawResources/big.bytes", data).ToArray();
        var read = Best(() => BundleReader.Read(new MemoryStream(bundle, false)));

        Report.Line("aes_ecb_raw_mib_per_s", Rate(rawEcb));
        Report.Line("cipher2_read_mib_per_s", Rate(cipher2));
        Report.Line("cipher2_vs_raw_aes_ecb_time_ratio", (cipher2 / rawEcb).ToString("0.00", CultureInfo.InvariantCulture));
        Report.Line("cipher1_read_mib_per_s", Rate(cipher1));
        Report.Line("bundle_read_and_verify_mib_per_s", Rate(read));
    }

    private static string Rate(double seconds) => (Size / (1024.0 * 1024.0) / seconds).ToString("0", CultureInfo.InvariantCulture);

    private static double Best(Action action)
    {
        action();
        var best = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }

        return best;
    }
}
