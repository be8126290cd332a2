using Engine;

/// <summary>One flying coin: its world position and the two speeds of its launch and its homing.</summary>
public class CoinParticle : IParticleTransform
{
    public Vector3 Position;
    public Vector3 Scale;
    public Vector3 dir;
    public float v1;
    public float v2;
    public float a1;
    public float a2;
    private readonly SceneObject m_prefab;

    /// <summary>Wraps a copy of the coin template; a random coin gets a scale and a z turn from the two ranges.</summary>
    public CoinParticle(SceneObject prefab, bool isRandom, Vector2 rotationRange, Vector2 scaleRange)
    {
        m_prefab = prefab;
        if (!isRandom) return;
        var s = EngineRandom.Range(scaleRange.x, scaleRange.y);
        var angle = EngineRandom.Range(rotationRange.x, rotationRange.y);
        prefab.Transform.LocalScale = new Vector3(s, s, s);
        prefab.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }

    public void Refresh()
    {
        if (!EngineObject.IsMissing(m_prefab)) m_prefab.Transform.Position = Position;
    }

    public void Delete()
    {
        if (!EngineObject.IsMissing(m_prefab)) EngineObject.Destroy(m_prefab);
    }

    public SceneObject GetPrefab() => m_prefab;
}
