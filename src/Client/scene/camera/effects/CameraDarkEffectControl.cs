using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

/// <summary>Darkens the whole picture except soft clear circles around chosen objects.</summary>
[Orvella.Lua.LuaPublished]
public class CameraDarkEffectControl : SceneBehaviour
{
    public const int MaxItems = 16;
    // The ids of "_Item0", "_Item1", …, grown as far as any darkening has had items: past the shader's sixteen the
    // names were built anew for each item in every frame.
    private static readonly List<int> ItemIds = BuildIds();

    public int _smoothLength { get; set; } = 15;
    public Color _darkColor { get; set; } = new(0f, 0f, 0f, 0f);
    private List<CameraDarkItem> items = new();

    /// <summary>The highlighted objects; a script that sets nil empties the list rather than failing each frame.</summary>
    public List<CameraDarkItem> _items
    {
        get => items;
        set => items = value ?? new List<CameraDarkItem>();
    }
    public Material? _mainMaterial { get; set; }
    private Camera? _mainCamera;
    private List<Vector4>? _itemDatas;
    private int _tmpScreenHeight;
    private string? gDeviceVersion;
    public bool isIndoorSet { get; set; }
    private Tween? _fade;
    private bool _toldOfNil;

    private static List<int> BuildIds()
    {
        var ids = new List<int>(MaxItems);
        GrowIds(ids, MaxItems);
        return ids;
    }

    private static void GrowIds(List<int> ids, int count)
    {
        while (ids.Count < count) ids.Add(Shader.PropertyToID("_Item" + ids.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private void OnEnable()
    {
        _mainCamera = GetComponent<Camera>();
        gDeviceVersion = DeviceProfile.GraphicsDeviceType;
        _mainMaterial ??= EffectMaterials.Make(EffectMaterials.Darken);
    }

    public void DarkColorLerp(float end, float seconds)
    {
        // Each fade starts from the alpha the colour holds: a NaN let in here stayed in every later fade.
        if (!float.IsFinite(end))
        {
            throw new ArgumentException("CameraDarkEffectControl.DarkColorLerp takes a finite end alpha, not " + end.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Endless, the fade never arrived: the darkness stood where it was for good.
        if (float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentException("CameraDarkEffectControl.DarkColorLerp takes a finite number of seconds, not inf", nameof(seconds));
        }
        _fade?.Kill();
        _fade = Tweens.To(() => _darkColor.a, a => _darkColor = new Color(_darkColor.r, _darkColor.g, _darkColor.b, a), end, seconds).SetTarget(this);
    }

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_itemDatas is null || _itemDatas.Count != _items.Count) _itemDatas = new List<Vector4>(new Vector4[_items.Count]);
        _tmpScreenHeight = Screen.Height;
        if (_mainCamera is not null && _mainMaterial is not null)
        {
            _mainMaterial.SetInt("_SmoothLength", _smoothLength);
            _mainMaterial.SetColor("_DarkColor", _darkColor);
            _mainMaterial.SetInt("_ItemCnt", _itemDatas.Count);
            bool flipY = isIndoorSet && gDeviceVersion is not null && !gDeviceVersion.StartsWith("OpenGL", StringComparison.Ordinal);
            bool sawNil = false;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                var v = Vector4.Zero;
                if (item is null)
                {
                    sawNil = true;
                }
                else if (!item.HasTarget || item.IsBeforeCamera(_mainCamera))
                {
                    // With no target (none given, or destroyed) the offset alone places the circle, from the
                    // screen's origin: scripts point at a fixed spot of the screen that way.
                    // A target behind the camera clears no circle: its projection would be the mirror image of it.
                    var p = item.GetScreenPosition(_mainCamera);
                    v = new Vector4(p.x + item.offset.x, p.y + item.offset.y, item.radius, 0f);
                    if (flipY) v.y = _tmpScreenHeight - p.y + item.offset.y;
                }
                _itemDatas[i] = v;
                // The shader holds sixteen; the values of the rest are still recorded.
                if (i == ItemIds.Count) GrowIds(ItemIds, i + 1);
                _mainMaterial.SetVector(ItemIds[i], v);
            }
            // A nil a script put among the items is a circle of radius 0: said once, not every frame, and the
            // picture still passes through.
            if (sawNil && !_toldOfNil) Log.Warning("CameraDarkEffectControl on " + SceneObject.Name + ": _items holds nil, which clears no circle");
            _toldOfNil = sawNil;
        }
        // Without a material the picture passes unchanged rather than going black.
        if (_mainMaterial is null) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, _mainMaterial, 0);
    }
}
