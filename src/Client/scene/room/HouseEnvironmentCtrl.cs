using System;
using System.Collections;
using Engine;
using Engine.Rendering;

namespace GameLogic;

/// <summary>
/// The house's lighting presets: ambient, backdrop tint, character light, sun beams, global shadow colours and
/// the desk lamp, applied at once or blended from the current preset over a time.
/// </summary>
[Orvella.Lua.LuaPublished]
public partial class HouseEnvironmentCtrl : SceneBehaviour
{
    public static int initEnvirmentIndex { get; set; } = 1;

    static HouseEnvironmentCtrl() => EngineStatics.Register(static () => initEnvirmentIndex = 1);

    public int curIndex { get; set; } = -1;
    public Material? light01Mat { get; set; }
    public Lightbeam? sunLightbeam { get; set; }
    public Lightbeam? sunLightbeam1 { get; set; }
    public Renderer? backgroundPic { get; set; }
    public Light? characterLight { get; set; }
    public Light? sunLight { get; set; }
    public VolumetricLightBeam? lampLight { get; set; }
    public Material? lightmapOperateMat { get; set; }
    public LightmapParam? resultLightMapTextures { get; set; }
    internal Material? _sunLightMat;
    internal Material? _sunLightMat1;
    private EnvirParamManifest presets = new();

    /// <summary>The presets. Nil is refused where it is given: taken, it left every later call of the controller failing.</summary>
    public EnvirParamManifest cfgs
    {
        get => presets;
        set => presets = value ?? throw new ArgumentNullException(nameof(cfgs), "GameLogic.HouseEnvironmentCtrl.cfgs takes a preset manifest, not nil");
    }

    // A manifest whose list a script left nil holds no presets; a nil entry (a hole in the scripts' table) is no preset.
    private EnvirParam?[] Presets => presets.param ?? Array.Empty<EnvirParam?>();
    private bool _inBlending;

    public bool InBlending => _inBlending;

    public static HouseEnvironmentCtrl? GetCurCtrl() => FindObjectOfType<HouseEnvironmentCtrl>();

    public int NextIndex => curIndex >= Presets.Length - 1 ? 0 : curIndex + 1;

    private void Awake()
    {
        TakeBeamMaterials();
        // A broken preset is named, and the first preset still shows: the failure stopped the wake here, and the
        // house stood unlit though that preset was whole.
        try
        {
            LoadCfg();
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e, "HouseEnvironmentCtrl on " + SceneObject.Name + ": its presets at the wake");
        }
        SetEnvirment(initEnvirmentIndex, 0f);
    }

    // The beams whose own materials are held: a beam a script hands over after the wake, or swaps in, has its
    // material taken when a preset next reaches the beams.
    private Lightbeam? _matBeam;
    private Lightbeam? _matBeam1;

    internal void TakeBeamMaterials()
    {
        if (!ReferenceEquals(_matBeam, sunLightbeam))
        {
            _matBeam = sunLightbeam;
            _sunLightMat = sunLightbeam?.GetComponent<Renderer>()?.Material;
        }
        if (!ReferenceEquals(_matBeam1, sunLightbeam1))
        {
            _matBeam1 = sunLightbeam1;
            _sunLightMat1 = sunLightbeam1?.GetComponent<Renderer>()?.Material;
        }
    }

    // Every sound preset is rebuilt; the first broken one is then named with its index.
    public void LoadCfg()
    {
        var presets = Presets;
        string? broken = null;
        for (int i = 0; i < presets.Length; i++)
        {
            try
            {
                presets[i]?.InitMemberList();
            }
            catch (InvalidOperationException e)
            {
                broken ??= "preset " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + e.Message;
            }
        }
        if (broken is not null) throw new InvalidOperationException("HouseEnvironmentCtrl.LoadCfg: " + broken);
    }

    private bool Valid(int index) => index >= 0 && index < Presets.Length && Presets[index] is not null;

    public void SetEnvirment(int next, float duration)
    {
        // An infinite duration never runs out: the blend would stand at its start and refuse every later preset.
        if (float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "HouseEnvironmentCtrl.SetEnvirment: the duration must be a finite number (0 switches at once)");
        // A script may keep the controller past its scene: its presets would then light the scene that followed.
        // One whose destroy is still due stands to the frame's end, and is still the one GetCurCtrl finds.
        if (IsMissing(this) || IsMissing(SceneObject))
            throw new InvalidOperationException("HouseEnvironmentCtrl.SetEnvirment: this controller was destroyed with its house; it lights nothing more (GetCurCtrl finds the current one)");
        if (_inBlending || next == curIndex) return;
        // An index outside the presets changes nothing, with or without a current preset.
        if (!Valid(next))
        {
            TDebug.logError("HouseEnvironmentCtrl: no preset {0}", next);
            return;
        }
        var to = Presets[next]!;
        var left = curIndex;
        var from = Valid(left) ? Presets[left] : null;
        // Refused here, naming the preset: found by the blend, the failure came a frame later as a bare null
        // reference in the log, after the call had returned as if the blend ran.
        RefuseWithoutMembers(to, next);
        // A blend needs frames: on a controller whose object is inactive its task would never start, and the
        // preset named current would never be shown. There the preset is applied at once.
        if (from is not null && duration != 0f && SceneObject.ActiveInHierarchy)
        {
            RefuseWithoutMembers(from, left);
            curIndex = next;
            StartRoutine(Blend(from, to, duration, left, next));
            return;
        }
        // Named current once shown: a preset that failed to apply (a member list a script emptied out) was taken
        // for the one shown, and asking for it again, once mended, was refused as done.
        to.Execute(this);
        curIndex = next;
    }

    private static void RefuseWithoutMembers(EnvirParam preset, int index)
    {
        if (preset.members is null)
            throw new InvalidOperationException("HouseEnvironmentCtrl.SetEnvirment: preset " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + EnvirParam.NoMembers);
    }

    public void LoopBlend(float duration) => SetEnvirment(NextIndex, duration);

    public void LoopChange() => SetEnvirment(NextIndex, 0f);

    public void BlendTest() => LoopBlend(0.5f);

    // The flag is lowered however the blend ends: finished, stopped by deactivation or destruction, or thrown out of.
    // A blend stopped between two frames ends on its preset at once: curIndex already names it, so a later call
    // for that preset is taken as done, and the house would stay lit halfway between the two for good.
    // A blend that fails (a preset's member list a script broke) gives the index back to the preset it left, so
    // that its preset, once mended, can be asked for again instead of being refused as the one shown.
    private IEnumerator Blend(EnvirParam from, EnvirParam to, float duration, int left, int next)
    {
        _inBlending = true;
        bool waiting = false;
        bool shown = false;
        try
        {
            float elapsed = 0f;
            while (elapsed < duration)
            {
                float percent = elapsed / duration;
                elapsed += Time.DeltaTime;
                EnvirParam.Adjust(this, from, to, percent);
                waiting = true;
                yield return null;
                waiting = false;
            }

            to.Execute(this);
            shown = true;
        }
        finally
        {
            _inBlending = false;
            if (waiting)
            {
                to.Execute(this);
            }
            else if (!shown && curIndex == next)
            {
                curIndex = left;
            }
        }
    }
}
