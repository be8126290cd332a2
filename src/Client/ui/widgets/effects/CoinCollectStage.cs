using Engine;
using Engine.Rendering;

/// <summary>
/// The coin burst the scripts start: copies of <see cref="sample"/> fly from a source object to a target object
/// under an anchor, following both while they move. The burst is made on the first play from the four public
/// fields; later changes of them have no effect.
/// </summary>
[Orvella.Lua.LuaPublished]
public class CoinCollectStage : SceneBehaviour
{
    private Camera? mainCamera;
    private Transform? src;
    private Transform? tar;
    public SceneObject? sample;
    public bool isRandom;
    public Vector2 rotationRange;
    public Vector2 scaleRange = new(1f, 1f);
    private CoinCollect? coinCollect;

    /// <summary>The burst, once played.</summary>
    public CoinCollect? Burst => coinCollect;

    public void Play(Transform anchor, Camera? camera, Transform source, Transform target, int count)
    {
        // Checked before anything changes: a bad call leaves the coins in the air flying as they were. Coins made
        // under no anchor would land at the top of the scene, off every canvas, and the burst would play unseen; so
        // would coins under one going at the end of this frame, alone or with a parent, which takes them along.
        if (ObjectLifetime.IsGoing(anchor)) throw new System.ArgumentException("CoinCollectStage.Play on " + SceneObject.Name + " needs an anchor", nameof(anchor));
        if (IsMissing(source)) throw new System.ArgumentException("CoinCollectStage.Play on " + SceneObject.Name + " needs a source", nameof(source));
        if (IsMissing(target)) throw new System.ArgumentException("CoinCollectStage.Play on " + SceneObject.Name + " needs a target", nameof(target));
        if (IsMissing(coinCollect?.Sample ?? sample)) throw new System.InvalidOperationException("CoinCollectStage on " + SceneObject.Name + " has no coin sample");
        coinCollect ??= new CoinCollect(new CoinParticleCreator(sample!, isRandom, rotationRange, scaleRange));
        mainCamera = camera;
        src = source;
        tar = target;
        coinCollect.Collect(anchor, camera, source, target, count);
    }

    protected virtual void Update()
    {
        if (coinCollect is null) return;
        if (coinCollect.IsEmitting && IsMissing(coinCollect.Sample))
        {
            // Copies of a destroyed template can't be made: the burst ends with the coins already out.
            coinCollect.StopThrowing();
            TDebug.logError("CoinCollectStage on " + SceneObject.Name + ": its coin sample was destroyed mid-burst; no more coins are thrown");
        }
        coinCollect.Refresh(mainCamera);
        coinCollect.Update(Time.DeltaTime);
    }

    // Only this stage moves the coins, and they live under the anchor, not under it: a stage hidden with its
    // panel, or destroyed, would leave them hanging where they were, so they go with it (disable precedes destroy).
    protected virtual void OnDisable() => coinCollect?.Clear();
}
