/*
 * Binds animation curves to scene objects and moves float values in and out of them. MapOf looks
 * up or builds a clip's map, calling Bind for each curve; Bind finds the object under the root,
 * Resolve locates the component or member, and Read captures the starting value into the shared
 * defaults array. Callers then take a channel through the map's index and hand its values to
 * Write. Channel indices and slots stay fixed until Rebind clears them, after which a map has to
 * be asked for again.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// The properties an animator's clips drive, each bound once by path to its object and kept until a
/// re-bind. Values live in one float array (a channel's width in consecutive slots); the value found at
/// binding is the default written back when no clip drives the channel.
/// </summary>
internal sealed class PoseChannels
{
    /// <summary>
    /// Bind sets the transform and object; Resolve fills the further references that the target
    /// kind needs. A channel joins the list only once Resolve has succeeded, which is what lets
    /// Read and Write dereference them without null checks.
    /// </summary>
    internal sealed class Channel
    {
        public required CurveTarget Target;
        public required string Path;
        public required string Property;
        /// <summary>
        /// Start of this channel's run in the defaults array: a position bound first takes slots 0
        /// to 2, and a rotation bound next starts at slot 3 and takes four.
        /// </summary>
        public required int Slot;
        public required int Width;
        public Transform? Transform;
        public SceneObject? Object;
        public SkinnedMeshRenderer? Skin;
        public int ShapeIndex = -1;
        public Renderer? Renderer;
        public int PropertyId;
        public object? Component;
        public FieldInfo? Field;
        public PropertyInfo? Member;
        public bool IsBool;
    }

    private readonly Transform _root;
    private readonly List<Channel> _channels = new();
    /// <summary>
    /// Clips that drive the same property at the same path share one channel through this key. A
    /// failed binding is stored as -1.
    /// </summary>
    private readonly Dictionary<(string, CurveTarget, string), int> _byKey = new();
    private readonly Dictionary<AnimationClip, (int Version, int[] Map)> _clips = new();
    private float[] _defaults = Array.Empty<float>();
    /// <summary>
    /// Keyed by the bound object instead of its path, so a default is still found after the object
    /// has moved or been renamed under the root.
    /// </summary>
    private readonly Dictionary<(object, CurveTarget, string), float[]> _keptDefaults = new();
    private int _slots;

    public PoseChannels(Transform root) => _root = root;

    public int SlotCount => _slots;
    public int Count => _channels.Count;
    public Channel this[int i] => _channels[i];
    public ReadOnlySpan<float> Defaults => _defaults;

    /// <summary>Raised when slots were added, so that callers can grow their scratch arrays.</summary>
    public int Generation { get; private set; }

    /// <summary>Channel index per curve of the clip, -1 for a curve with nothing at its path.</summary>
    public int[] MapOf(AnimationClip clip)
    {
        // The map is rebuilt when the clip's curve version changes; channels bound for its earlier
        // curves keep their slots until Rebind. The cached array itself is returned, so a caller
        // that wrote to it would change later lookups.
        if (_clips.TryGetValue(clip, out var known) && known.Version == clip.CurveVersion) return known.Map;
        var curves = clip.Curves;
        var map = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++) map[i] = Bind(curves[i]);
        _clips[clip] = (clip.CurveVersion, map);
        return map;
    }

    /// <summary>Forgets every binding; defaults of targets that are bound again are kept, not re-read from the pose.</summary>
    public void Rebind()
    {
        // The defaults have to be copied out before the clearing below, because slots mean nothing
        // once the channels are gone.
        foreach (var c in _channels)
        {
            var owner = OwnerOf(c);
            if (owner is not null) _keptDefaults[(owner, c.Target, c.Property)] = _defaults.AsSpan(c.Slot, c.Width).ToArray();
        }
        _channels.Clear();
        _byKey.Clear();
        _clips.Clear();
        _slots = 0;
        _defaults = Array.Empty<float>();
        // The generation also rises here, where slots are dropped, so a change in it doesn't
        // always mean more slots.
        Generation++;
    }

    private static object? OwnerOf(Channel c) => c.Target switch
    {
        CurveTarget.Position or CurveTarget.Rotation or CurveTarget.Scale => c.Transform,
        CurveTarget.Active => c.Object,
        CurveTarget.BlendShape => c.Skin,
        CurveTarget.Material => c.Renderer,
        _ => c.Component,
    };

    private int Bind(ClipCurve curve)
    {
        var key = (curve.Path, curve.Target, curve.Property);
        if (_byKey.TryGetValue(key, out var existing)) return existing;
        var t = curve.Path.Length == 0 ? _root : _root.Find(curve.Path);
        if (t is null)
        {
            // The miss is remembered, which saves a search for each later clip, but an object
            // added at this path afterwards stays unbound until Rebind.
            _byKey[key] = -1;
            return -1;
        }
        var c = new Channel { Target = curve.Target, Path = curve.Path, Property = curve.Property, Slot = _slots, Width = curve.Width, Transform = t, Object = t.SceneObject };
        // This has to come before OwnerOf and Read, which use the references it fills in.
        if (!Resolve(c))
        {
            _byKey[key] = -1;
            return -1;
        }
        _slots += c.Width;
        // Resizing keeps the earlier channels' defaults but allocates a new array, so a Defaults
        // span taken before this point still views the old one.
        Array.Resize(ref _defaults, _slots);
        var owner = OwnerOf(c);
        // A kept value wins over the current one, since at a re-bind the object may be standing in
        // a pose that a clip wrote.
        if (owner is not null && _keptDefaults.TryGetValue((owner, c.Target, c.Property), out var kept)) kept.CopyTo(_defaults, c.Slot);
        else Read(c, _defaults.AsSpan(c.Slot, c.Width));
        _channels.Add(c);
        _byKey[key] = _channels.Count - 1;
        Generation++;
        return _channels.Count - 1;
    }

    private static bool Resolve(Channel c)
    {
        var o = c.Object!;
        switch (c.Target)
        {
            case CurveTarget.BlendShape:
                c.Skin = o.GetComponent<SkinnedMeshRenderer>();
                // A missing renderer, mesh or shape all end as a negative index, and the curve is
                // left unbound.
                c.ShapeIndex = c.Skin?.SharedMesh?.GetBlendShapeIndex(c.Property) ?? -1;
                return c.ShapeIndex >= 0;
            case CurveTarget.Material:
                c.Renderer = o.GetComponent<Renderer>();
                c.PropertyId = Shader.PropertyToID(c.Property);
                return c.Renderer is not null;
            case CurveTarget.Field:
                // Splitting at the last dot lets the type be a full name: "Game.Lamp.glow" gives
                // type "Game.Lamp" and member "glow". No dot (-1) or a leading one (0) is refused.
                int dot = c.Property.LastIndexOf('.');
                if (dot <= 0) return false;
                string typeName = c.Property[..dot], member = c.Property[(dot + 1)..];
                foreach (var comp in o.ComponentSnapshot())
                {
                    var type = comp.GetType();
                    // The first component whose simple or full type name matches decides the
                    // result; later ones of the same type aren't tried, even if its member is
                    // unsuitable.
                    if (type.Name != typeName && type.FullName != typeName) continue;
                    const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                    c.Component = comp;
                    c.Field = type.GetField(member, flags);
                    if (c.Field is null) c.Member = type.GetProperty(member, flags);
                    var valueType = c.Field?.FieldType ?? c.Member?.PropertyType;
                    // Also refuses a member that doesn't exist, as its type is then null and
                    // equals neither.
                    if (valueType != typeof(float) && valueType != typeof(bool)) return false;
                    c.IsBool = valueType == typeof(bool);
                    return c.Member is null || c.Member.CanWrite;
                }
                return false;
            default:
                return true;
        }
    }

    private static void Read(Channel c, Span<float> into)
    {
        switch (c.Target)
        {
            case CurveTarget.Position:
                var p = c.Transform!.LocalPosition;
                into[0] = p.x; into[1] = p.y; into[2] = p.z;
                break;
            case CurveTarget.Scale:
                var s = c.Transform!.LocalScale;
                into[0] = s.x; into[1] = s.y; into[2] = s.z;
                break;
            case CurveTarget.Rotation:
                var q = c.Transform!.LocalRotation;
                into[0] = q.x; into[1] = q.y; into[2] = q.z; into[3] = q.w;
                break;
            case CurveTarget.Active:
                into[0] = c.Object!.ActiveSelf ? 1f : 0f;
                break;
            case CurveTarget.BlendShape:
                into[0] = c.Skin!.GetBlendShapeWeight(c.ShapeIndex);
                break;
            case CurveTarget.Material:
                // Reads the shared material, while Write goes through Material; a renderer without
                // one gives 0.
                into[0] = c.Renderer!.SharedMaterial?.GetFloat(c.PropertyId) ?? 0f;
                break;
            case CurveTarget.Field:
                object? v = c.Field is not null ? c.Field.GetValue(c.Component) : c.Member!.GetValue(c.Component);
                // Bools travel as 1 or 0, the form Write turns back with its 0.5 threshold.
                into[0] = v is bool b ? (b ? 1f : 0f) : v is float f ? f : 0f;
                break;
        }
    }

    /// <summary>Writes a channel's value to its target; a target destroyed since binding is passed over.</summary>
    public static void Write(Channel c, ReadOnlySpan<float> v)
    {
        if (c.Object is null || c.Object.IsDestroyed) return;
        switch (c.Target)
        {
            case CurveTarget.Position:
                c.Transform!.LocalPosition = new Vector3(v[0], v[1], v[2]);
                break;
            case CurveTarget.Scale:
                c.Transform!.LocalScale = new Vector3(v[0], v[1], v[2]);
                break;
            case CurveTarget.Rotation:
                c.Transform!.LocalRotation = new Quaternion(v[0], v[1], v[2], v[3]);
                break;
            case CurveTarget.Active:
                // Interpolated values between 0 and 1 switch above one half: 0.5 is still off,
                // 0.51 is on. SetActive is called only on a change.
                bool on = v[0] > 0.5f;
                if (c.Object.ActiveSelf != on) c.Object.SetActive(on);
                break;
            case CurveTarget.BlendShape:
                // The component can be destroyed while its object lives on, so it needs its own
                // check besides the one at the top.
                if (!c.Skin!.IsDestroyed) c.Skin.SetBlendShapeWeight(c.ShapeIndex, v[0]);
                break;
            case CurveTarget.Material:
                // Comparing first avoids setting a value the material already holds.
                if (!c.Renderer!.IsDestroyed && c.Renderer.Material is { } m && m.GetFloat(c.PropertyId) != v[0]) m.SetFloat(c.PropertyId, v[0]);
                break;
            case CurveTarget.Field:
                // Reflection needs the box to hold the member's own type: a boxed float can't be
                // set on a bool member, so the conversion happens here.
                object value = c.IsBool ? v[0] > 0.5f : v[0];
                if (c.Field is not null) c.Field.SetValue(c.Component, value);
                else c.Member!.SetValue(c.Component, value);
                break;
        }
    }
}
