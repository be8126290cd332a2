using System;
using Engine;

/// <summary>A placeable souvenir: its box collider's size gives its footprint in cells.</summary>
[Orvella.Lua.LuaPublished]
public class Souvenir : SceneBehaviour
{
    public int Width { get; set; }
    public int High { get; set; }
    private BoxCollider? _collider;

    // A collider the scripts destroyed and put anew is followed: placing switched off the dead one and left the
    // new one answering rays on a placed souvenir. The footprint stays the one taken at the wake (see Refit).
    public BoxCollider? Collider
    {
        get
        {
            if (_collider is not null && ObjectLifetime.IsGoing(_collider) && !IsDestroyed)
            {
                _collider = ObjectLifetime.Standing<BoxCollider>(SceneObject);
            }
            return _collider;
        }
        set => _collider = value;
    }
    public int HeadX { get; set; }
    public int HeadY { get; set; }
    public bool is2D { get; set; }
    public int Id { get; set; }
    public BaseContainer? Container { get; set; }

    protected virtual void Awake()
    {
        Collider = GetComponent<BoxCollider>();
        Refit();
    }

    /// <summary>Recounts the footprint from the collider's world size (a cell partly covered counts whole).</summary>
    public void Refit()
    {
        if (_collider is null) return;
        var s = _collider.Bounds.Size;
        High = (int)Math.Ceiling(Math.Round(s.y / ContainerMgr.CellHigh, 4));
        Width = (int)Math.Ceiling(Math.Round(s.x / ContainerMgr.CellWidth, 4));
    }

    // A souvenir destroyed where it stands (sold, put away by a script that forgot to take it off) gives its
    // cells back: kept, they stayed taken for good and a tap on them picked up the destroyed souvenir.
    protected virtual void OnDestroy()
    {
        if (Container is { } c && !EngineObject.IsMissing(c) && c.SouvenirList.Contains(this)) c.RemoveSouvenir(this);
    }

    public virtual void OnClick()
    {
    }

    public virtual void SetMode(bool isLow) => SetShadowActive(isLow);

    public virtual void SetShadowActive(bool active)
    {
    }
}

/// <summary>A souvenir with a low- and a medium-detail model and a shadow.</summary>
[Orvella.Lua.LuaPublished]
public class Souvenir3D : Souvenir
{
    public SceneObject? Low { get; set; }
    public SceneObject? Mid { get; set; }
    public SceneObject? Shadow { get; set; }

    public override void SetMode(bool isLow)
    {
        SetShadowActive(isLow);
        // A model destroyed in the scene is as missing as one never set.
        if (Low is not { IsDestroyed: false } low)
        {
            TDebug.logError("纪念品{0}没有低模 ", SceneObject.Name);
            return;
        }
        low.SetActive(isLow);
        if (Mid is { IsDestroyed: false } mid) mid.SetActive(!isLow);
        else TDebug.logError("纪念品{0}没有中模 ", SceneObject.Name);
    }

    public override void SetShadowActive(bool active)
    {
    }
}
