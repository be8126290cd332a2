using System.Collections.Generic;
using Engine;

/// <summary>The persistent, out-of-sight object "Util_ParasiteHost" that carries the call runners, and its named children.</summary>
public class ParasiticComponent : SceneBehaviour
{
    public static readonly Vector3 HostPosition = new(6874f, 9874f, 7514f);

    private static SceneObject? _parasiteHost;
    private static readonly Dictionary<string, SceneObject> _secondaryHosts = new(System.StringComparer.Ordinal);

    static ParasiticComponent() => EngineStatics.Register(static () =>
    {
        _parasiteHost = null;
        _secondaryHosts.Clear();
    });

    public static SceneObject parasiteHost
    {
        get
        {
            if (Ending(_parasiteHost))
            {
                _parasiteHost = new SceneObject("Util_ParasiteHost");
                _parasiteHost.Transform.Position = HostPosition;
                _parasiteHost.AddComponent<ParasiteHostGuard>();
                DontDestroyOnLoad(_parasiteHost);
            }
            else if (!_parasiteHost.ActiveSelf)
            {
                // Hidden by a script: every routine and delayed call handed to it would end at once without
                // running, so it is shown again, and said once.
                Log.Warning("Util_ParasiteHost was made inactive; activated again so that its routines and delayed calls run");
                _parasiteHost.SetActive(true);
            }
            return _parasiteHost;
        }
    }

    public static SceneObject GetSecondaryHost(string name)
    {
        if (!_secondaryHosts.TryGetValue(name, out var host) || Ending(host))
        {
            host = new SceneObject(name);
            host.Transform.SetParent(parasiteHost.Transform, false);
            host.Transform.LocalPosition = Vector3.Zero;
            _secondaryHosts[name] = host;
        }
        return host;
    }

    public static T GetSecondaryHost<T>(string name)
        where T : SceneComponent
    {
        var host = GetSecondaryHost(name);
        return host.GetComponent<T>() ?? host.AddComponent<T>();
    }

    public static bool HasSecondaryHost(string name) =>
        _secondaryHosts.TryGetValue(name, out var host) && !Ending(host);

    /// <summary>
    /// Gone, or going at the end of this frame with itself or a parent: a runner put there now would be destroyed
    /// with it, and its routine or delayed call never finish.
    /// </summary>
    internal static bool Ending([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] SceneObject? obj) => ObjectLifetime.IsGoing(obj);

    public static void DestroySecondaryHost(string name)
    {
        if (_secondaryHosts.Remove(name, out var host) && !EngineObject.IsMissing(host)) Destroy(host);
    }
}
