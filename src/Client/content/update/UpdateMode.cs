namespace Common.HotFix;

/// <summary>Which road the update launcher takes.</summary>
public enum UpdateMode
{
    /// <summary>Nothing to update: report it at once.</summary>
    None = 0,

    /// <summary>The update SDK against its pre-release endpoint.</summary>
    Marlo_pre = 1,
    Marlo = 2,

    /// <summary>The game's own patch server.</summary>
    Dev = 3,

    /// <summary>A broken configuration: report a failure at once.</summary>
    Error = 4,
}
