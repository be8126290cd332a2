using System;
using System.Collections.Generic;
using Engine;

namespace Nimbra;

/// <summary>Plug-in names the native SDK knows.</summary>
public static class PluginName
{
    public const string Velmar = "Velmar";
    public const string Default = "Pelix";
    public const string Pelix = "Pelix";
    public const string Platform91 = "91";
    public const string _360 = "360";
    public const string UC = "UC";
    public const string Netmarble = "Netmarble";
    public const string WinAccount = "WinAccount";
    public const string Custom = "Custom";
}

/// <summary>A plug-in of the native SDK; made, it registers itself by name.</summary>
public abstract class PluginBase : ZephanObject
{
    protected PluginBase()
    {
        try
        {
            PluginManager.Instance.Add(this);
        }
        catch
        {
            // A plug-in the registry refuses is never handed back: the object manager and the native side, which
            // took it on the way here, must not keep it either.
            ZephanObjectManager.Instance.RemoveObject(this);
            throw;
        }
    }

    public abstract bool Install();

    public abstract string GetPluginName();

    /// <summary>The record an action's response decodes into; none unless the plug-in says.</summary>
    public virtual ZephanBufferBase? CreateResponseInfo(int action) => null;
}

/// <summary>Plug-ins by name; the current one is the one the SDK was initialised with.</summary>
public sealed class PluginManager
{
    private static PluginManager? instance;
    private readonly Dictionary<string, PluginBase> plugins = new(StringComparer.Ordinal);

    static PluginManager() => EngineStatics.Register(() => instance = null);

    public static PluginManager Instance => instance ??= new PluginManager();

    public void Add(PluginBase? plugin)
    {
        var name = plugin?.GetPluginName();
        if (plugin is null || string.IsNullOrEmpty(name)) throw new ArgumentException("Plugin Name and plugin instance could not be empty or null");
        lock (plugins) plugins[name] = plugin;
    }

    public PluginBase? GetPlugin(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (plugins) return plugins.TryGetValue(name, out var p) ? p : null;
    }

    public PluginBase? GetCurrentPlugin() => GetPlugin(NimbraCommon.InitializeInfo.PluginName);
}

/// <summary>The connector factory's native handle.</summary>
public sealed class RmvkPlugin
{
    private static RmvkPlugin? instance;

    static RmvkPlugin() => EngineStatics.Register(() => instance = null);

    public static RmvkPlugin Instance => instance ??= new RmvkPlugin();

    public IntPtr GetConnectorFactory() => NimbraNative.Sdk("rmvk_connector_get_factory_instance") is IntPtr p ? p : IntPtr.Zero;
}
