using Engine;
using Engine.UI;

/// <summary>
/// The built-in first scene: the UI parent with "UILowestRoot", "UIRoot" and "UIOverlayRoot", then the object
/// carrying <see cref="Main"/>, whose wake starts the whole program. It needs no bundle.
/// </summary>
public static class FirstScene
{
    public static readonly Vector2 ReferenceResolution = new(1138f, 640f);

    public static Main Build()
    {
        UI.UIScene.Build();
        var host = new SceneObject("Main");
        var main = host.AddComponent<Main>();
        App.MainComponent = main;
        return main;
    }
}
