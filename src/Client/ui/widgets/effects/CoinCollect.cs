using Engine;
using Engine.Rendering;

/// <summary>
/// A burst of at most 20 coins thrown up out of a source point, each pulled ever harder toward a target point
/// and gone when it reaches it. The coins come one every 1/30 s from the emitter; this is their handler.
/// </summary>
public class CoinCollect : IParticleObjectHandler
{
    public const float rate = 0.3f;
    private readonly TParticleEmitter m_emitter = new();
    private readonly float m_gravity = 20f;
    private Transform? m_src;
    private Transform? m_dst;
    private Vector3 m_ori;
    private Vector3 m_target;
    private int m_count;
    private readonly CoinParticleCreator m_creator;
    private Transform? m_anchor;

    public CoinCollect(CoinParticleCreator creator) => m_creator = creator;

    /// <summary>Coins of the last burst.</summary>
    public int Count => m_count;

    /// <summary>Coins thrown so far by the last burst.</summary>
    public int Thrown { get; private set; }

    /// <summary>Coins now in the air.</summary>
    public int Flying => m_emitter.LiveCount;

    /// <summary>Whether coins of the last burst are still to be thrown.</summary>
    public bool IsEmitting => m_emitter.IsEmitting;

    public void Collect(Transform anchor, Camera? camera, Transform src, Transform dst, int count)
    {
        m_anchor = anchor;
        m_src = src;
        m_dst = dst;
        m_ori = src.Position;
        m_target = dst.Position;
        m_count = count < 21 ? count : 20;
        Thrown = 0;
        // A count below one throws nothing: the emitter would read its duration of 0 as a burst of 30, and a
        // negative one as emission without end.
        if (m_count < 1)
        {
            m_count = 0;
            m_emitter.Stop(false);
            return;
        }
        m_emitter.Play(30, m_count / 30f, this);
    }

    /// <summary>Follows moving source and target objects; once one is gone the last positions stay.</summary>
    public void Refresh(Camera? camera)
    {
        if (EngineObject.IsMissing(m_src) || EngineObject.IsMissing(m_dst)) return;
        m_ori = m_src!.Position;
        m_target = m_dst!.Position;
    }

    public void Update(float dt) => m_emitter.Update(dt);

    /// <summary>The template this burst copies its coins from.</summary>
    internal SceneObject Sample => m_creator.Sample;

    /// <summary>Throws no more coins; those in the air fly on.</summary>
    internal void StopThrowing() => m_emitter.Stop(false);

    /// <summary>Removes every coin in the air and throws no more.</summary>
    internal void Clear() => m_emitter.Stop(true);

    public IParticleTransform ParticleObjectGenerate()
    {
        var coin = m_creator.Get();
        Thrown++;
        var go = coin.GetPrefab();
        if (!EngineObject.IsMissing(m_anchor)) go.Transform.SetParent(m_anchor, false);
        var theta = EngineRandom.Range(-60f, 60f) * Mathf.Deg2Rad;
        var phi = EngineRandom.Range(-90f, 90f) * Mathf.Deg2Rad;
        coin.dir = new Vector3(System.MathF.Sin(theta), System.MathF.Cos(theta), System.MathF.Sin(phi));
        coin.v1 = EngineRandom.Range(10f, 20f) * rate;
        coin.v2 = 0f;
        coin.a1 = coin.v1 * -2f * rate;
        coin.a2 = m_gravity;
        coin.Position = m_ori + coin.dir * (EngineRandom.Range(1f, 2f) * rate);
        coin.Scale = Vector3.One;
        go.Transform.Position = coin.Position;
        return coin;
    }

    public bool ParticleObjectUpdate(IParticleTransform particle, float dt)
    {
        var coin = (CoinParticle)particle;
        var toward = (m_target - coin.Position).Normalized;
        coin.v1 = System.MathF.Max(0f, coin.v1 + coin.a1 * dt);
        coin.v2 += coin.a2 * dt;
        var old = coin.Position;
        coin.Position = old + (coin.dir * coin.v1 + toward * coin.v2) * dt;
        // Arrived when the target lies on this step's path, or the coin is within about 0.05 of it.
        return Vector3.Distance(old, coin.Position) - Vector3.Distance(old, m_target) - Vector3.Distance(coin.Position, m_target) >= -0.1f;
    }
}
