using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>Scrubbing a state by dragging across an object, down and to the left.</summary>
public sealed class DragBlendshapeTests : RigTest
{
    private (Animator Anim, Engine.Rendering.Camera Cam) Scene()
    {
        var controller = new AnimatorController("Miren");
        controller.AddLayer("Base Layer").AddState("Bend", new AnimationClip("Bend") { Length = 1f }).speed = 0f; // moved only by the drag
        var target = new SceneObject("Miren");
        target.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.2f);
        var anim = target.AddComponent<Animator>();
        anim.Controller = controller;
        target.AddComponent<DragBlendshape>().anim = anim;
        var cam = new SceneObject("GameCamera").AddComponent<Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        cam.Enabled = false;
        GameLogic.OrvellaCamera.gameCam = cam;
        return (anim, cam);
    }

    [Fact]
    public void ADiagonalDragScrubsTheStateAndReachingTheEndIsHeardOnce()
    {
        var (anim, cam) = Scene();
        int heard = 0;
        LuaMsgHelper.RegMessageListener("FinishDragMiren", _ => heard++);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        float Time() => anim.GetCurrentAnimatorStateInfo(0).normalizedTime;

        rig.Press(centre.x, centre.y);
        for (int i = 1; i <= 4; i++)
        {
            rig.MovePointer(centre.x + 3f * i, centre.y); // sideways only: nothing
            rig.Step();
        }
        Assert.Equal(0f, Time(), 4);
        float x = centre.x + 12f, y = centre.y;
        for (int i = 1; i <= 6; i++)
        {
            rig.MovePointer(x -= 3f, y -= 3f);
            rig.Step();
        }
        Assert.Equal(0.3f, Time(), 2); // 3 a second of drag: 0.05 a frame at 60 frames a second
        for (int i = 1; i <= 30; i++)
        {
            rig.MovePointer(x -= 3f, y -= 3f);
            rig.Step();
        }
        rig.Release();
        Assert.Equal(0.999f, Time(), 3);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void ADragCutShortByHidingTheObjectIsOverWhenItComesBack()
    {
        var (anim, cam) = Scene();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(3f, 3f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.2f);
        float Time() => anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        float x = centre.x, y = centre.y;
        rig.Press(x, y);
        for (int i = 1; i <= 3; i++)
        {
            rig.MovePointer(x -= 3f, y -= 3f);
            rig.Step();
        }
        float scrubbed = Time();
        Assert.True(scrubbed > 0f);
        anim.SceneObject.SetActive(false); // hidden mid-drag: the release goes unseen
        rig.Release();
        rig.Step(2);
        anim.SceneObject.SetActive(true);

        var onWall = cam.WorldToScreenPoint(new Vector3(3f, 3f, 0f));
        x = onWall.x;
        y = onWall.y;
        rig.Press(x, y);
        for (int i = 1; i <= 6; i++)
        {
            rig.MovePointer(x -= 3f, y -= 3f);
            rig.Step();
        }
        rig.Release();
        rig.Step();
        Assert.Equal(scrubbed, Time(), 4); // a drag across another object scrubs nothing
    }

    // The animator the scene named was destroyed: each drag raised the scrub's refusal into the log, from the frame.
    [Fact]
    public void ADragWhoseAnimatorIsGoneScrubsNothingAndStillReachesItsEnd()
    {
        var (anim, cam) = Scene();
        int heard = 0;
        LuaMsgHelper.RegMessageListener("FinishDragMiren", _ => heard++);
        EngineObject.Destroy(anim);
        rig.Step();
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        float x = centre.x + 40f, y = centre.y + 40f;
        rig.Press(x, y);
        rig.Step();
        for (int i = 1; i <= 25; i++)
        {
            rig.MovePointer(x -= 3f, y -= 3f);
            rig.Step();
        }
        rig.Release();
        rig.Step();
        Assert.Empty(rig.Errors);
        Assert.Equal(1, heard);
    }

    // The listener is the scripts': one that raises is their mistake, reported as such, and the scrub still lands
    // on the end and takes the point as its own, as it would have with a listener that returned.
    [Fact]
    public void AListenerThatRaisesAtTheEndLeavesTheStateAtItsEnd()
    {
        var (anim, cam) = Scene();
        LuaMsgHelper.RegMessageListener("FinishDragMiren", _ => throw new System.InvalidOperationException("the listener failed"));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        float Time() => anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        float x = centre.x + 40f, y = centre.y + 40f;
        rig.Press(x, y);
        rig.Step();
        while (rig.Errors.Count == 0)
        {
            Assert.True(x > centre.x - 40f, "the end was never reported");
            rig.MovePointer(x -= 3f, y -= 3f);
            rig.Step();
        }
        rig.Release();
        rig.Step();
        Assert.Contains(rig.Errors, e => e.Contains("the listener failed", System.StringComparison.Ordinal));
        Assert.Equal(0.999f, Time(), 3);
    }
}
