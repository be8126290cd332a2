using Engine;

namespace Orvella_Event;

/// <summary>Story assets load through the game's loader, or straight from the asset sources in a development scene.</summary>
internal static class StoryAssets
{
    public static T? Load<T>(string path) where T : class =>
        Res.ResLoaderCore.IsInit ? Res.ResLoader.Load<T>(path, false) : AssetSources.Load<T>(Res.ResLoaderCore.RawResourcesRoot + path);

    /// <summary>A new copy of the template at "Models/" + path, or none.</summary>
    public static SceneObject? LoadModel(string path) => Instantiate("Models/" + path);

    public static SceneObject? Instantiate(string path)
    {
        var template = Load<SceneObject>(path);
        return template == null ? null : EngineObject.Instantiate(template);
    }
}

/// <summary>The story's camera shake: randomness 90, no snapping, dying down towards the end.</summary>
internal static class StoryShake
{
    // The shake adds its offset to where the camera is and takes back only that offset: written over the camera,
    // it held the camera still under a follow move and then put it back where it began, and a shake begun inside
    // another took that one's offset for the camera's pose and left it there for good.
    public static Tween Shake(Transform target, float duration, Vector3 strength, int vibrato) =>
        target.TweenShakePosition(duration, strength, vibrato);
}

/// <summary>How the scripts show a story text.</summary>
public enum TextType
{
    FullScreenSubtitle = 1,
    TalkContent = 2,
    BackgourndSpeak = 3,
    EmojiText = 4,
    EmojiOnly = 5,
    EmojiBackgourndSpeak = 6,
    TalkContentInRoom = 7,
}
