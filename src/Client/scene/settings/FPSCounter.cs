using Engine;
using Engine.Rendering;

/// <summary>Measures the frame rate over windows of just over half a second.</summary>
[Orvella.Lua.LuaPublished]
public class FPSCounter : SceneBehaviour
{
    public const float calcRate = 0.5f;

    public int frameCount;
    public float rateDuration;
    public int fps;
    public bool show = true;
    public int showFontSize = 40;
    public Rect rect;

    private void Start()
    {
        frameCount = 0;
        rateDuration = 0f;
        fps = 0;
        showFontSize = Screen.Width * 40 / 1920;
        rect = new Rect(0, 0, 5 * showFontSize, showFontSize);
    }

    private void Update()
    {
        frameCount++;
        rateDuration += Time.DeltaTime;
        if (rateDuration > calcRate)
        {
            fps = (int)(frameCount / rateDuration);
            frameCount = 0;
            rateDuration = 0f;
        }
    }
}
