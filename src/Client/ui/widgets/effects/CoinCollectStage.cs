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
        if (coinCollect is null)
        {
            if (sample is null) throw new System.InvalidOperationException("CoinCollectStage on " + SceneObject.Name + " has no coin sample");
            coinCollect = new CoinCollect(new CoinParticleCreator(sample, isRandom, rotationRange, scaleRange));
        }
        mainCamera = camera;
        src = source;
        tar = target;
        coinCollect.Collect(anchor, camera, source, target, count);
    }

    protected virtual void Update()
    {
        if (coinCollect is null) return;
        coinCollect.Refresh(mainCamera);
        coinCollect.Update(Time.DeltaTime);
    }
}
