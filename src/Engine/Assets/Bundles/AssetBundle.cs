using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine.Assets.Bundles;

namespace Engine;

/// <summary>
/// A loaded bundle: its entries are in memory, so the file may be replaced while loaded. Assets load by full,
/// exact-case path and type; the wrong type gives null, and loading an asset twice gives the same object.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Turns an entry into an asset of the requested type, or null when it makes no such asset.</summary>
    public delegate object? AssetReader(string assetPath, ReadOnlyMemory<byte> bytes, Type type);

    /// <summary>A reader that also sees the bundle, for files that need others stored beside them.</summary>
    public delegate object? BundleAssetReader(AssetBundle bundle, string assetPath, ReadOnlyMemory<byte> bytes, Type type);

    private static readonly List<BundleAssetReader> Readers = new();
    private static readonly List<AssetBundle> Loaded = new();

    private readonly BundleContents contents;
    private readonly Dictionary<(string, Type), object> assets = new();

    // Readers are wiring and stay; the loaded list goes with every reset.
    static AssetBundle() => EngineStatics.Register(() =>
    {
        lock (Loaded)
        {
            Loaded.Clear();
        }
    });

    private AssetBundle(string name, BundleContents contents)
    {
        Name = name;
        this.contents = contents;
    }

    /// <summary>The bundle's file name (its bundle name).</summary>
    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Adds a reader for more asset types (templates, materials, textures…); later readers are asked first.</summary>
    public static void RegisterReader(AssetReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        RegisterReader((_, path, bytes, type) => reader(path, bytes, type));
    }

    // Readers stay for the process: a nil one would fail every later load of every bundle.
    public static void RegisterReader(BundleAssetReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        lock (Readers)
        {
            Readers.Insert(0, reader);
        }
    }

    /// <summary>Loads a bundle file; null when it is missing or not a bundle. The file is never mapped.</summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    /// <summary>As <see cref="LoadFromFile(string)"/>, saying why when the result is null.</summary>
    public static AssetBundle? LoadFromFile(string path, out string? failure)
    {
        try
        {
            using var file = Open(path);
            return Register(Path.GetFileName(path), BundleReader.Read(file, out failure));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = Unreadable(e);
            return null;
        }
    }

    /// <summary>Loads a bundle from a stream read once from its position in 4096-byte calls; null on bad bytes.</summary>
    public static AssetBundle? LoadFromStream(Stream stream, string? name = null) => LoadFromStream(stream, out _, name);

    /// <summary>As <see cref="LoadFromStream(Stream, string?)"/>, saying why when the result is null.</summary>
    public static AssetBundle? LoadFromStream(Stream stream, out string? failure, string? name = null)
    {
        try
        {
            return Register(name ?? "", BundleReader.Read(stream, out failure));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            failure = Unreadable(e);
            return null;
        }
    }

    /// <summary>Reads and checks the file off the main thread; the request completes in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            BundleContents? contents = null;
            string? failure;
            try
            {
                using var file = Open(path);
                contents = BundleReader.Read(file, out failure);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                failure = Unreadable(e);
            }

            MainThread.Post(() => request.Finish(Register(Path.GetFileName(path), contents), failure));
        });
        return request;
    }

    // A pipe, socket or device is listed as a file: opened as one, a pipe waited for a writer, and the load with it,
    // the frame's or the worker's that a request then waited on for good.
    private static FileStream Open(string path) => FileKinds.IsNoRegularFile(path)
        ? throw new IOException("it is a pipe, socket or device, not a file")
        : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);

    private static string Unreadable(Exception e) => e is FileNotFoundException or DirectoryNotFoundException
        ? "the file is missing"
        : "the file can't be read: " + DiskErrors.Reason(e);

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Loaded)
        {
            return Loaded.ToArray();
        }
    }

    /// <summary>Unloads every loaded bundle, as a relaunch or a test reset does.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    public bool Contains(string assetPath) => !IsUnloaded && contents.Contains(assetPath);

    /// <summary>An entry's bytes as stored, for readers that put a file together from several.</summary>
    public bool TryGetEntry(string assetPath, out ReadOnlyMemory<byte> bytes)
    {
        bytes = default;
        return !IsUnloaded && contents.TryGet(assetPath, out bytes);
    }

    public string[] GetAllAssetNames() => IsUnloaded ? [] : [.. contents.Names];

    public T? LoadAsset<T>(string assetPath) where T : class => LoadAsset(assetPath, typeof(T)) as T;

    public object? LoadAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        // "file#part" names something inside a file: its readers get the file's bytes and the whole path.
        if (IsUnloaded || (!contents.TryGet(assetPath, out var bytes) &&
            !(assetPath.IndexOf('#', StringComparison.Ordinal) is var hash and > 0 && contents.TryGet(assetPath[..hash], out bytes))))
        {
            return null;
        }

        // The same object while it lives; one unloaded (destroyed) since, also earlier this frame, is read afresh.
        if (assets.TryGetValue((assetPath, type), out var cached) && cached is not (EngineObject { IsDestroyed: true } or EngineObject { IsDestroyDue: true }))
        {
            return cached;
        }

        var asset = Read(assetPath, bytes, type);
        if (asset != null)
        {
            assets[(assetPath, type)] = asset;
        }

        return asset;
    }

    /// <summary>
    /// Loads the asset in a later frame, on the main thread; the request's asset is null when there is none, and
    /// also when the file is malformed (logged with its path): the request is always finished, so a waiter resumes.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string assetPath, Type type)
    {
        var request = new AssetBundleRequest();
        MainThread.Post(() =>
        {
            object? asset = null;
            try
            {
                asset = LoadAsset(assetPath, type);
            }
            catch (AssetFormatException e)
            {
                Log.Error(e.Message);
            }
            catch (Exception e)
            {
                Log.Exception(e, "loading " + assetPath + " from bundle " + Name);
            }
            finally
            {
                request.Finish(asset);
            }
        });
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetPath) where T : class => LoadAssetAsync(assetPath, typeof(T));

    /// <summary>Forgets the bundle's entries; assets already loaded from it stay alive unless asked otherwise.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            assets.Clear();
        }

        lock (Loaded)
        {
            Loaded.Remove(this);
        }
    }

    private object? Read(string assetPath, ReadOnlyMemory<byte> bytes, Type type)
    {
        BundleAssetReader[] readers;
        lock (Readers)
        {
            readers = Readers.ToArray();
        }

        foreach (var reader in readers)
        {
            var asset = reader(this, assetPath, bytes, type);
            if (asset != null)
            {
                return type.IsInstanceOfType(asset) ? asset : null;
            }
        }

        if (type == typeof(BundleManifest) || (type == typeof(object) && assetPath == BundleManifest.AssetName))
        {
            return assetPath == BundleManifest.AssetName ? BundleManifest.FromJson(bytes.Span) : null;
        }

        if ((type == typeof(TextAsset) || type == typeof(object)) && TextAsset.IsTextPath(assetPath))
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(assetPath), bytes);
        }

        // Any entry as it is stored, for readers that decode their own files (sound banks).
        return type == typeof(byte[]) ? bytes.ToArray() : null;
    }

    private static AssetBundle? Register(string name, BundleContents? contents)
    {
        if (contents == null)
        {
            return null;
        }

        var bundle = new AssetBundle(name, contents);
        lock (Loaded)
        {
            Loaded.Add(bundle);
        }

        return bundle;
    }
}
