namespace Engine;

/// <summary>A bundle load that finishes in a later frame; <see cref="assetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Why <see cref="assetBundle"/> is null: the check the file failed, or why it couldn't be read.</summary>
    public string? failure { get; private set; }

    internal void Finish(AssetBundle? bundle, string? why)
    {
        assetBundle = bundle;
        failure = bundle == null ? why : null;
        Complete();
    }
}

/// <summary>An asset load from a bundle that finishes in a later frame; <see cref="asset"/> is null when there is none.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public object? asset { get; private set; }

    internal void Finish(object? loaded)
    {
        asset = loaded;
        Complete();
    }
}
