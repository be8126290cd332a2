using Engine;

namespace Common;

/// <summary>The persistent component on which every cache runs its unload pass.</summary>
public class CacheManagerBehaviour : StageSingleton<CacheManagerBehaviour>
{
}
