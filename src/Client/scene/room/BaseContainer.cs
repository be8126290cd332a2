using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

/// <summary>
/// A place that holds souvenirs: a grid of square cells over its box collider. It answers the fit test, places
/// souvenirs on their footprint and shows the cells; the scripts decide what to keep.
/// </summary>
[Orvella.Lua.LuaPublished]
public class BaseContainer : SceneBehaviour
{
    public const string CellViewPath = "Models/souvenir/Cube.prefab";

    private List<Souvenir> souvenirs = new();

    /// <summary>The souvenirs placed here. Scripts may edit it: a nil or a destroyed souvenir in it is passed over.</summary>
    public List<Souvenir> SouvenirList { get => souvenirs; set => souvenirs = value ?? new List<Souvenir>(); }

    // What is placed here, leaving out what a script put in the list that is no souvenir (any more).
    private List<Souvenir> Standing() => SouvenirList.FindAll(static s => s is not null && !EngineObject.IsMissing(s));
    private BoxCollider? _box;

    // The box the grid lies over. One the scripts destroyed and put anew (to resize the piece) is followed:
    // the dead one kept its old size for the grid and took the highlight's switching while the new one answered rays.
    protected BoxCollider? _collider
    {
        get
        {
            if (ObjectLifetime.IsGoing(_box) && !IsDestroyed) _box = ObjectLifetime.Standing<BoxCollider>(SceneObject);
            return _box;
        }
        set => _box = value;
    }
    private Cell[,] cells = new Cell[0, 0];

    // A nil grid is an empty one, which every call tells apart from the size the container says it has; left nil,
    // each call failed on a missing value without saying which.
    public Cell[,] Cells { get => cells; set => cells = value ?? new Cell[0, 0]; }
    public int High { get; set; }
    public int Width { get; set; }
    protected Transform? _tran;
    public bool isLow { get; set; } = true;
    public Vector3 LowModeAngle { get; set; }

    public BoxCollider? BoxCollider => _collider;

    protected virtual void Awake()
    {
        _tran = Transform;
        _collider = GetComponent<BoxCollider>();
    }

    // Far more than a wall or floor of the house holds (a 10 m wall at the default cell size is 125 × 125).
    private const int MaxCells = 1 << 14;

    public Cell Cell(int row, int column)
    {
        // A grid set to nil (or one smaller than the container says) is named here too: the bare lookup said only
        // that some index was out of range.
        CheckGrid(nameof(Cell));
        if (row < 0 || row >= High || column < 0 || column >= Width)
        {
            throw new ArgumentOutOfRangeException(row < 0 || row >= High ? nameof(row) : nameof(column), string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0}: container {1} has rows 0 to {2} and columns 0 to {3}, not row {4}, column {5}", Call(nameof(Cell)), Name, High - 1, Width - 1, row, column));
        }
        return Cells[row, column];
    }

    // High and Width are the scripts' to write, but the grid changes only with Init: sizes past the cells that
    // exist indexed outside them, and the script was told only that some index was out of range.
    // Each refusal names the call the script made, as the scripts hold it: unnamed, it reached them after the
    // runtime's exception name.
    private protected void CheckGrid(string call)
    {
        if (High > Cells.GetLength(0) || Width > Cells.GetLength(1))
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0}: container {1} is set to {2} × {3} cells (Width × High) but its grid holds {4} × {5}; Init builds the grid anew", Call(call), Name, Width, High, Cells.GetLength(1), Cells.GetLength(0)));
        }
    }

    private string Call(string member) => GetType().Name + "." + member;

    // The head cell of a footprint on a grid with no cells: there is none, and the script is told why.
    private protected void CheckNotEmpty(string call)
    {
        CheckGrid(call);
        if (High <= 0 || Width <= 0)
        {
            throw new InvalidOperationException(Call(call) + ": container " + Name + " has no cells (Init has not run, or its box is smaller than one cell), so no cell starts a footprint");
        }
    }

    public void Init()
    {
        _tran ??= Transform;
        var c = _collider?.Size ?? Vector3.Zero;
        // Truncated, unlike a souvenir's footprint: a partly covered edge holds no cell. The ratio is first
        // rounded to four places, so a side of exactly 13 cells that divides to 12.999999 in floats keeps its 13th.
        double high = Math.Floor(Math.Round(c.y / ContainerMgr.CellHigh, 4)), wide = Math.Floor(Math.Round(c.x / ContainerMgr.CellWidth, 4));
        // Every cell gets a look of its own: a box (or a cell size) off by some powers of ten asked for millions
        // of them, or for more than an array holds, and the grid is refused before any is made. So is a side past
        // that many with no cell across: its rows (or columns) were walked one by one, a billion of them.
        if (high > 0 && wide > 0 && high * wide > MaxCells || high > MaxCells || wide > MaxCells)
        {
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0}: container {1}: a box of {2} × {3} holds {4:0} × {5:0} cells of {6} × {7}, more than {8}", Call(nameof(Init)), Name, c.x, c.y, wide, high, ContainerMgr.CellWidth, ContainerMgr.CellHigh, MaxCells));
        }
        High = Math.Max(0, (int)high);
        Width = Math.Max(0, (int)wide);
        Cells = new Cell[High, Width];
        SceneObject? template = null;
        bool looked = false;
        for (int r = 0; r < High; r++)
        {
            for (int col = 0; col < Width; col++)
            {
                var cell = new Cell(col, r);
                Cells[r, col] = cell;
                var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0},{1}", r, col);
                var view = _tran.Find(name);
                if (view is null)
                {
                    // The cell template is looked up once per grid, however many views are missing.
                    if (!looked)
                    {
                        // A package without the template gets the built-in tiles, without a failed load.
                        bool packaged = Res.ResLoaderCore.IsInit && Res.ResLoaderCore.instance.GetAssetEntryByAssetName("Assets/RawResources/" + CellViewPath) is not null;
                        template = packaged ? Res.ResLoader.Load<SceneObject>(CellViewPath) : null;
                        looked = true;
                    }
                    var made = template is not null ? Instantiate(template, _tran) : BuiltInCellView(_tran);
                    made.Name = name;
                    view = made.Transform;
                    view.SetAsLastSibling();
                    view.SetTransformLayer("Invisible");
                    // Views made at run time are laid out like authored ones.
                    view.LocalPosition = GetLocalCellPos(col, r);
                    view.Rotation = _tran.Rotation;
                    view.LocalScale = new Vector3(ContainerMgr.CellWidth, ContainerMgr.CellHigh, this is Container3D ? c.z : 0.02f);
                }
                cell.cellView = view.SceneObject.GetComponent<SouvenirMeshCell>();
                cell.active = view.SceneObject.ActiveSelf;
            }
        }
        // A grid built again (a refresh recreating its views) still holds the souvenirs that stand on it: new
        // cells all free had them stand on cells that showed free, took others on top and found nothing on a tap.
        foreach (var s in Standing()) Occupy(s);
        UpdateCells();
    }

    // Marks the cells of a placed souvenir's footprint, as far as they lie on the grid.
    private void Occupy(Souvenir souvenir)
    {
        for (int i = Math.Max(0, souvenir.HeadX); i < Math.Min(Width, souvenir.HeadX + souvenir.Width); i++)
        {
            for (int j = Math.Max(0, souvenir.HeadY); j < Math.Min(High, souvenir.HeadY + souvenir.High); j++)
            {
                Cells[j, i].enable = false;
                Cells[j, i].Souvenir = souvenir;
            }
        }
    }

    // The look of a cell when the package has no cell template: a flat tile with the default materials.
    private static SceneObject BuiltInCellView(Transform parent)
    {
        var o = new SceneObject("cell");
        o.Transform.SetParent(parent, false);
        o.AddComponent<MeshFilter>().SharedMesh = CellMaterials.Mesh;
        o.AddComponent<MeshRenderer>();
        var v = o.AddComponent<SouvenirMeshCell>();
        v.sharedLooks = true;
        v.TakeSharedLooks();
        return o;
    }

    /// <summary>The local centre of a (fractional) cell.</summary>
    public Vector3 GetLocalCellPos(float x, float y) =>
        new((x - Width * 0.5f + 0.5f) * ContainerMgr.CellWidth, (y - High * 0.5f + 0.5f) * ContainerMgr.CellHigh, 0f);

    /// <summary>The cell under a world point, clamped into the grid: every point yields a cell.</summary>
    public Cell? GetSelectCell(Vector3 point) => SelectCell(point, nameof(GetSelectCell));

    private Cell? SelectCell(Vector3 point, string call)
    {
        CheckGrid(call);
        CheckPoint(point, call);
        if (High <= 0 || Width <= 0) return null;
        var p = Transform.InverseTransformPoint(point);
        int col = Math.Clamp((int)MathF.Floor(p.x / ContainerMgr.CellWidth + Width * 0.5f), 0, Width - 1);
        int row = Math.Clamp((int)MathF.Floor(p.y / ContainerMgr.CellHigh + High * 0.5f), 0, High - 1);
        return Cells[row, col];
    }

    // A point off the edge is at the nearest edge cell, but one that is no point at all (a NaN, say from a ray
    // that met nothing) lies nowhere: it came out as the corner cell, where it fitted, lit and tapped a souvenir.
    // An infinite coordinate is no nearer an edge: brought into the container's space it turns the others to NaN.
    private void CheckPoint(Vector3 point, string call)
    {
        if (float.IsNaN(point.x) || float.IsNaN(point.y) || float.IsNaN(point.z))
            RefusePoint(point, call, "NaN");
        if (float.IsInfinity(point.x) || float.IsInfinity(point.y) || float.IsInfinity(point.z))
            RefusePoint(point, call, "infinite");
    }

    private void RefusePoint(Vector3 point, string call, string what) =>
        throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0}: the point {1} on container {2} is not a place (a coordinate is {3})", Call(call), point, Name, what), nameof(point));

    public virtual Cell FindStartCell(Cell cell, int w, int h)
    {
        CheckNotEmpty(nameof(FindStartCell));
        Given(cell, nameof(FindStartCell));
        return Cells[Math.Clamp(cell.Y - h / 2, 0, High - 1), Math.Clamp(cell.X - w / 2, 0, Width - 1)];
    }

    public CalCellRes GetInsertCell(Vector3 point, Souvenir souvenir) =>
        GetInsertCell(point, Given(souvenir, nameof(GetInsertCell)).High, souvenir.Width);

    // A nil souvenir has no size to fit, place or mark, nor cells to give back: told by the call's name, not by the platform's null-reference text
    // (inside a timed preview's routine, where its call back then never came).
    protected Souvenir Given(Souvenir? souvenir, string member) =>
        souvenir ?? throw new ArgumentNullException(nameof(souvenir), GetType().Name + "." + member + ": a souvenir is needed; souvenir was nil");

    // No cell is no place: told by the call's name, as no souvenir is.
    protected Cell Given(Cell? cell, string member) =>
        cell ?? throw new ArgumentNullException(nameof(cell), GetType().Name + "." + member + ": a cell is needed; cell was nil");

    public CalCellRes GetInsertCell(Vector3 point, int high, int width) => InsertCell(point, high, width, nameof(GetInsertCell));

    private CalCellRes InsertCell(Vector3 point, int high, int width, string call)
    {
        var res = new CalCellRes();
        var k = SelectCell(point, call);
        if (k is null)
        {
            res.ErrorCode = 2;
            return res;
        }
        if (!k.enable)
        {
            res.ErrorCode = 1;
            return res;
        }
        var s = FindStartCell(k, width, high);
        res.ErrorCode = Check(s.X, s.Y, width, high);
        if (res.ErrorCode == 0) res.cell = s;
        return res;
    }

    // The footprint's checks in their order: rows, then columns, then taken cells, then holes.
    private int Check(int x, int y, int w, int h)
    {
        // A footprint less than nothing (a script's) covers no cell, so no cell would refuse it.
        if (h < 0) return 2;
        if (w < 0) return 3;
        for (int i = x; i < x + w; i++)
        {
            for (int j = y; j < y + h; j++)
            {
                if (j < 0 || j >= High) return 2;
                if (i < 0 || i >= Width) return 3;
                if (!Cells[j, i].enable) return 1;
                if (!Cells[j, i].active) return 2;
            }
        }
        return 0;
    }

    public void UpdateCells()
    {
        foreach (var c in Cells) c.Update();
    }

    public virtual Vector3 GetInsertPos(Souvenir souvenir, float x, float y) => Transform.TransformPoint(GetLocalCellPos(x, y));

    public Vector3 GetSouvenirInsertPos(Souvenir souvenir, Cell cell) =>
        GetSouvenirInsertPos(souvenir, Given(cell, nameof(GetSouvenirInsertPos)).X, cell.Y);

    public Vector3 GetSouvenirInsertPos(Souvenir souvenir, int x, int y) =>
        GetInsertPos(souvenir, x + (Given(souvenir, nameof(GetSouvenirInsertPos)).Width - 1) * 0.5f, y + (souvenir.High - 1) * 0.5f);

    public void AddSouvenir(SceneObject obj, int x, int y)
    {
        if (obj is null) throw new ArgumentNullException(nameof(obj), GetType().Name + "." + nameof(AddSouvenir) + ": an object is needed; obj was nil");
        if (x < 0 || x > Width - 1 || y < 0 || y > High - 1)
        {
            TDebug.logError("坐标越界 x : {0} y : {1} ", x, y);
            return;
        }
        if (obj.GetComponent<Souvenir>() is { } s) AddSouvenir(s, x, y);
    }

    public void AddSouvenir(Souvenir souvenir, int x, int y)
    {
        if (y < 0 || y >= High || x < 0 || x >= Width)
        {
            TDebug.logError("坐标越界 x : {0} y : {1} ", x, y);
            return;
        }
        CheckGrid(nameof(AddSouvenir));
        AddSouvenir(souvenir, Cells[y, x]);
    }

    public void AddSouvenir(Souvenir souvenir, Cell cell)
    {
        // A destroyed souvenir took its cells for good (its own teardown, which gives them back, had run already),
        // and a tap there found nothing. A nil one is no destroyed souvenir, and is told as what it is.
        ArgumentNullException.ThrowIfNull(souvenir);
        Given(cell, nameof(AddSouvenir));
        if (EngineObject.IsMissing(souvenir))
        {
            throw new ArgumentException("the souvenir has been destroyed, so it can't be placed", nameof(souvenir));
        }

        // A footprint past the grid is refused whole: nothing moves and no cell is taken.
        // Counted wide: a footprint a script set near the largest whole number wrapped round past it and was let in.
        // One less than nothing took no cell, and another could be placed on top of it.
        CheckGrid(nameof(AddSouvenir));
        if (cell.X < 0 || cell.Y < 0 || souvenir.Width < 0 || souvenir.High < 0 || (long)cell.X + souvenir.Width > Width || (long)cell.Y + souvenir.High > High)
        {
            TDebug.logError("纪念品{0}放不下 x : {1} y : {2} ", souvenir.SceneObject.Name, cell.X, cell.Y);
            return;
        }
        // A souvenir stands in one place: placed again without being taken off, it leaves the cells it held (here
        // or in another container), which otherwise stayed taken by a souvenir no longer there.
        if (souvenir.Container is { } from && !EngineObject.IsMissing(from) && from.SouvenirList.Contains(souvenir)) from.RemoveSouvenir(souvenir);
        var t = souvenir.Transform;
        t.Position = GetSouvenirInsertPos(souvenir, cell);
        t.EulerAngles = Transform.EulerAngles + (isLow ? LowModeAngle : Vector3.Zero);
        souvenir.HeadX = cell.X;
        souvenir.HeadY = cell.Y;
        SouvenirList.Add(souvenir);
        if (souvenir.Collider is not null) souvenir.Collider.Enabled = false;
        souvenir.Container = this;
        Occupy(souvenir);
        UpdateCells();
    }

    public void RemoveSouvenir(Souvenir souvenir)
    {
        Given(souvenir, nameof(RemoveSouvenir));
        if (souvenir.Collider is not null && !souvenir.Collider.IsDestroyed) souvenir.Collider.Enabled = true;
        SouvenirList.Remove(souvenir);
        foreach (var c in Cells)
        {
            if (!ReferenceEquals(c.Souvenir, souvenir)) continue;
            c.enable = true;
            c.Souvenir = null;
        }
        UpdateCells();
    }

    public void PreHighLight(Souvenir souvenir, Vector3 point)
    {
        Given(souvenir, nameof(PreHighLight));
        if (High == 0 || Width == 0) return;
        var res = InsertCell(point, souvenir.High, souvenir.Width, nameof(PreHighLight));
        if (res.ErrorCode == 0 && res.cell is { } head)
        {
            for (int i = head.X; i < head.X + souvenir.Width; i++)
            {
                for (int j = head.Y; j < head.Y + souvenir.High; j++) Cells[j, i].preHighLight = true;
            }
        }
        else if (SelectCell(point, nameof(PreHighLight)) is { } k)
        {
            int x0 = Math.Clamp(k.X - souvenir.Width / 2, 0, Width - 1), x1 = Math.Clamp(x0 + souvenir.Width - 1, 0, Width - 1);
            int y0 = Math.Clamp(k.Y - souvenir.High / 2, 0, High - 1), y1 = Math.Clamp(y0 + souvenir.High - 1, 0, High - 1);
            for (int i = x0; i <= x1; i++)
            {
                for (int j = y0; j <= y1; j++) Cells[j, i].failPreHighLight = true;
            }
        }
        UpdateCells();
    }

    /// <summary>
    /// Marks where the souvenir would go for <paramref name="time"/> seconds, then calls back. A preview cut short
    /// by its container being switched off or destroyed calls back all the same, on the next frame.
    /// </summary>
    public void PreHighLight(Souvenir souvenir, Vector3 point, float time, Action back)
    {
        // Refused before anything is marked: a wait of NaN would end its routine without the call back.
        // The texts name the call by the container's own class, as the scripts hold it: by the bare member they were
        // told it twice, the runtime's exception name between.
        if (float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), GetType().Name + ".PreHighLight: time is a number of seconds, not NaN");
        // Nor does an endless one: its cells stayed lit and its call back never came.
        if (float.IsPositiveInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), GetType().Name + ".PreHighLight: time is a number of seconds, not an endless wait");
        Given(souvenir, nameof(PreHighLight));
        // Refused here too: inside the routine the call back would never come.
        CheckPoint(point, nameof(PreHighLight));
        if (back is null) throw new ArgumentNullException(nameof(back), GetType().Name + ".PreHighLight: a function to call back when the preview ends is needed; back was nil");
        // An inactive container runs no routine: its preview would never end, nor call back.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException(GetType().Name + ".PreHighLight: container " + Name + " is inactive or destroyed, so a timed preview on it would never call back.");
        StartRoutine(TimedPreHighLight(souvenir, point, time, back));
    }

    // The timed previews showing now, oldest first: one that ends clears the marks and puts back those of the
    // others, which a later preview started while it showed still owns until its own end.
    private readonly List<TimedPreview> timedPreviews = new();

    private sealed record TimedPreview(Souvenir Souvenir, Vector3 Point);

    private IEnumerator TimedPreHighLight(Souvenir souvenir, Vector3 point, float time, Action back)
    {
        var preview = new TimedPreview(souvenir, point);
        timedPreviews.Add(preview);
        bool ended = false;
        try
        {
            PreHighLight(souvenir, point);
            yield return new WaitSeconds(time);
            ended = true;
        }
        finally
        {
            timedPreviews.RemoveAll(p => ReferenceEquals(p, preview));
            // Stopped early (the container switched off or destroyed), the preview still ends for the script, which
            // may be waiting on it to go on: called back on the next frame, not from inside the switch or the destroy.
            if (!ended) Routines.Start(CallBackLater(back, CallBackName()));
            // The marks go all the same.
            if (!IsDestroyed)
            {
                ClearMarks();
                foreach (var other in timedPreviews.ToArray())
                {
                    if (!EngineObject.IsMissing(other.Souvenir)) PreHighLight(other.Souvenir, other.Point);
                }
            }
        }
        CallBack(back, CallBackName());
    }

    private static IEnumerator CallBackLater(Action back, string name)
    {
        yield return null;
        CallBack(back, name);
    }

    private string CallBackName() => GetType().Name + ".PreHighLight on " + Name + ": its call back";

    // A call back that raises is told under the call the script made: left to go on, it was told as a bare routine,
    // or, once its container was switched off or destroyed, as a routine of nothing at all.
    private static void CallBack(Action back, string name)
    {
        try
        {
            back();
        }
        catch (Exception e)
        {
            Log.Exception(e, name);
        }
    }

    // Cleared on purpose, the marks stay cleared: the timed previews showing now still end and call back at their
    // own time, but the end of one puts none of the others' marks back.
    public void CancelPreHighLight()
    {
        timedPreviews.Clear();
        ClearMarks();
    }

    private void ClearMarks()
    {
        foreach (var c in Cells)
        {
            c.preHighLight = false;
            c.failPreHighLight = false;
        }
        UpdateCells();
    }

    public Souvenir? GetClickSouvenir(Vector3 point) => SelectCell(point, nameof(GetClickSouvenir))?.Souvenir;

    public bool OnPointerDown(Vector3 point)
    {
        var s = SelectCell(point, nameof(OnPointerDown))?.Souvenir;
        if (s is null) return false;
        s.OnClick();
        return true;
    }

    public void SetHighLight(bool active)
    {
        Transform.SetTransformLayer(active ? "Default" : "Invisible");
        if (_collider is not null) _collider.Enabled = active;
        // A room without the layer keeps its souvenirs' layers, but every collider still switches.
        string layerName = active ? "StaticScene" : "Default";
        int layer = Layers.NameToLayer(layerName);
        var standing = Standing();
        if (layer < 0 && standing.Count > 0) TDebug.logError("BaseContainer.SetHighLight on {0}: there is no layer named \"{1}\"; its souvenirs keep their layers", Name, layerName);
        foreach (var s in standing)
        {
            if (layer >= 0) s.SceneObject.Layer = layer;
            if (s.Collider is not null) s.Collider.Enabled = !active;
        }
    }

    public void SetSouvenirMode(bool low)
    {
        isLow = low;
        foreach (var s in Standing())
        {
            s.SetMode(low);
            s.Transform.LocalEulerAngles = Transform.EulerAngles + (low ? LowModeAngle : Vector3.Zero);
        }
    }

    public void ForceRefresh()
    {
        var children = new List<SceneObject>();
        for (int i = 0; i < Transform.ChildCount; i++) children.Add(Transform.GetChild(i).SceneObject);
        foreach (var c in children) DestroyImmediate(c);
        Init();
    }
}

/// <summary>A flat container: souvenirs go anywhere on its grid, centred on their footprint.</summary>
[Orvella.Lua.LuaPublished]
public class Container2D : BaseContainer
{
}

/// <summary>A standing container: souvenirs stand on its bottom row, their backs against its back face.</summary>
[Orvella.Lua.LuaPublished]
public class Container3D : BaseContainer
{
    public override Cell FindStartCell(Cell cell, int w, int h)
    {
        CheckNotEmpty(nameof(FindStartCell));
        Given(cell, nameof(FindStartCell));
        return Cells[0, Math.Clamp(cell.X - w / 2, 0, Width - 1)];
    }

    public override Vector3 GetInsertPos(Souvenir souvenir, float x, float y)
    {
        float cz = _collider?.Size.z ?? 0f;
        float sz = Given(souvenir, nameof(GetInsertPos)).Collider?.Size.z ?? 0f;
        float z = souvenir.Collider?.Center.z ?? 0f;
        var local = new Vector3((x - Width * 0.5f + 0.5f) * ContainerMgr.CellWidth, ContainerMgr.CellHigh * (High * -0.5f), cz / 2f - sz / 2f - z);
        return Transform.TransformPoint(local);
    }
}
