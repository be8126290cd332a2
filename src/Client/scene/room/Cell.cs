using Engine.Rendering;

/// <summary>One grid position of a souvenir container: free or taken, present or a hole, and how it shows.</summary>
[Orvella.Lua.LuaPublished]
public class Cell
{
    public int X { get; set; }
    public int Y { get; set; }
    public Souvenir? Souvenir { get; set; }
    public bool enable { get; set; } = true;
    public bool active { get; set; } = true;
    public bool preHighLight { get; set; }
    public bool failPreHighLight { get; set; }
    public Material? enableMat { get; set; }
    public Material? disableMat { get; set; }
    public Material? previewmMat { get; set; }
    public SouvenirMeshCell? cellView { get; set; }

    public Cell()
    {
    }

    public Cell(int x, int y)
    {
        X = x;
        Y = y;
    }

    /// <summary>The display mode: 0 free, 1 taken, 2 fits, 3 free but refused, 4 taken and refused.</summary>
    public int Mode => enable
        ? preHighLight ? 2 : failPreHighLight ? 3 : 0
        : failPreHighLight ? 4 : 1;

    public void Update()
    {
        if (!active) return;
        cellView?.SetMode(Mode);
    }
}

/// <summary>The result of a fit test: error 0 with the footprint's head cell, or why it does not fit.</summary>
[Orvella.Lua.LuaPublished]
public class CalCellRes
{
    public Cell? cell { get; set; }
    public int ErrorCode { get; set; }
}
