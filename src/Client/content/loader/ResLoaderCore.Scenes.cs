using Engine;

namespace Res;

public sealed partial class ResLoaderCore
{
    /// <summary>
    /// Loads a scene's bundle and dependencies blocking, then opens the scene in a later frame. With
    /// <paramref name="unload_assetbundle"/> the bundle is released once the scene has loaded, never before.
    /// </summary>
    public AsyncOperation? LoadSceneAsync(string scenePath, SceneLoadMode mode = SceneLoadMode.Single, bool unload_assetbundle = false)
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
            TDebug.logWarning("LoadSceneAsync Failed:" + entry.bundleName);
            return null;
        }

        var operation = new AsyncOperation();
        MainThread.Post(() =>
        {
            try
            {
                scene.Open(mode);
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
