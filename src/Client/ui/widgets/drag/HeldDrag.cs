using Engine;
using Engine.UI;

/// <summary>
/// Whether the pointer's drag under way belongs to an object. A control hidden under a dragging finger hears no more
/// of that drag; shown again while the finger still holds it (a panel refresh hides and shows it in one go), it
/// takes the rest of the drag up again instead of behaving as if the finger had let go.
/// </summary>
internal static class HeldDrag
{
    public static bool Drags(SceneObject target) =>
        EventSystem.Current?.Pointer is { Dragging: true } p && ReferenceEquals(p.PointerDrag, target);
}
