using Engine;

namespace Common.HotFix;

/// <summary>
/// The update launcher. At wake it keeps its object across scene loads and takes the configured update mode;
/// no update starts until the scripts ask for one.
/// </summary>
public class UpdaterLancher : EngineSingleton<UpdaterLancher>
{
    public int updateMode;

    private void Awake()
    {
        DontDestroyOnLoad(SceneObject);
        updateMode = AppVersion.updateMode;
    }
}
