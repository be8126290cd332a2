using System.Globalization;
using Engine;
using Engine.Gui;
using Engine.Rendering;

/// <summary>Measures the frame rate over windows of just over half a second, and shows it in the top left corner.</summary>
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
    private readonly GuiStyle _laybelSytle = new(Gui.Skin.Label ?? new GuiSkin().Label);
    // The text of the rate shown, made again only when the rate changes.
    private string _shownText = "0";
    private int _shownFps;

    private void Start()
    {
        frameCount = 0;
        rateDuration = 0f;
        fps = 0;
        showFontSize = Screen.Width * 40 / 1920;
        _laybelSytle.FontSize = showFontSize;
        rect = new Rect(0, 0, 5 * showFontSize, showFontSize);
    }

    private void OnEnable() => QualityHelper.CounterEnabled();

    private void Update()
    {
        frameCount++;
        // Frames per second of real time: a slowed, sped-up or paused game clock must not change the rate.
        rateDuration += Time.UnscaledDeltaTime;
        if (rateDuration > calcRate)
        {
            fps = (int)(frameCount / rateDuration);
            frameCount = 0;
            rateDuration = 0f;
        }
    }

    private void OnGUI()
    {
        if (QualityHelper.isShowFpsCounter)
        {
            if (fps != _shownFps)
            {
                _shownFps = fps;
                _shownText = fps.ToString(CultureInfo.InvariantCulture);
            }
            Gui.Label(rect, _shownText, _laybelSytle);
        }
    }
}
