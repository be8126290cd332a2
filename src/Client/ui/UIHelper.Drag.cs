using System;
using Engine;
using Engine.UI;
using UI.Component;

public static partial class UIHelper
{
    /// <summary>
    /// Configures the 3D drag follower on the graphic's object: none there, nothing happens; without a model
    /// function it is switched off, otherwise on with these callbacks and layers.
    /// </summary>
    public static void SetDragfollow_3D(this Graphic img, Func<SceneObject?>? modelFunc, string? maskLayer, Action<SceneObject>? onTouchBegin,
        Action<SceneObject, string?>? onTouchEnd, Action<SceneObject, string?, string?>? onDraging, Func<bool>? checkCanMoveIcon,
        Action<Vector3>? onclick, string? modelMoveLayer)
    {
        var follower = img.SceneObject.GetComponent<Drag3DFollower>();
        if (follower is null) return;
        if (modelFunc is null)
        {
            follower.Enabled = false;
            return;
        }
        follower.Enabled = true;
        follower.getModelFunc = modelFunc;
        follower.onClick = onclick;
        follower.onBegin = onTouchBegin;
        follower.onTouchEnd = onTouchEnd;
        follower.onDraging = onDraging;
        follower.checkCanMoveIcon = checkCanMoveIcon;
        follower.dragingTouchLayer = maskLayer ?? "";
        follower.modelMoveLayer = modelMoveLayer ?? "";
    }
}
