using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>Keeps the highlighted, pressed and disabled sprites of a sprite-swap control as names and atlases.</summary>
[Orvella.Lua.LuaPublished]
public class SpriteStateRecorder : SpriteRecorderBase
{
    public List<RecorderSprite> sprites = new();
    private Selectable? selectable;

    /// <summary>Appends a record of one state sprite of the control (authoring only); None records nothing.</summary>
    public static void record(Selectable? selectable, SelectionState state, string? atlas, bool compressed)
    {
        // One destroyed with its panel is as missing as nil: the recorder is not added to a destroyed object.
        if (selectable is null || selectable.IsDestroyed)
        {
            TDebug.logError("selectable is null");
            return;
        }
        if (selectable.Transition != SelectableTransition.SpriteSwap)
        {
            TDebug.logError("transition != SpriteSwap");
            return;
        }
        if (string.IsNullOrEmpty(atlas))
        {
            TDebug.logError("atlas is null");
            return;
        }
        var picked = Slot(selectable.SpriteState, state);
        if (picked is null) return;
        var recorder = RecorderOn<SpriteStateRecorder>(selectable.SceneObject);
        recorder.sprites.Add(new RecorderSprite { state = state, name = picked.Name, atlas = atlas!, compressed = compressed });
    }

    public override void restore()
    {
        selectable = GetComponent<Selectable>();
        if (selectable is null)
        {
            TDebug.logError("selectable is null");
            return;
        }
        if (selectable.Transition != SelectableTransition.SpriteSwap)
        {
            TDebug.logError("Transition != SpriteSwap : {0}", selectable.Transition.ToString());
            return;
        }
        if (sprites is null || sprites.Count == 0)
        {
            TDebug.logError("sprites is null");
            return;
        }
        foreach (var record in sprites)
        {
            // An empty entry is refused by the fetch, by name, and the records after it are still restored.
            var state = record?.state ?? SelectionState.None;
            getSprite(record, (s, _) =>
            {
                if (IsMissing(selectable)) return;
                var set = selectable!.SpriteState;
                switch (state)
                {
                    case SelectionState.Disabled: set.disabledSprite = s; break;
                    case SelectionState.Pressed: set.pressedSprite = s; break;
                    case SelectionState.Highlighted: set.highlightedSprite = s; break;
                }
                selectable.SpriteState = set;
            });
        }
    }

    private static Sprite? Slot(SpriteState set, SelectionState state) => state switch
    {
        SelectionState.Disabled => set.disabledSprite,
        SelectionState.Pressed => set.pressedSprite,
        SelectionState.Highlighted => set.highlightedSprite,
        _ => null,
    };
}
