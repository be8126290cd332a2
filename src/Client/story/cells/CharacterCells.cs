using System;
using Engine;
using Engine.Rendering;

namespace Orvella_Event;

/// <summary>Places the character at a world pose.</summary>
[CellMenu("角色/方位")]
public sealed class CharacterPosCell : NormalCell, IRecycle
{
    public Vector3 pos;
    public Vector3 angle;
    public Vector3 headIKAngle;
    public Vector3 bodyIKAngle;
    public float headIKweight;
    public float bodyIKweight;
    public bool finalRestore;

    public bool RestoreWhenEndCell => finalRestore;

    public override void onEnter(Cell? preCell)
    {
        if (context.character is { } c)
        {
            c.Transform.Position = pos;
            c.Transform.EulerAngles = angle;
        }
        base.onEnter(preCell);
    }

    public void Restore()
    {
    }
}

/// <summary>The character's eyes follow the camera while this cell is live.</summary>
[CellMenu("角色/眼神看相机/开启")]
public sealed class EyeLookatCameraCell : NormalCell
{
    public override void onEnter(Cell? preCell)
    {
        if (context.character is { } c) c.eyeProcessing = true;
        base.onEnter(preCell);
    }

    public override void onExit()
    {
        if (context.character is { } c) c.eyeProcessing = false;
        base.onExit();
    }
}

[CellMenu("角色/眼神看相机/关闭")]
public sealed class CloseEyeLookatCameraCell : FlowCell
{
    public override void onEnter(Cell? preCell)
    {
        if (context.character is { } c) c.eyeProcessing = false;
        base.onEnter(preCell);
        onFinished();
    }
}

/// <summary>The character's head turns to the camera until the event stops or a close cell.</summary>
[CellMenu("角色/脑袋朝向相机/开启")]
public sealed class LookatCameraCell : NormalCell
{
    public float headWeight = 1f;
    public float bodyWeight;
    public float blendTime = 0.5f;

    public override void onEnter(Cell? preCell)
    {
        StoryCharacter.SetHeadIK(context.character, context.gameCame?.Transform, headWeight, bodyWeight, blendTime);
        base.onEnter(preCell);
    }

    public override void onKill()
    {
        StoryCharacter.CloseHeadIK(context.character);
        onExit();
    }
}

[CellMenu("角色/脑袋朝向相机/关闭")]
public sealed class CloseLookatCameraCell : FlowCell
{
    public override void onEnter(Cell? preCell)
    {
        StoryCharacter.CloseHeadIK(context.character);
        base.onEnter(preCell);
        onFinished();
    }
}

/// <summary>Sets the clothes' fold blend shape (0 to 100) on every garment but the arms, then leaves.</summary>
[CellMenu("角色/衣服褶皱")]
public sealed class ClothParamCell : NormalCell
{
    public float value;

    public override void onEnter(Cell? preCell)
    {
        var dressing = context.character?.Transform.Find("DressingParts");
        if (dressing is not null)
        {
            // The garments worn, also while their group is hidden: folded then, none were found and they stood flat.
            foreach (var r in ObjectLifetime.ShownWithin<SkinnedMeshRenderer>(dressing.SceneObject))
            {
                if (!r.Enabled || r.SceneObject.Name.EndsWith("_arm", StringComparison.Ordinal)) continue;
                if (r.SharedMesh is not { BlendShapeCount: > 0 }) continue;
                r.SetBlendShapeWeight(0, Math.Clamp(value, 0f, 100f));
            }
        }
        base.onEnter(preCell);
        onExit();
    }
}

/// <summary>Switches lip sync with a mouth motion; the next lip cell replaces this one.</summary>
[CellMenu("角色/控制嘴型")]
public sealed class LipCtrlCell : NormalCell
{
    public static LipCtrlCell? curLipCtrl;

    public bool open;
    public int motion;

    static LipCtrlCell() => EngineStatics.Register(static () => curLipCtrl = null);

    public override void onEnter(Cell? preCell)
    {
        curLipCtrl?.onFinished();
        curLipCtrl = this;
        StoryCharacter.LipSync(context.character)?.SetUse(open, motion);
        base.onEnter(preCell);
    }
}
