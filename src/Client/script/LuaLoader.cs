using Res;

/// <summary>
/// The host's Lua client: it reads the scripts from the Lua bundles and, at its first frame, loads them and
/// starts "Main.lua". Outside archive mode it reads a folder of loose scripts.
/// </summary>
public class LuaLoader : LuaClient
{
    protected override void Awake()
    {
        base.Awake();
        Reader.beZip = ResLoaderCore.IsInit && ResLoaderCore.instance.IsReady;
        if (!Reader.beZip) Reader.LooseRoot = LooseScriptFolder;
    }

    /// <summary>Where loose scripts are read from when no bundles are ready (the package's "Lua" folder by default).</summary>
    public static string? LooseScriptFolder { get; set; }

    private void Start()
    {
        if (Reader.beZip) loadLuaAB();
        else startLua();
    }

    public void loadLuaAB()
    {
        RefuseSecondStart();
        var loader = ResLoaderCore.instance;
        loader.LoadLua();
        if (!loader.IsFailed && Reader.ReadFile("Main.lua") == null)
        {
            loader.Fail("the script bundles hold no Main.lua");
        }

        // Scripts that could not all be read never start: the start-up ends as failed and the host says why.
        if (loader.IsFailed) return;
        startLua();
    }

    public void startLua()
    {
        OnLoadFinished();
        // "Main" may have stopped this machine, and started the next: the bridge found now is the next machine's,
        // which binds it at its own start, once its scripts have defined it.
        if (!this || luaState is not { IsOpen: true }) return;
        if (SceneObject.GetComponent<LuaBridge>() is { } bridge) bridge.initLuaBridge();
    }
}
