using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>A three-pass bloom: bright parts at a quarter of the screen, blurred down and up, mixed over the picture.</summary>
[Orvella.Lua.LuaPublished]
public class MobileBloom : SceneBehaviour
{
    private static readonly int BloomAmountId = Shader.PropertyToID("_BloomAmount");
    private static readonly int BlurAmountId = Shader.PropertyToID("_BlurAmount");
    private static readonly int FadeAmountId = Shader.PropertyToID("_FadeAmount");
    private static readonly int BloomTexId = Shader.PropertyToID("_BloomTex");

    // Fixed from the screen when the class is first used, as the bloom's sizes never follow a resize.
    public static readonly int scrWidth = Screen.Width / 4;
    public static readonly int scrHeight = Screen.Height / 4;

    // Stored under the same names as before: a stored component's fields are matched regardless of case.
    [Authored] private float bloomAmount = 1f;
    [Authored] private float blurAmount = 2f;

    // The mix scales the bloom by the first and the blur offsets its samples by the second: endless, the mix drew NaN
    // wherever the bloom was dark and the blur sampled nowhere, without a word, so each is refused.
    public float BloomAmount { get => bloomAmount; set => bloomAmount = Finite(value, nameof(BloomAmount)); }
    public float BlurAmount { get => blurAmount; set => blurAmount = Finite(value, nameof(BlurAmount)); }
    public float FadeAmount = 0.2f;
    public Material? material;

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new System.ArgumentOutOfRangeException(name, value, "MobileBloom: " + name + " must be a finite number");

    private void Awake() => material ??= EffectMaterials.Make(EffectMaterials.Bloom);

    public void Blor(Slider slider) => BlurAmount = slider.Value;

    public void Blum(Slider slider) => BloomAmount = slider.Value;

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat(BlurAmountId, BlurAmount * 0.5f);
        material.SetFloat(FadeAmountId, FadeAmount);
        int w = System.Math.Max(1, scrWidth), h = System.Math.Max(1, scrHeight);
        // A pass that fails (a material a script destroyed or gave too few passes) still gives back what it
        // took: the camera goes on drawing every frame, and each frame would take more.
        RenderTexture? a = null, b = null, c = null;
        try
        {
            a = RenderTexture.GetTemporary(w, h, 0, source.Format);
            Graphics.Blit(source, a, material, 0);
            b = RenderTexture.GetTemporary(System.Math.Max(1, w / 2), System.Math.Max(1, h / 2), 0, source.Format);
            Graphics.Blit(a, b, material, 1);
            RenderTexture.ReleaseTemporary(a);
            a = null;
            c = RenderTexture.GetTemporary(w, h, 0, source.Format);
            Graphics.Blit(b, c, material, 1);
            RenderTexture.ReleaseTemporary(b);
            b = null;
            material.SetFloat(BloomAmountId, BloomAmount);
            material.SetTexture(BloomTexId, c);
            Graphics.Blit(source, destination, material, 2);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
            RenderTexture.ReleaseTemporary(c);
        }
    }
}
