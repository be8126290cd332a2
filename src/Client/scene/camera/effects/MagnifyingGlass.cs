using System.Globalization;
using Engine;
using Engine.Rendering;

/// <summary>A magnifier lens that follows the hand-held lens object over the picture.</summary>
[Orvella.Lua.LuaPublished]
public class MagnifyingGlass : SceneBehaviour
{
    public Material? m_Mat;
    public float m_InitialAmount = 0.5f;
    public float m_InitialRadiusX = 0.1f;
    public float m_InitialRadiusY = 0.1f;
    public float m_InitialComplicatedRadiusInner = 0.3f;
    public float m_InitialComplicatedRadiusOuter = 0.6f;
    public float m_Amount;
    public float m_RadiusX;
    public float m_RadiusY;
    public float m_RadiusInner;
    public float m_RadiusOuter;
    public float m_MouseX;
    public float m_MouseY;
    public int m_GlassIndex;
    public Transform? HandLens;
    public Vector3 handlensPosition;

    private void Start()
    {
        m_Mat ??= EffectMaterials.Make(EffectMaterials.Magnifier);
        QualitySettings.AntiAliasing = 8;
        HandLens = Lens();
        ResetValues();
        m_MouseX = m_MouseY = 0.5f;
    }

    private void ResetValues()
    {
        m_Amount = m_InitialAmount;
        m_RadiusX = m_InitialRadiusX;
        m_RadiusY = m_InitialRadiusY;
        m_RadiusInner = m_InitialComplicatedRadiusInner;
        m_RadiusOuter = m_InitialComplicatedRadiusOuter;
        if (m_Mat is null) return;
        m_Mat.SetVector("_SimpleCenterRadial1", new Vector4(0.25f, 0.2f, m_RadiusX, m_RadiusY));
        m_Mat.SetFloat("_SimpleAmount1", m_Amount);
        m_Mat.SetVector("_ComplicatedCenterRadial1", new Vector4(0.3f, 0.2f, m_RadiusX, m_RadiusY));
        m_Mat.SetFloat("_ComplicatedAmount1", m_Amount);
        m_Mat.SetFloat("_ComplicatedRadiusInner1", m_RadiusInner);
    }

    // The lens the scripts show may come after the magnifier started, or be taken away and shown anew.
    private static Transform? Lens() => SceneObject.FindWithTag("handLens")?.Transform;

    private void Update()
    {
        if (HandLens is null || EngineObject.IsMissing(HandLens)) HandLens = Lens();
        if (HandLens is null || GameLogic.OrvellaCamera.uiCam is not { } ui) return;
        handlensPosition = ui.WorldToScreenPoint(HandLens.Position);
        m_MouseX = handlensPosition.x / Screen.Width;
        m_MouseY = handlensPosition.y / Screen.Height;
    }

    // The ids of the glass's six properties, named after it: built as names in every frame, they were garbage in
    // each frame the magnifier drew. Made again only when a script picks another glass.
    private static readonly string[] PropertyNames =
        { "_SimpleAmount", "_SimpleCenterRadial", "_ComplicatedAmount", "_ComplicatedCenterRadial", "_ComplicatedRadiusInner", "_ComplicatedRadiusOuter" };
    private int[]? _ids;
    private int _idsOf;
    private bool _centreSaid;

    private int[] Ids(int glass)
    {
        _idsOf = glass;
        string k = (glass + 1).ToString(CultureInfo.InvariantCulture);
        var ids = new int[PropertyNames.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = Shader.PropertyToID(PropertyNames[i] + k);
        return ids;
    }

    // The current values are plain fields that scripts write: an endless or NaN one made the shader draw NaN over
    // the whole picture without a word. It is taken back to its initial value (or the built-in one), said once.
    private float Unending(string field, float value, float initial, float builtIn)
    {
        var back = float.IsFinite(initial) ? initial : builtIn;
        Log.Warning("MagnifyingGlass on " + SceneObject.Name + ": " + field + " " + value.ToString(CultureInfo.InvariantCulture)
            + " is no size for the lens; it is put back to " + back.ToString(CultureInfo.InvariantCulture));
        return back;
    }

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (m_Mat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (_idsOf != m_GlassIndex || _ids is null) _ids = Ids(m_GlassIndex);
        if (!float.IsFinite(m_Amount)) m_Amount = Unending(nameof(m_Amount), m_Amount, m_InitialAmount, 0.5f);
        if (!float.IsFinite(m_RadiusX)) m_RadiusX = Unending(nameof(m_RadiusX), m_RadiusX, m_InitialRadiusX, 0.1f);
        if (!float.IsFinite(m_RadiusY)) m_RadiusY = Unending(nameof(m_RadiusY), m_RadiusY, m_InitialRadiusY, 0.1f);
        if (!float.IsFinite(m_RadiusInner)) m_RadiusInner = Unending(nameof(m_RadiusInner), m_RadiusInner, m_InitialComplicatedRadiusInner, 0.3f);
        if (!float.IsFinite(m_RadiusOuter)) m_RadiusOuter = Unending(nameof(m_RadiusOuter), m_RadiusOuter, m_InitialComplicatedRadiusOuter, 0.6f);
        // The centre too: a script's NaN, or a lens the camera puts at no place on the screen (one on the camera's
        // own plane), drew NaN over the picture as a size did. It is put at the screen's middle, said once.
        if (!float.IsFinite(m_MouseX) || !float.IsFinite(m_MouseY))
        {
            if (!_centreSaid)
            {
                Log.Warning("MagnifyingGlass on " + SceneObject.Name + ": the lens's centre (" + m_MouseX.ToString(CultureInfo.InvariantCulture) + ", "
                    + m_MouseY.ToString(CultureInfo.InvariantCulture) + ") is no place on the screen; the lens is drawn at the middle");
            }

            _centreSaid = true;
            if (!float.IsFinite(m_MouseX)) m_MouseX = 0.5f;
            if (!float.IsFinite(m_MouseY)) m_MouseY = 0.5f;
        }

        var centre = new Vector4(m_MouseX, m_MouseY, 0.118f, 0.218f);
        m_Mat.SetFloat(_ids[0], 0.325f);
        m_Mat.SetVector(_ids[1], centre);
        m_Mat.SetFloat(_ids[2], m_Amount);
        m_Mat.SetVector(_ids[3], centre);
        m_Mat.SetFloat(_ids[4], m_RadiusInner);
        m_Mat.SetFloat(_ids[5], m_RadiusOuter);
        Graphics.Blit(source, destination, m_Mat, 0);
    }
}
