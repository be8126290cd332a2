/// <summary>The two-step life of a manager: init/onInit, unInit/onUnInit, with load and unload hooks.</summary>
public interface IManagerBase
{
    void init();

    void unInit();

    void onInit();

    void onUnInit();

    void load();

    void unload();
}

/// <summary>Makes a manager when none is found in the scenes.</summary>
public interface IManagerFactory
{
    IManagerBase? create();
}
