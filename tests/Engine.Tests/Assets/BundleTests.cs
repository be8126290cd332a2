/*
 * Covers asset bundles from writing to loading: the block size of stream calls, caching and
 * unloading, asynchronous requests, damaged data and the dependency manifest. Sample builds a
 * bundle in memory that several tests write out and read back, and CallRecorder stands between it
 * and the stream to log each call. Tests that need frames to pass or read logged errors boot an
 * engine rig of their own. BundleReader.Parse is called directly where raw bytes are damaged, and
 * it answers with null for data it refuses.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Engine.Assets.Bundles;
using Xunit;

namespace Orvella.Engine.Tests.Assets;

public class BundleTests
{
    private static BundleWriter Sample()
    {
        var big = new byte[9000];
        // The fixed seed gives the same bytes on each run. At 9000 bytes this entry alone spans
        // more than two blocks of 4096.
        new Random(1).NextBytes(big);
        return new BundleWriter()
            .Add("Assets/Temp/Luabytes/Main.lua.bytes", Encoding.UTF8.GetBytes("print('hi')"))
            .Add("Assets/RawResources/Data/item.bytes", big)
            .Add("Assets/RawResources/Textures/a.png", [1, 2, 3])
            .Add("Assets/RawResources/Empty.txt", []);
    }

    [Fact]
    public void ReadsAndWritesOnlyInExact4096ByteCallsFromTheStart()
    {
        var recorder = new CallRecorder(new MemoryStream());
        Sample().WriteTo(recorder);
        var file = ((MemoryStream)recorder.Inner).ToArray();
        Assert.True(file.Length > 8192);
        // Every write but the last is a full block, and the last carries the remainder: 9200 bytes
        // would go out as 4096, 4096 and 1008.
        Assert.All(recorder.Calls[..^1], c => Assert.Equal((0, 4096), c));
        Assert.Equal(file.Length % 4096, recorder.Calls[^1].Count);

        var reader = new CallRecorder(new MemoryStream(file));
        var bundle = AssetBundle.LoadFromStream(reader, "ui")!;
        // Reads ask for a full block each time, even near the end, where fewer bytes come back.
        Assert.All(reader.Calls, c => Assert.Equal((0, 4096), c));
        Assert.Equal(0, reader.FirstPosition);

        Assert.Equal("ui", bundle.Name);
        Assert.Equal(4, bundle.GetAllAssetNames().Length);
        var lua = bundle.LoadAsset<TextAsset>("Assets/Temp/Luabytes/Main.lua.bytes")!;
        Assert.Equal("print('hi')", lua.text);
        // The last extension alone is taken off, so "Main.lua.bytes" becomes "Main.lua".
        Assert.Equal("Main.lua", lua.Name);
        Assert.Same(lua, bundle.LoadAsset<TextAsset>("Assets/Temp/Luabytes/Main.lua.bytes"));
        Assert.Equal(9000, bundle.LoadAsset<TextAsset>("Assets/RawResources/Data/item.bytes")!.bytes.Length);
        Assert.Empty(bundle.LoadAsset<TextAsset>("Assets/RawResources/Empty.txt")!.bytes);

        // Exact case, right type.
        Assert.Null(bundle.LoadAsset<TextAsset>("assets/temp/luabytes/main.lua.bytes"));
        // The entry exists but is an image, so asking for it as text gives null and not an
        // exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/RawResources/Textures/a.png"));
        Assert.Null(bundle.LoadAsset<BundleManifest>("Assets/RawResources/Data/item.bytes"));

        // Unloading with false closes the bundle but leaves objects already loaded from it usable;
        // new loads then give null.
        bundle.Unload(false);
        Assert.Equal("print('hi')", lua.text);
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Temp/Luabytes/Main.lua.bytes"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AnAssetLoadsAsOneObjectUntilItIsUnloadedAndThenLoadsAfresh()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(Sample().ToArray()), "sample")!;
        const string path = "Assets/Temp/Luabytes/Main.lua.bytes";
        var first = bundle.LoadAsset<TextAsset>(path)!;
        Assert.Same(first, bundle.LoadAsset<TextAsset>(path));

        // Destroying the object must also make the bundle forget it, or the next load would hand
        // back the destroyed one.
        EngineObject.DestroyImmediate(first);
        var again = bundle.LoadAsset<TextAsset>(path);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Equal("print('hi')", again.text);
        Assert.Same(again, bundle.LoadAsset<TextAsset>(path));
        bundle.Unload(true);
    }

    [Fact]
    public void AMalformedAssetFinishesItsAsynchronousLoadEmptyAndNamesTheFileAndField()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        // The length is a string where a number belongs, which makes the bundle itself valid and
        // the asset in it malformed.
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(new BundleWriter()
            .Add("Assets/RawResources/Anims/wave.anim", Encoding.UTF8.GetBytes("""{ "length": "long" }""")).ToArray()))!;
        var sync = Assert.Throws<AssetFormatException>(() => bundle.LoadAsset<global::Engine.Animation.AnimationClip>("Assets/RawResources/Anims/wave.anim"));
        Assert.Equal(("Assets/RawResources/Anims/wave.anim", "length"), (sync.File, sync.Field));

        // The same load that throws when made directly must not throw here: it ends with no asset
        // and logs the error.
        var load = bundle.LoadAssetAsync<global::Engine.Animation.AnimationClip>("Assets/RawResources/Anims/wave.anim");
        var resumed = false;
        global::Engine.Routines.Start(Wait());
        rig.Step(2);
        Assert.True(load.IsDone);
        Assert.True(resumed);
        Assert.Null(load.asset);
        Assert.Contains(rig.Errors, e => e.StartsWith("Assets/RawResources/Anims/wave.anim: length:", StringComparison.Ordinal));
        bundle.Unload(true);

        // Waits on the request as game code would. If a failed load never counted as done, the
        // routine would hang and the flag stay false.
        System.Collections.IEnumerator Wait()
        {
            yield return load;
            resumed = true;
        }
    }

    [Fact]
    public void AsynchronousLoadsFinishInALaterFrame()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var path = Path.Combine(Path.GetTempPath(), "orvella-bundle-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Sample().ToArray());
        try
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            Assert.False(request.IsDone);
            // Reading the file takes an unknown number of frames, so this steps until it is done,
            // while the load from the open bundle below is given two.
            rig.StepUntil(() => request.IsDone);
            var bundle = request.assetBundle!;
            var load = bundle.LoadAssetAsync<TextAsset>("Assets/Temp/Luabytes/Main.lua.bytes");
            Assert.False(load.IsDone);
            rig.Step(2);
            Assert.True(load.IsDone);
            // Both kinds of load share the bundle's cache, so the direct one returns the object
            // the request produced.
            Assert.Same(bundle.LoadAsset<TextAsset>("Assets/Temp/Luabytes/Main.lua.bytes"), load.asset);

            // A missing file still completes its request, with a null bundle, so a caller that
            // waits on it isn't left waiting.
            var missing = AssetBundle.LoadFromFileAsync(path + ".none");
            rig.StepUntil(() => missing.IsDone);
            Assert.Null(missing.assetBundle);
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Opened as a bundle, a pipe, socket or device waited for a writer: the load held the frame, and the request's
    // worker waited for good with the request never done.
    [Fact]
    public void APipeIsABundleThatCannotBeReadSaidSoByBothLoads()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var pipe = Orvella.Tests.Rig.Pipes.Make(Path.Combine(Path.GetTempPath(), "orvella-bundle-" + Guid.NewGuid().ToString("N")));
        try
        {
            string? failure = null;
            AssetBundle? bundle = null;
            // AssertEnds guards the call, so that a load stuck on the pipe fails the test with
            // this message.
            Orvella.Tests.Rig.Pipes.AssertEnds(() => bundle = AssetBundle.LoadFromFile(pipe, out failure), "the load waited on a pipe");
            Assert.Null(bundle);
            Assert.Equal("the file can't be read: it is a pipe, socket or device, not a file", failure);
            var request = AssetBundle.LoadFromFileAsync(pipe);
            rig.StepUntil(() => request.IsDone);
            Assert.Null(request.assetBundle);
            Assert.Equal(failure, request.failure);
        }
        finally
        {
            File.Delete(pipe);
        }
    }

    [Fact]
    public void EveryFlippedByteIsRefused()
    {
        var file = Sample().ToArray();
        // Tries one byte in each 97 to keep the run short. Flipping a bit with XOR changes the
        // byte whatever its value, so each copy really is damaged.
        for (var at = 0; at < file.Length; at += 97)
        {
            var damaged = (byte[])file.Clone();
            damaged[at] ^= 0x20;
            Assert.Null(BundleReader.Parse(damaged));
        }

        Assert.Null(BundleReader.Parse(file[..^1]));
        Assert.Null(BundleReader.Parse(Array.Empty<byte>()));
        // A bundle with no entries is valid, unlike an empty array of bytes, which is no bundle at
        // all.
        Assert.NotNull(BundleReader.Parse(new BundleWriter().ToArray()));
    }

    [Fact]
    public void SeededMutationsGiveARefusalOrAValue()
    {
        var file = new BundleWriter().Add("a", [1, 2]).Add("Assets/b.txt", new byte[300]).ToArray();
        // The fixed seed makes a failing round come up again on the next run.
        var random = new Random(5);
        for (var round = 0; round < 10_000; round++)
        {
            var bytes = (byte[])file.Clone();
            // Damage behind a valid hash too, so the table parser itself is exercised.
            bytes[random.Next(bytes.Length - 32)] = (byte)random.Next(256);
            // The last 32 bytes hold the SHA-256 of all that comes before. Half the rounds compute
            // it anew, so the damage gets past the hash check; the others leave it stale.
            if (random.Next(2) == 0)
            {
                System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
            }

            // Either result will do, so it is dropped; the test fails if Parse throws.
            _ = BundleReader.Parse(bytes);
        }
    }

    [Fact]
    public void DuplicateAndOversizedNamesAreRefusedByTheWriter()
    {
        var writer = new BundleWriter().Add("a", []);
        Assert.Throws<ArgumentException>(() => writer.Add("a", []));
        Assert.Throws<ArgumentException>(() => writer.Add(new string('x', 2000), []));
        Assert.Throws<ArgumentException>(() => writer.Add("", []));
    }

    [Fact]
    public void ManifestListsTransitiveDependenciesDeepestFirstOnce()
    {
        // Both of ui's dependencies need shaders, which must come out once and before them. The
        // "loop" bundle depends on itself and must neither recurse for ever nor list itself.
        var manifest = new BundleManifest(new Dictionary<string, string[]>
        {
            ["ui"] = ["atlas", "fonts"],
            ["atlas"] = ["shaders"],
            ["fonts"] = ["shaders"],
            ["shaders"] = [],
            ["loop"] = ["loop"],
        });
        Assert.Equal(["shaders", "atlas", "fonts"], manifest.GetAllDependencies("ui"));
        Assert.Equal(["atlas", "fonts"], manifest.GetDirectDependencies("ui"));
        Assert.Empty(manifest.GetAllDependencies("loop"));
        Assert.Empty(manifest.GetAllDependencies("nosuch"));

        var bundle = AssetBundle.LoadFromStream(new MemoryStream(new BundleWriter().Add(BundleManifest.AssetName, manifest.ToJson()).ToArray()))!;
        var loaded = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["shaders", "atlas", "fonts"], loaded.GetAllDependencies("ui"));
        bundle.Unload(true);
        // Valid JSON whose root is no object gives null instead of an exception.
        Assert.Null(BundleManifest.FromJson("[1]"u8));
    }

    /// <summary>
    /// Passes reads and writes on to the inner stream and logs what was asked for. It reports that
    /// it can't seek and throws on Length, Position and Seek, so bundle code that relied on any of
    /// them would fail the test.
    /// </summary>
    private sealed class CallRecorder(Stream inner) : Stream
    {
        public Stream Inner { get; } = inner;

        public List<(int Offset, int Count)> Calls { get; } = new();

        /// <summary>
        /// Stays -1 until the first read, which stores where the inner stream stood before any byte
        /// was taken.
        /// </summary>
        public long FirstPosition { get; private set; } = -1;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => Inner.Flush();

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (FirstPosition < 0)
            {
                FirstPosition = Inner.Position;
            }

            // Logs the count requested, not the count returned, so a short read at the end still
            // shows as 4096.
            Calls.Add((offset, count));
            return Inner.Read(buffer, offset, count);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Calls.Add((offset, count));
            Inner.Write(buffer, offset, count);
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
