using Engine;

namespace Hollis.Behaviour;

/// <summary>The one component that passes the engine's frame callbacks on to <see cref="StageBehaviour"/>.</summary>
public sealed class StageDriver : SceneBehaviour
{
    public StageBehaviour? behaviour;

    private void Awake() => DontDestroyOnLoad(SceneObject);

    private void Update() => behaviour?.Update();

    private void LateUpdate() => behaviour?.LateUpdate();

    private void FixedUpdate() => behaviour?.FixedUpdate();

    private void OnGUI() => behaviour?.OnGUI();

    private void OnDestroy()
    {
        if (behaviour is { IsDestroyed: false } b) b.Dispose();
    }
}
