using Engine;

/// <summary>Destroys its object <see cref="delay"/> game seconds after its first frame; zero or less never.</summary>
public class DelayDestroy : SceneBehaviour
{
    public float delay = -1f;

    private void Start()
    {
        if (delay > 0f) Destroy(SceneObject, delay);
    }
}
