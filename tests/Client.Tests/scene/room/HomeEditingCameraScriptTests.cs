using System.Collections.Generic;
using Engine;
using System.Linq;
using Engine.Animation;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Room;

/// <summary>The home-editing camera on a room's camera path, moved by a one-finger drag.</summary>
public sealed class HomeEditingCameraScriptTests
{
    // A one-unit path with a speed point every tenth of it.
    private const string Main = """
        function Main()
            local o = Engine.SceneObject("RoomCameraPath")
            path = o:AddComponent(typeof(Engine.Animation.CameraPath))
            path.points:Add(Engine.Vector3(0, 0, 0))
            path.points:Add(Engine.Vector3(1, 0, 0))
            for i = 0, 10 do
                local p = Engine.Animation.CameraPathSpeedPoint()
                p.percent = i / 10
                path.speedPoints:Add(p)
            end
            animator = o:AddComponent(typeof(Engine.Animation.CameraPathAnimator))
            animator.cameraPath = path
            animator.animationObject = Engine.SceneObject("EditingCamera").Transform
        end
        """;

    private static float Hundredths(float v) => System.MathF.Round(v * 100f) / 100f;

    // The room the script's Main brings, dragged 23 steps to the left and run to the drag's end: where its path stands.
    private static float DragTheRoomMainBrings(GameBoot boot)
    {
        boot.Lua.DoString("Main()");
        boot.Rig.Step();
        var animator = SceneObject.Find("RoomCameraPath")!.GetComponent<CameraPathAnimator>()!;
        DragLeft(boot, 23);
        boot.Rig.Step();
        boot.Rig.StepUntil(() => !animator.isPlaying);
        return Hundredths(animator.cameraPath!.GetPathPercentage(animator.percentage));
    }

    // The finger goes down at (600, 300) and moves left eight pixels a frame for that many frames, staying down.
    private static void DragLeft(GameBoot boot, int moves)
    {
        boot.Rig.Press(600, 300);
        boot.Rig.Step();
        for (int i = 1; i <= moves; i++)
        {
            boot.Rig.MovePointer(600 - 8 * i, 300);
            boot.Rig.Step();
        }
    }

    [Theory]
    [InlineData(12, 1)] // 0.10 lies within reach of speed point 1 and is pulled onto it
    [InlineData(23, -1)] // 0.21 is near speed point 2, which does not snap
    [InlineData(40, 4)] // 0.38 is near points 3 and 4; only 4 snaps
    public void DraggingLeftWalksTheCameraForwardAndItSettlesOnTheSnapPoints(int moves, int snapPoint)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        HomeEditingCamera.create();
        boot.Rig.Step(2);
        var animator = SceneObject.Find("RoomCameraPath")!.GetComponent<CameraPathAnimator>()!;

        // The finger stays down: a release hands the target back to where the camera is.
        DragLeft(boot, moves);
        // The camera reads the target before the drag of the same frame moves it: let the last step reach it.
        boot.Rig.Step();
        boot.Rig.StepUntil(() => !animator.isPlaying);
        var path = animator.cameraPath!;
        var near = string.Join(" ", System.Linq.Enumerable.Range(0, 11).Select(i => Hundredths(path.GetPathPercentage(i / 10f))));
        // The first step compares with where the last drag ended, so it goes back a hundredth.
        // Targets are in the path's own measure while the animator tells its place by distance; on this path
        // the two part (speed point 1, a tenth of the way by distance, is 0.14 of the path).
        float settled = snapPoint >= 0 ? Hundredths(path.GetPathPercentage(snapPoint / 10f)) : (moves - 2) / 100f;
        float at = path.GetPathPercentage(animator.percentage);
        Assert.True(System.Math.Abs(settled - Hundredths(at)) < 1e-4f, at + " / " + near);
        var camera = SceneObject.Find("EditingCamera")!.Transform;
        Assert.Equal(path.GetPathPosition(at).x, camera.Position.x, 4);
        if (snapPoint >= 0) Assert.Equal(snapPoint / 10f, camera.Position.x, 2);

        boot.Rig.Release();
        boot.Rig.Step(2);
        Assert.Equal(at, HomeEditingCamera.instance.Target, 4);
        Assert.Empty(boot.Rig.Errors);
    }

    // The camera outlives the room it was made in; the room's path, made anew with the room, was never driven.
    [Fact]
    public void ARoomCameraPathMadeAnewIsTheOneADragMoves()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        HomeEditingCamera.create();
        boot.Rig.Step(2);
        // The old room's camera is left turned back, as a drag to the right leaves it.
        boot.Rig.Press(600, 300);
        boot.Rig.Step();
        for (int i = 1; i <= 3; i++)
        {
            boot.Rig.MovePointer(600 + 8 * i, 300);
            boot.Rig.Step();
        }
        boot.Rig.Release();
        boot.Rig.Step(2);
        Engine.EngineObject.Destroy(SceneObject.Find("RoomCameraPath")!);
        Engine.EngineObject.Destroy(SceneObject.Find("EditingCamera")!);
        boot.Rig.Step();
        // The last drag ended right of where this one starts, so every step of it goes forward.
        Assert.Equal(0.23f, DragTheRoomMainBrings(boot), 4);
        Assert.Empty(boot.Rig.Errors);
    }

    // A camera made before its room's path was there never heard a drag: the room it then got stayed where it stood.
    [Fact]
    public void ACameraMadeBeforeItsRoomsPathDrivesThePathTheRoomBrings()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        Engine.EngineObject.Destroy(SceneObject.Find("RoomCameraPath")!);
        Engine.EngineObject.Destroy(SceneObject.Find("EditingCamera")!);
        boot.Rig.Step();
        HomeEditingCamera.create();
        boot.Rig.Step(2);
        Assert.Equal(0.21f, DragTheRoomMainBrings(boot), 4);
        Assert.Empty(boot.Rig.Errors);
    }

    // The new room's path has speed points only at its ends: the camera snapped onto the old room's points all the same.
    [Fact]
    public void ARoomMadeAnewSnapsOnItsOwnPathsPoints()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        HomeEditingCamera.create();
        boot.Rig.Step(2);
        Engine.EngineObject.Destroy(SceneObject.Find("RoomCameraPath")!);
        Engine.EngineObject.Destroy(SceneObject.Find("EditingCamera")!);
        boot.Rig.Step();
        boot.Lua.DoString("""
            Main()
            path.speedPoints:Clear()
            for i = 0, 1 do
                local p = Engine.Animation.CameraPathSpeedPoint()
                p.percent = i
                path.speedPoints:Add(p)
            end
            """);
        boot.Rig.Step();
        var animator = SceneObject.Find("RoomCameraPath")!.GetComponent<CameraPathAnimator>()!;

        DragLeft(boot, 12);
        boot.Rig.Step();
        boot.Rig.StepUntil(() => !animator.isPlaying);
        // Twelve hundredths forward, less the first step that went back: the old room's point 1 (0.14) is no point here.
        Assert.Equal(0.10f, Hundredths(animator.cameraPath!.GetPathPercentage(animator.percentage)), 4);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void ACameraThatGoesTakesItsDragHandlerWithItAndLeavesOthersInPlace()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var camera = HomeEditingCamera.create();
        boot.Rig.Step(2);
        var drags = GameLogic.HandInputController.Instance!;
        Assert.Single(drags.singleDrags);
        var steps = 0;
        drags.AddSingleDrag(static _ => true, (_, _) => { steps++; return false; }, null, null);

        Engine.EngineObject.Destroy(camera.SceneObject);
        boot.Rig.Step();
        var left = Assert.Single(drags.singleDrags);
        Assert.IsNotType<HomeEditingCamera>(left.onDraging!.Target);

        DragLeft(boot, 4);
        boot.Rig.Release();
        boot.Rig.Step();
        Assert.True(steps > 0);
        Assert.Empty(boot.Rig.Errors);
    }

    // Swapped out in mid-drag (another mode took the touches), the camera was still owed the drag's release; when
    // it went before the finger lifted, the lift still called into the destroyed camera.
    [Fact]
    public void ACameraThatGoesInMidDragAfterBeingSwappedOutHearsNoRelease()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var camera = HomeEditingCamera.create();
        boot.Rig.Step(2);
        var animator = SceneObject.Find("RoomCameraPath")!.GetComponent<CameraPathAnimator>()!;
        DragLeft(boot, 6);
        var drags = GameLogic.HandInputController.Instance!;
        var releases = 0;
        drags.AddSingleDrag_Singleton(static _ => true, (_, _) => false, () => releases++, null);
        Engine.EngineObject.Destroy(camera.SceneObject);
        boot.Rig.Step();
        var target = camera.Target;
        // A release would hand the target back to where the path's animation is.
        Assert.NotEqual(animator.percentage, target);

        boot.Rig.Release();
        boot.Rig.Step();
        Assert.Equal(target, camera.Target);
        Assert.Equal(0, releases);
        Assert.Empty(boot.Rig.Errors);
    }
}
