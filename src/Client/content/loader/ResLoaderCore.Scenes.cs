using System;
using Engine;

namespace Res;

public sealed partial class ResLoaderCore
{
    /// <summary>A scene load under way; once done, <see cref="Failure"/> says why the scene didn't open, if it didn't.</summary>
    public sealed class SceneLoadOperation : AsyncOperation
    {
        public string? Failure { get; internal set; }
    }

    /// <summary>
    /// Loads a scene's bundle and dependencies blocking, then opens the scene in a later frame. With
    /// <paramref name="unload_assetbundle"/> the bundle is released once the scene has loaded, never before.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string scenePath, SceneLoadMode mode = SceneLoadMode.Single, bool unload_assetbundle = false)
    {
        if (!IsReady)
        {
            return null;
        }

        var entry = abMap!.GetAssetEntry(scenePath);
        if (entry == null)
        {
            TDebug.logError("GetAssetEntryByAssetName Failed ! assetName={0}", scenePath);
            return null;
        }

        var item = LoadAssetBundleAndDependencies(entry);
        var scene = item?.target.LoadAsset<SceneAsset>(scenePath);
        if (item == null || scene == null)
        {
            // A bundle that holds no such scene is let go as asked all the same: kept, it stayed loaded for good.
            if (item != null && unload_assetbundle)
            {
                Release(item);
            }

            TDebug.logWarning("LoadSceneAsync Failed:" + entry.bundleName);
            return null;
        }

        var operation = new SceneLoadOperation();
        var run = launchRun;
        MainThread.Post(() =>
        {
            // Content closed in between (a relaunch, the loader gone): the scene came from bundles that are unloaded
            // now, and opening it would replace the scenes under whatever started since.
            if (run != launchRun || !IsReady)
            {
                operation.Failure = "the content closed before the scene opened";
                TDebug.logWarning("LoadSceneAsync Failed:" + entry.bundleName + ": " + operation.Failure);
                operation.Complete();
                return;
            }

            try
            {
                scene.Open(mode);
            }
            catch (Exception e)
            {
                // The bundle read well but its scene doesn't build here (one written for a newer client, say): the load
                // ends failed by name rather than as a scene that loaded.
                operation.Failure = e is AssetFormatException ? e.Message : e.GetType().Name + ": " + e.Message;
                TDebug.logError("LoadSceneAsync Failed:" + entry.bundleName + ": " + operation.Failure);
            }
            finally
            {
                if (unload_assetbundle)
                {
                    Release(item);
                }

                operation.Complete();
            }
        });
        return operation;
    }
}
