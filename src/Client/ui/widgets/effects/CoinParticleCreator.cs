using Engine;

/// <summary>Copies the coin template into new particles, with the burst's randomising settings.</summary>
public class CoinParticleCreator
{
    private readonly SceneObject m_sample;
    private readonly bool m_isRandom;
    private readonly Vector2 m_rotationRange;
    private readonly Vector2 m_scaleRange;

    public CoinParticleCreator(SceneObject sample, bool isRandom, Vector2 rotationRange, Vector2 scaleRange)
    {
        m_sample = sample;
        m_isRandom = isRandom;
        m_rotationRange = rotationRange;
        m_scaleRange = scaleRange;
    }

    /// <summary>The template the coins are copied from.</summary>
    internal SceneObject Sample => m_sample;

    public CoinParticle Get()
    {
        var copy = EngineObject.Instantiate(m_sample);
        copy.SetActive(true);
        return new CoinParticle(copy, m_isRandom, m_rotationRange, m_scaleRange);
    }
}
