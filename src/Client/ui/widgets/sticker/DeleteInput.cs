using System;
using Engine;
using Engine.UI;

/// <summary>
/// The delete button of a sticker text box: a click tells <see cref="onDleteObj"/> the box's number and removes
/// the whole box (the button's parent, which holds the <see cref="DragEmojiInputField"/>).
/// </summary>
[Orvella.Lua.LuaPublished]
public class DeleteInput : SceneBehaviour
{
    // A field behind the property, so that each callback a script adds is walked alone.
    private Action<int>? deleteListeners;

    public Action<int>? onDleteObj { get => deleteListeners; set => deleteListeners = value; }

    private bool deleting;
    // The button the delete listens to.
    private Button? clicked;

    private void Start()
    {
        var button = SceneObject.GetComponent<Button>();
        if (button is null)
        {
            TDebug.logError("DeleteInput on " + Name + " has no button to listen to");
            return;
        }
        button.OnClick.AddListener(Delete);
        clicked = button;
    }

    // Taken off its button (a script locking the box), it takes its handler with it: left there, the button went
    // on deleting the box and telling the callbacks.
    private void OnDestroy()
    {
        if (clicked is { IsDestroyed: false }) clicked.OnClick.RemoveListener(Delete);
        clicked = null;
    }

    private void Delete()
    {
        // Taken off in the frame of the click (by a click listener before this one, say), its handler stays on the
        // button until the frame ends: that click is no longer its own either. So with the delete button itself
        // taken away, as a script locking the box does.
        if (ObjectLifetime.IsGoing(this)) return;
        var box = Transform.Parent?.SceneObject;
        var field = box?.GetComponent<DragEmojiInputField>();
        if (field is null)
        {
            TDebug.logError("DeleteInput on " + Name + " is not on a text box");
            return;
        }
        // A box already on its way (a callback clicked its delete again) is deleted once: told again, the callbacks
        // dropped its record twice.
        if (deleting || box!.IsDestroyDue) return;
        deleting = true;
        // The box goes whatever the script's callback does: the player asked for it, and a callback that raised half
        // way may already have dropped the box's record.
        try
        {
            ListenerWalk.Raise(ref deleteListeners, field.index, static (l, i) => l(i), "a text box's delete callback");
        }
        finally
        {
            Destroy(box);
        }
    }
}
