using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

/// <summary>
/// Above all souvenir containers of a room: registers them by name, switches which kind is edited, finds the
/// container under the pointer, shows each frame whether the chosen souvenir fits there and moves a dragged one.
/// </summary>
[Orvella.Lua.LuaPublished]
public class ContainerMgr : SceneBehaviour
{
    private static float cellWidth = 0.08f;
    private static float cellHigh = 0.08f;

    /// <summary>The cell size of every container; each grid and footprint is counted by it, so it must be a positive number.</summary>
    public static float CellWidth
    {
        get => cellWidth;
        set => cellWidth = CellSize(nameof(CellWidth), value);
    }

    public static float CellHigh
    {
        get => cellHigh;
        set => cellHigh = CellSize(nameof(CellHigh), value);
    }

    static ContainerMgr() => EngineStatics.Register(static () => cellWidth = cellHigh = 0.08f);

    /// <summary>The smallest cell size taken, in world units: a smaller one counts footprints and grids past meaning.</summary>
    private const float MinCellSize = 0.001f;

    // Zero, a negative or a NaN size would make every grid built after it fail (a size divided by zero, an
    // array of negative length) or come out empty, and every footprint be counted wrong; a tiny one counted
    // footprints past what a whole number holds.
    private static float CellSize(string name, float value)
    {
        if (!(value >= MinCellSize) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "ContainerMgr." + name + " must be a number of world units from 0.001 up.");
        return value;
    }

    private readonly Dictionary<string, BaseContainer> containerDic = new();
    private Souvenir? _choseSouvenir;
    public Vector3 point { get; set; }
    private bool _is2D;
    public bool EventEnable { get; set; } = true;
    private bool dragEnable = true;

    public bool DragEnable
    {
        get => dragEnable;
        set
        {
            // Switched off, the preview's cells go dark: the frames that clear and light them no longer run, and
            // they went on showing a fit or a refusal for a souvenir the player could not place.
            bool off = dragEnable && !value;
            dragEnable = value;
            if (off) CancelOwnPreview();
        }
    }

    private Vector3 offset;
    public int Version { get; set; } = 1;
    private Souvenir? _lastSouvenir;
    private Action? _onDragEnd;
    private bool dragSouvenir;
    private int layerMask;

    private const int MaxHandOvers = 16;

    public bool Dragging => dragSouvenir;
    public Vector3 Offset => offset;
    public IReadOnlyDictionary<string, BaseContainer> Containers => Registered();

    private static Vector3 Pointer => Input.TouchCount > 0 ? new Vector3(Input.GetTouch(0).position.x, Input.GetTouch(0).position.y, 0f) : Input.MousePosition;

    // The mask is there from the wake: a script that adds the manager and asks at once what lies under the pointer
    // (before its start) was told nothing lay there, every ray being cast against no layer.
    private void Awake() => layerMask = Layers.GetMask("Default");

    private void Start()
    {
        Registered();
        layerMask = Layers.GetMask("Default");
    }

    // The containers below the manager now: furniture the scripts bring in after the start has its own, and a
    // piece taken away takes its container with it. A later container of the same name replaces an earlier one.
    private Dictionary<string, BaseContainer> Registered()
    {
        containerDic.Clear();
        foreach (var c in GetAllContainer()) containerDic[c.SceneObject.Name] = c;
        return containerDic;
    }

    // The switches below walk every container, not the ones by name: two pieces of one kind carry containers of
    // one name, and each takes the switch.
    public BaseContainer[] GetAllContainer() => SceneObject.GetComponentsInChildren<BaseContainer>(true);

    public void HighLight(bool is2D)
    {
        foreach (var c in GetAllContainer()) c.SetHighLight(c is Container2D == is2D);
        _is2D = is2D;
    }

    public void HighLightActive(bool active) => Transform.SetTransformLayer(active ? "Default" : "Invisible");

    // While a drag runs the held souvenir stays the one that moves and lights cells; a preview chosen or removed
    // meanwhile is the one the drop brings back. Taken at once, the chosen one jumped to the pointer and the held
    // one was left behind.
    public void SetPreViewSouvenir(SceneObject obj)
    {
        if (obj.GetComponent<Souvenir>() is not { } s) return;
        if (dragSouvenir) _lastSouvenir = s;
        else _choseSouvenir = s;
    }

    // The cells the preview lit go dark with it: no later frame clears them once nothing is chosen.
    public void RemovePreViewSouvenir()
    {
        if (dragSouvenir)
        {
            _lastSouvenir = null;
            return;
        }
        CancelOwnPreview();
        _choseSouvenir = null;
    }

    public void SetMode(bool isLow)
    {
        foreach (var c in GetAllContainer()) c.SetSouvenirMode(isLow);
    }

    public void CancelPreHighLight()
    {
        foreach (var c in GetAllContainer()) c.CancelPreHighLight();
    }

    // Only a preview of the manager's own lit cells for it to clear: with none, the marks are a script's timed
    // previews, which end at their own time.
    private void CancelOwnPreview()
    {
        if (_choseSouvenir is not null) CancelPreHighLight();
    }

    public Souvenir? GetSelectSouvenir() => GetSelectContainer(_is2D) is { } c ? c.GetClickSouvenir(point) : null;

    public BaseContainer? GetSelectContainer(bool is2D)
    {
        if (Camera.Main is not { } cam) return null;
        var hits = Physics.RaycastAll(cam.ScreenPointToRay(Pointer - offset), 10f, layerMask);
        foreach (var h in hits)
        {
            if (h.collider.GetComponent<BaseContainer>() is { } c && c is Container2D == is2D)
            {
                point = h.point;
                return c;
            }
        }
        return null;
    }

    public BaseContainer? GetSelectContainer()
    {
        if (Camera.Main is not { } cam) return null;
        var hits = Physics.RaycastAll(cam.ScreenPointToRay(Pointer - offset), 10f, layerMask);
        for (int i = hits.Length - 1; i >= 0; i--)
        {
            if (hits[i].collider.GetComponent<BaseContainer>() is { } c)
            {
                point = hits[i].point;
                return c;
            }
        }
        return null;
    }

    public void DragSouvenir(Souvenir souvenir, Action? onDragEnd)
    {
        // Refused before anything changes: a drag of nothing would still end with the drop callback.
        if (EngineObject.IsMissing(souvenir)) throw new ArgumentNullException(nameof(souvenir), "ContainerMgr.DragSouvenir needs a souvenir; it was nil or destroyed.");
        // Only a running manager sees the release (a hidden one drops its drag as it goes): started on a hidden one,
        // the drag held the souvenir until the manager was shown, and it then followed the bare pointer.
        if (!IsActiveAndEnabled) throw new InvalidOperationException("ContainerMgr.DragSouvenir: the manager " + SceneObject.Name + " is hidden or switched off, so it would never see the release that ends the drag.");
        // A drag still running is dropped first, so its owner hears the end of it rather than having its callback
        // replaced; a drag that drop callback starts is dropped in turn. Its error belongs to it, not to this drag.
        for (int handed = 0; dragSouvenir; handed++)
        {
            if (handed == MaxHandOvers) throw new InvalidOperationException("ContainerMgr.DragSouvenir: each drop callback of the running drag started another drag, " + MaxHandOvers + " times over");
            try
            {
                OnStopDrag();
            }
            catch (Exception e)
            {
                Log.Exception(e, "ContainerMgr " + SceneObject.Name + ": the drop callback of the drag that DragSouvenir replaced");
            }
        }
        dragSouvenir = true;
        _lastSouvenir = _choseSouvenir;
        _choseSouvenir = souvenir;
        _onDragEnd = onDragEnd;
        var cam = Camera.Main;
        // A souvenir behind the camera has no pixel to keep a grip on (its projection is mirrored): it goes under the pointer.
        offset = cam is not null && cam.TryWorldToScreenPoint(souvenir.Transform.Position, out var screen) ? Pointer - new Vector3(screen.x, screen.y, 0f) : Vector3.Zero;
    }

    public void OnStopDrag()
    {
        CancelPreHighLight();
        bool ended = dragSouvenir;
        dragSouvenir = false;
        // The souvenir previewed before the drag comes back before the drop callback runs, so that a preview the
        // callback chooses or removes is the one that stays, and a callback that raises still ends the drag.
        if (ended) _choseSouvenir = _lastSouvenir;
        try
        {
            if (ended) _onDragEnd?.Invoke();
        }
        finally
        {
            // One that started another drag keeps that drag's grip.
            if (!dragSouvenir) offset = Vector3.Zero;
        }
    }

    // A hidden or destroyed manager never sees the release: the drag is dropped here, so its callback runs and
    // whoever started it (the camera switched off, a souvenir lifted from its place) can put things back. The cells
    // a preview lit go dark as well, as no frame of this manager clears them any more.
    private void OnDisable()
    {
        if (dragSouvenir) OnStopDrag();
        else CancelOwnPreview();
    }

    private static bool Released => Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended);

    private void Update()
    {
        // With drags off nothing moves or lights up, but a release still ends the drag: missed, the souvenir
        // would follow the bare pointer once drags are on again, until some later release.
        if (!DragEnable)
        {
            if (dragSouvenir && Released) OnStopDrag();
            return;
        }
        if (_choseSouvenir is not null)
        {
            CancelPreHighLight();
            // A souvenir destroyed while chosen is let go of, and the cells it lit stay dark.
            if (EngineObject.IsMissing(_choseSouvenir)) _choseSouvenir = null;
            else if (GetSelectContainer(_is2D) is { } c) c.PreHighLight(_choseSouvenir, point);
        }
        if (!dragSouvenir) return;
        // The game camera's static outlives its camera after a scene change: a destroyed one sees no room to drag over.
        if (_choseSouvenir is not null && GameLogic.OrvellaCamera.gameCam is { IsDestroyed: false } game)
        {
            var ray = game.ScreenPointToRay(Pointer - offset);
            int range = Layers.NameToLayer("DragRange");
            if (range >= 0 && Physics.Raycast(ray, out var hit, 10f, 1 << range)) _choseSouvenir.Transform.Position = hit.point;
        }
        if (Released) OnStopDrag();
    }
}
