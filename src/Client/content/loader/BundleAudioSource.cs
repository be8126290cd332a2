using Engine;
using Orvella.Lua;

namespace Res;

/// <summary>
/// Sound-bank files read from the bundles: a bank "Sample" in the folder "Art/Audio/" is the bundled
/// "Assets/RawResources/Art/Audio/Sample.json", and the sounds it names are read below the same folder.
/// Scripts add one per folder of banks with <c>Engine.Audio.AudioEngine.AddSource(Res.BundleAudioSource("Art/Audio/"))</c>.
/// </summary>
[LuaPublished]
public sealed class BundleAudioSource : Engine.Audio.IAudioFileSource
{
    private readonly string folder;

    public BundleAudioSource(string folder) => this.folder = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";

    public byte[]? Read(string relativePath)
    {
        if (!ResLoaderCore.IsInit || !ResLoaderCore.instance.IsReady || relativePath.Length == 0)
        {
            return null;
        }

        var asset = folder + relativePath;
        var loader = ResLoaderCore.instance;
        return loader.GetAssetEntryByAssetName(ResLoaderCore.RawResourcesRoot + asset) == null
            ? null
            : loader.LoadAsset(asset, typeof(byte[])) as byte[];
    }
}
