using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Lua;

namespace Res;

/// <summary>The blocking loader facade; paths are relative to "Assets/RawResources/".</summary>
[LuaPublished]
public static partial class ResLoader
{
    /// <summary>Decoded data tables by name, for the life of the resources (a relaunch clears it).</summary>
    public static readonly Dictionary<string, object> dataDic = new(StringComparer.Ordinal);

    static ResLoader() => EngineStatics.Register(dataDic.Clear);

    public static T? Load<T>(string asset, bool unload_assetbundle = false) where T : class
        => ResLoaderCore.IsInit ? ResLoaderCore.instance.LoadAsset<T>(asset, unload_assetbundle) : null;

    /// <summary>A new instance of the template at <paramref name="path"/>, under <paramref name="parent"/> or at the scene root.</summary>
    /// <exception cref="ArgumentNullException">No path: a script's mistake, said as such rather than as a missing asset.</exception>
    /// <exception cref="ArgumentException">The parent is part of a loaded template, not of a scene.</exception>
    public static SceneObject? LoadGameObject(string path, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Under a template the instance never showed, and became part of that asset: every later instance of it
        // carried a copy.
        if (parent && parent!.Root.SceneObject.IsTemplate)
        {
            throw new ArgumentException(
                $"LoadGameObject places its instance in a scene, and {parent.SceneObject.Name} is part of the loaded template {parent.Root.SceneObject.Name}: instantiate that first.",
                nameof(parent));
        }

        var template = Load<SceneObject>(path);
        return template == null ? null : EngineObject.Instantiate(template, parent);
    }

    public static Material? LoadMaterial(string path) => Load<Material>(AsyncResLoader.Given(path));

    public static Sprite? LoadUIIcon(string path) => Load<Sprite>("UI/Icon/" + AsyncResLoader.Given(path));

    /// <summary>A sound (WAV or Ogg) below "Misc/Musics/".</summary>
    public static Engine.Audio.AudioClip? LoadAudioClip(string path) => Load<Engine.Audio.AudioClip>("Misc/Musics/" + AsyncResLoader.Given(path));

    /// <summary>Calls <paramref name="func"/> with the clip (".anim" or a model's clip) at the path, or nil.</summary>
    public static void LoadAnimationClip(string path, Action<Engine.Animation.AnimationClip?>? func) => func?.Invoke(Load<Engine.Animation.AnimationClip>(AsyncResLoader.Given(path)));

    public static Sprite? LoadUICommonSprite(string path) => Load<Sprite>("UI/Common/" + AsyncResLoader.Given(path));

    public static void LoadMaterial(string path, Action<Material?>? func) => func?.Invoke(Load<Material>("Materials/" + AsyncResLoader.Given(path)));

    public static void LoadTexture(string path, Action<Texture2D?>? func) => func?.Invoke(Load<Texture2D>("Textures/" + AsyncResLoader.Given(path)));

    /// <summary>
    /// Asks the engine to let go of one loaded asset. An object of a scene is no asset, and is refused: destroyed
    /// here it could be anything the game runs on, the loader or the script host among them.
    /// </summary>
    /// <exception cref="ArgumentException">The object, or the object a component is on, lives in a scene.</exception>
    public static void UnloadAsset(EngineObject? obj)
    {
        if (!obj)
        {
            return;
        }

        var owner = obj switch
        {
            SceneObject sceneObject => sceneObject,
            SceneComponent component => component.SceneObject,
            _ => null,
        };
        if (owner != null && !owner.Transform.Root.SceneObject.IsTemplate)
        {
            throw new ArgumentException(
                $"UnloadAsset takes a loaded asset, and {owner.Name} is an object of the scene {owner.Scene.Name}: destroy it instead.", nameof(obj));
        }

        EngineObject.DestroyImmediate(obj);
    }

    public static void StartLaunchSound(Action? onfinished)
    {
        if (ResLoaderCore.IsInit)
        {
            ResLoaderCore.instance.StartLaunchSound(onfinished);
        }
    }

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
        NameGiven(name);

        // A known table asked for as another's records would be decoded as whatever they make of its bytes, and
        // kept: every later load of it, right or wrong, would meet that.
        if (DataTableCatalog.RootTypes.TryGetValue(name, out var root) && !type.IsAssignableFrom(root))
        {
            throw new InvalidCastException($"The table {name} holds {root.FullName} records, not {type.FullName}.");
        }

        if (dataDic.TryGetValue(name, out var cached))
        {
            return type.IsInstanceOfType(cached)
                ? cached
                : throw new InvalidCastException($"The table {name} is cached as {cached.GetType().FullName}, not {type.FullName}.");
        }

        // A table the catalog doesn't know is read as the record type given, which must be one: the serializer took
        // text, a number or an engine type too, refusing them in its own words, or keeping an empty file as "".
        if (root is null && !Attribute.IsDefined(type, typeof(ProtoBuf.ProtoContractAttribute), false))
        {
            throw new ArgumentException($"{type.FullName} is no table record type: a table is read as its tb, or as another record type of the tables.", nameof(type));
        }

        // Both refusals name the call, as the scripts hold it: unnamed, they reached scripts after the runtime's
        // exception name.
        var asset = Load<TextAsset>("Data/" + name + ".bytes", true)
            ?? throw new FileNotFoundException($"ResLoader.LoadDataTable: the table Data/{name}.bytes is not loadable.");
        object table;
        try
        {
            table = DataTableCodec.Decode(root ?? type, asset.Data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"ResLoader.LoadDataTable: Data/{name}.bytes: {e.Message}", e);
        }

        dataDic[name] = table;
        return table;
    }

    public static object LoadDataTable(string name)
        => DataTableCatalog.RootTypes.TryGetValue(NameGiven(name), out var type)
            ? LoadDataTable(type, name)
            : throw new ArgumentException($"No data table is called {name}.", nameof(name));

    // A script that passes nil learns which argument it was, not that some dictionary key was null.
    private static string NameGiven(string? name)
        => name ?? throw new ArgumentNullException(nameof(name), "A data table was asked for with no table name.");
}
