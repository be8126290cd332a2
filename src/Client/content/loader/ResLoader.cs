using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Res;

/// <summary>The blocking loader facade; paths are relative to "Assets/RawResources/".</summary>
public static partial class ResLoader
{
    /// <summary>Decoded data tables by name, for the life of the resources (a relaunch clears it).</summary>
    public static readonly Dictionary<string, object> dataDic = new(StringComparer.Ordinal);

    static ResLoader() => EngineStatics.Register(dataDic.Clear);

    public static T? Load<T>(string asset, bool unload_assetbundle = false) where T : class
        => ResLoaderCore.IsInit ? ResLoaderCore.instance.LoadAsset<T>(asset, unload_assetbundle) : null;

    public static void UnloadAssetBundle(string name)
    {
        if (ResLoaderCore.IsInit)
        {
            ResLoaderCore.instance.UnloadAssetBundle(name);
        }
    }

    /// <summary>The table "Data/{name}.bytes", decoded once and kept.</summary>
    /// <exception cref="InvalidCastException">The name is cached with a table of another type.</exception>
    /// <exception cref="FileNotFoundException">The table's asset can't be loaded.</exception>
    /// <exception cref="InvalidDataException">The bytes are not a table of this type.</exception>
    public static T LoadDataTable<T>(string name) where T : class => (T)LoadDataTable(typeof(T), name);

    /// <summary>The form the scripts call: the record type, or the table's name alone for its <c>tb</c>.</summary>
    public static object LoadDataTable(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (dataDic.TryGetValue(name, out var cached))
        {
            return type.IsInstanceOfType(cached)
                ? cached
                : throw new InvalidCastException($"The table {name} is cached as {cached.GetType().FullName}, not {type.FullName}.");
        }

        var asset = Load<TextAsset>("Data/" + name + ".bytes", true)
            ?? throw new FileNotFoundException($"The table Data/{name}.bytes is not loadable.");
        var table = DataTableCodec.Decode(type, asset.Data);
        dataDic[name] = table;
        return table;
    }

    public static object LoadDataTable(string name)
        => DataTableCatalog.RootTypes.TryGetValue(name, out var type)
            ? LoadDataTable(type, name)
            : throw new ArgumentException($"No data table is called {name}.", nameof(name));
}
