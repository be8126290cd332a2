using System;
using Engine;
using Orvella.Client.Services;

/// <summary>
/// Runtime permissions through the permission plugin: scripts pass the short name ("CAMERA"), the helper adds
/// "android.permission.". One request is pending at a time; the plugin's answer arrives later (or at once) on the object
/// "PermissonHelper" and runs the matching callback once.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class PermissonHelper
{
    public const string PackageName = "com.orvella.permissions.PermissionPlugin";
    public const string AnswerObject = "PermissonHelper";

    private static System.Action? onAllowCallback;
    private static System.Action? onDenyCallback;
    private static System.Action? onDenyAndNeverAskAgainCallback;

    static PermissonHelper() => EngineStatics.Register(() => onAllowCallback = onDenyCallback = onDenyAndNeverAskAgainCallback = null);

    // A plugin that answers anything but a boolean is raised naming the call: read as "not granted", it would send
    // the scripts asking again and again for a permission the player may already have given.
    public static bool IsPermitted(string? permission) =>
        PlatformAnswer.Bool(JavaClasses.CallStatic(PackageName, "hasPermission", FullName(permission)), PackageName + ".hasPermission");

    public static void RequestPermission(string? permission, System.Action? onAllow = null, System.Action? onDeny = null, System.Action? onDenyAndNeverAskAgain = null)
    {
        var name = FullName(permission);
        PermissionAnswers.Ensure();
        // Kept before the plugin is asked: a plugin that answers at once, inside the request, finds them. A request
        // the plugin refuses leaves the earlier request's callbacks waiting, as they were.
        var earlier = (onAllowCallback, onDenyCallback, onDenyAndNeverAskAgainCallback);
        onAllowCallback = onAllow;
        onDenyCallback = onDeny;
        onDenyAndNeverAskAgainCallback = onDenyAndNeverAskAgain;
        try
        {
            JavaClasses.CallStatic(PackageName, "requestPermission", name);
        }
        catch
        {
            if (ReferenceEquals(onAllowCallback, onAllow) && ReferenceEquals(onDenyCallback, onDeny) && ReferenceEquals(onDenyAndNeverAskAgainCallback, onDenyAndNeverAskAgain))
            {
                (onAllowCallback, onDenyCallback, onDenyAndNeverAskAgainCallback) = earlier;
            }
            throw;
        }
    }

    // The plugin's answer entry points, reached only through the answer object: a script calling one would run the
    // pending request's callback for an answer the player never gave.
    internal static void OnAllow() => Answer(onAllowCallback);

    internal static void OnDeny() => Answer(onDenyCallback);

    internal static void OnDenyAndNeverAskAgain() => Answer(onDenyAndNeverAskAgainCallback);

    /// <summary>
    /// Unloads what is unused, through the loader, which knows which bundles are in use: unloading every bundle
    /// behind its cache would leave every later load and require of the run finding nothing.
    /// </summary>
    public static void UnloadUnusedAssets(EngineObject? ignored)
    {
        if (Res.ResLoaderCore.IsInit) Res.ResLoaderCore.instance.UnloadUnusedAssets();
    }

    // The caller's short name, unchanged, after the prefix. Without one the plugin would be asked about the bare
    // prefix, and a stand-in or plugin granting that would record a permission that does not exist.
    private static string FullName(string? permission) =>
        string.IsNullOrEmpty(permission)
            ? throw new ArgumentException("the name is " + (permission is null ? "nil" : "empty") + "; pass a short name such as \"CAMERA\"", nameof(permission))
            : "android.permission." + permission;

    // Whether a request waits for its answer with anything to run.
    internal static bool Waiting => onAllowCallback is not null || onDenyCallback is not null || onDenyAndNeverAskAgainCallback is not null;

    // Taken and cleared before it runs, so a callback that asks again keeps the new request's callbacks.
    private static void Answer(System.Action? callback)
    {
        onAllowCallback = onDenyCallback = onDenyAndNeverAskAgainCallback = null;
        callback?.Invoke();
    }
}

/// <summary>Receives the plugin's answer ("allow", "deny" or "never") on the object "PermissonHelper".</summary>
public sealed class PermissionAnswers : SceneBehaviour
{
    internal static void Ensure()
    {
        // The answer goes to the first object of that name: one already there (a script's own, or ours after a
        // script took the receiver off it) takes the receiver, or a second object beside it would never hear.
        if (SceneObject.Find(PermissonHelper.AnswerObject) is { } existing)
        {
            if (!existing.GetComponent<PermissionAnswers>()) existing.AddComponent<PermissionAnswers>();
            return;
        }
        var host = new SceneObject(PermissonHelper.AnswerObject);
        DontDestroyOnLoad(host);
        host.AddComponent<PermissionAnswers>();
    }

    // The player answers in their own time, and the answer is delivered only to an active object: a receiver a script
    // hid or switched off while a request waits is switched on again next frame, with one line, or the answer is lost.
    // One a script destroyed, or whose object it destroyed, is made again; one put under a hidden object is taken out.
    private void OnDisable()
    {
        if (App.IsQuitting || !PermissonHelper.Waiting) return;
        MainThread.Post(() =>
        {
            if (App.IsQuitting || !PermissonHelper.Waiting) return;
            if (IsMissing(this))
            {
                Log.Warning("the permission answer's receiver on " + PermissonHelper.AnswerObject + " was destroyed while a request waits; made again so that its answer arrives");
                Ensure();
                return;
            }
            if (IsActiveAndEnabled) return;
            SceneObject.SetActive(true);
            Enabled = true;
            // Put under a hidden object, it stayed hidden however it was switched on, and the line said it was not.
            var underHidden = !SceneObject.ActiveInHierarchy;
            if (underHidden)
            {
                Transform.SetParent(null, false);
                DontDestroyOnLoad(SceneObject);
            }
            Log.Warning("the permission answer's receiver on " + PermissonHelper.AnswerObject + (underHidden
                ? " was put under a hidden object while a request waits; taken out from under it so that its answer arrives"
                : " was hidden or switched off while a request waits; switched on again so that its answer arrives"));
        });
    }

    public void OnPermissionAnswer(string? answer)
    {
        switch (answer)
        {
            case "allow": PermissonHelper.OnAllow(); break;
            case "deny": PermissonHelper.OnDeny(); break;
            case "never": PermissonHelper.OnDenyAndNeverAskAgain(); break;
            default: Log.Warning("permission answer not understood: " + answer); break;
        }
    }
}
