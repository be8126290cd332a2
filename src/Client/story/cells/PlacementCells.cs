using System;
using System.Collections.Generic;
using Engine;

namespace Orvella_Event;

/// <summary>Places an effect under the character while the cell is live, registered by its path.</summary>
[CellMenu("特效/创建")]
public sealed class GenerateEffectCell : NormalCell
{
    public static Dictionary<string, GenerateEffectCell>? cells;

    public string path = string.Empty;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale = Vector3.One;

    [NonSerialized]
    public SceneObject? go;

    static GenerateEffectCell() => EngineStatics.Register(static () => cells = null);

    protected internal override string? MissingValue() => path is null ? "path" : null;

    public override void onEnter(Cell? preCell)
    {
        cells ??= new Dictionary<string, GenerateEffectCell>(StringComparer.Ordinal);
        // Entered again while its effect is out (a second road leads here): the new effect takes the old one's
        // place, which would otherwise stay on the character with nothing left to remove it.
        RemoveEffect();
        go = StoryAssets.Instantiate("Effects/" + path);
        cells[path] = this;
        if (go is not null)
        {
            go.Transform.Position = pos;
            go.Transform.EulerAngles = rot;
            go.Transform.LocalScale = scale;
            if (context.character is { } c) go.Transform.SetParent(c.Transform, true);
        }
        base.onEnter(preCell);
    }

    public override void onExit()
    {
        if (cells is not null && cells.TryGetValue(path, out var cell) && ReferenceEquals(cell, this)) cells.Remove(path);
        RemoveEffect();
        base.onExit();
    }

    private void RemoveEffect()
    {
        if (go is not null)
        {
            if (!go.IsDestroyed) EngineObject.Destroy(go);
            go = null;
        }
    }
}

/// <summary>Ends the effect registered under the path (if any) and hands on.</summary>
[CellMenu("特效/销毁")]
public sealed class DestroyEffectCell : FlowCell
{
    public string path = string.Empty;

    // A file that left the path empty (null) failed the story's start with no word of this cell.
    protected internal override string? MissingValue() => path is null ? "path" : null;

    public override void onEnter(Cell? preCell)
    {
        if (GenerateEffectCell.cells is { } registry && registry.TryGetValue(path, out var cell)) cell.onFinished();
        base.onEnter(preCell);
        onFinished();
    }
}

/// <summary>Places a model object, free at a pose or worn by the character under a part's name.</summary>
[CellMenu("物体/创建")]
public sealed class GenerateObjCell : NormalCell
{
    public static Dictionary<string, GenerateObjCell>? cells;

    public string path = string.Empty;
    public string parentName = string.Empty;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale = Vector3.One;

    [NonSerialized]
    public SceneObject? go;

    static GenerateObjCell() => EngineStatics.Register(static () => cells = null);

    protected internal override string? MissingValue() => path is null ? "path" : null;

    public override void onEnter(Cell? preCell)
    {
        cells ??= new Dictionary<string, GenerateObjCell>(StringComparer.Ordinal);
        // Entered again while its object is out: the new object takes the old one's place, as with effects.
        RemoveObject();
        go = StoryAssets.LoadModel(path);
        if (go is not null)
        {
            if (string.IsNullOrEmpty(parentName))
            {
                go.Transform.Position = pos;
                go.Transform.EulerAngles = rot;
                go.Transform.LocalScale = scale;
            }
            else if (context.character is { } c)
            {
                go.Name = parentName;
                go.Transform.SetParent(c.Transform, true);
                c.ProcessReBind();
            }
        }
        cells[path] = this;
        base.onEnter(preCell);
    }

    public override void onExit()
    {
        if (cells is not null && cells.TryGetValue(path, out var cell) && ReferenceEquals(cell, this)) cells.Remove(path);
        base.onExit();
    }

    public override void onKill()
    {
        RemoveObject();
        onExit();
    }

    private void RemoveObject()
    {
        if (go is not null)
        {
            if (!go.IsDestroyed) EngineObject.DestroyImmediate(go);
            go = null;
        }
    }
}

/// <summary>Removes the object registered under the path (if any) from the scene and hands on.</summary>
[CellMenu("物体/销毁")]
public sealed class DestroyObjCell : FlowCell
{
    public string path = string.Empty;

    protected internal override string? MissingValue() => path is null ? "path" : null;

    // Live before the object goes: its removal may run a script's hook (on the object's destroy) that stops or
    // starts the story over, and this cell is then the ended run's, killed with it and handing nothing on.
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        var run = enteredRun;
        if (GenerateObjCell.cells is { } registry && registry.TryGetValue(path, out var cell))
        {
            // The object leaves with its cell: a destroy cell that kept it would leave it in the room for good.
            cell.onKill();
        }
        if (StillIn(run)) onFinished();
    }
}

/// <summary>Sends a new light direction for the character to the scripts, and leaves at once.</summary>
[CellMenu("灯光/设置灯光角度")]
public sealed class LightCell : NormalCell
{
    public Vector3 rotation;
    public Vector4 lightRange;

    public override void onEnter(Cell? preCell)
    {
        Vortan.Events.fire2Lua("ChangeCharacterLight", rotation, lightRange);
        base.onEnter(preCell);
        onExit();
    }
}
