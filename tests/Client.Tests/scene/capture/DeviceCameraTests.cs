using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Orvella.StandIns;
using Xunit;

namespace Orvella.Client.Tests.Scene.Capture;

/// <summary>The phone's cameras in a panel, as a script opens, switches and snapshots them.</summary>
public sealed class DeviceCameraTests
{
    private const string Main = """
        function Main()
            local panel = Engine.SceneObject("CameraPanel")
            cam = panel:AddComponent(typeof(CallCamera))
            local live = Engine.SceneObject("Live")
            live.Transform:SetParent(panel.Transform, false)
            cam.rawImg_CamTexture = live:AddComponent(typeof(Engine.UI.RawImage))
            local holder = Engine.SceneObject("PreviewHolder")
            local preview = Engine.SceneObject("Preview")
            preview.Transform:SetParent(holder.Transform, false)
            cam.img_Preview = preview:AddComponent(typeof(Engine.UI.Image))
        end
        function Open(back)
            opened = false
            cam:OpenCamera(back, function() opened = true end)
        end
        function Snap() cam:StartRoutine(cam:GetTexture()) end
        function SnapAndHide()
            Snap()
            cam.SceneObject:SetActive(false)
        end
        """;

    [Fact]
    public void TheBackAndFrontCamerasOpenSwitchAndGiveASquareSnapshot()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        var cam = Panel();
        Assert.Equal((0, 1, 0), (cam.Back, cam.Front, cam.Current));
        Assert.Equal("granted", phone.Device.Get("permission.camera"));
        var back = CallCamera.BackTexture!;
        Assert.True(back.isPlaying);
        Assert.Same(back, cam.rawImg_CamTexture!.Texture);

        cam.ChangeCamera();
        Assert.False(back.isPlaying);
        Assert.True(CallCamera.FrontTexture!.isPlaying);
        Assert.Equal(180f, cam.rawImg_CamTexture.Transform.LocalEulerAngles.y, 2);
        cam.ChangeCamera();
        Assert.Equal(0f, cam.rawImg_CamTexture.Transform.LocalEulerAngles.y, 2);
        // The front texture was replaced by a new back one: the old back one must have been stopped.
        Assert.NotSame(back, CallCamera.BackTexture);
        Assert.True(back.isStopped);

        lua.Call("Snap");
        boot.Rig.Step(2);
        var sprite = cam.img_Preview!.Sprite!;
        Assert.Equal((1200, 1200), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(-90f, Wrap(cam.img_Preview.Transform.Parent!.EulerAngles.z), 2);
        Assert.True(CallCamera.BackTexture!.isPlaying);
    }

    // The cameras found while the permission stood were kept once it was taken back, and the next open showed the
    // camera without it.
    [Fact]
    public void A_permission_taken_back_after_an_open_lets_the_next_open_show_nothing()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        lua.DoString("cam:CloseCamera()");
        phone.Device.Set("permission.camera", "denied");
        Open(boot, false);
        var cam = Panel();
        Assert.Equal((-1, -1), (cam.Back, cam.Front));
        Assert.Null(cam.rawImg_CamTexture!.Texture);
        Assert.Null(CallCamera.FrontTexture);
        Assert.False(CallCamera.BackTexture!.isPlaying);
        Assert.Contains(boot.Lines, l => l.Contains(CallCamera.NoCamera, System.StringComparison.Ordinal));
    }

    // An open that finds no camera (the permission taken back, or every camera unplugged) left the picture opened
    // before it running, and the panel no longer knew it for its own: closing it, or destroying the panel, left the
    // camera on, and the panel answered the other camera's slot for its current picture.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_open_that_finds_no_camera_leaves_the_one_running_closable(bool unplugged)
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        var back = CallCamera.BackTexture!;
        Assert.True(back.isPlaying);
        if (unplugged) WebCams.Devices = () => System.Array.Empty<WebCamDevice>();
        else phone.Device.Set("permission.camera", "denied");
        Open(boot, true);
        Assert.Same(back, Panel().GetCurrent_WebCamTexture());
        lua.DoString("cam:CloseCamera()");
        Assert.False(back.isPlaying);
        Assert.Null(Panel().rawImg_CamTexture!.Texture);
    }

    [Fact]
    public void ARefusedPermissionOpensNothingButStillCallsBack()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        phone.Device.Set("permission.camera.answer", "denied");
        Open(boot, false);
        var cam = Panel();
        Assert.Equal(-1, cam.Current);
        Assert.Null(cam.rawImg_CamTexture!.Texture);
        Assert.Contains(boot.Lines, l => l.Contains(CallCamera.NoCamera, System.StringComparison.Ordinal));
    }

    [Fact]
    public void ASnapshotStoppedWithItsPanelLeavesTheCameraRunning()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        lua.Call("SnapAndHide");
        boot.Rig.Step(2);
        Assert.True(CallCamera.BackTexture!.isPlaying);
    }

    [Fact]
    public void A_phone_with_one_camera_keeps_one_upright_picture_when_opened_again_or_switched()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        WebCams.Devices = () => new[] { new WebCamDevice("Back Camera", false) };
        var lua = boot.Lua;
        var cam = Panel();
        Open(boot, true);
        var first = CallCamera.BackTexture!;
        Assert.True(first.isPlaying);

        // Opened again, for the front this time (the panel shown once more): the one camera, and one picture of it.
        Open(boot, false);
        Assert.Equal((0, 0), (cam.Back, cam.Current));
        Assert.NotSame(first, CallCamera.BackTexture);
        Assert.True(CallCamera.BackTexture!.isPlaying);
        Assert.False(first.isPlaying);
        Assert.Same(CallCamera.BackTexture, cam.rawImg_CamTexture!.Texture);

        // Switching on the one camera switches nothing: its picture must not come out mirrored.
        lua.DoString("cam:ChangeCamera()");
        Assert.Equal(0, cam.Current);
        Assert.Equal(0f, cam.rawImg_CamTexture.Transform.LocalEulerAngles.y, 2);
    }

    [Fact]
    public void A_device_whose_cameras_all_face_the_user_opens_the_first_as_back_and_switches_to_the_last()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        WebCams.Devices = () => new[] { new WebCamDevice("Desk", true), new WebCamDevice("Screen", true) };
        var lua = boot.Lua;
        var cam = Panel();
        Open(boot, true);
        Assert.Equal((0, 1, 0), (cam.Back, cam.Front, cam.Current));
        Assert.Same(CallCamera.BackTexture, cam.rawImg_CamTexture!.Texture);
        Assert.Equal("Desk", CallCamera.BackTexture!.deviceName);
        Assert.DoesNotContain(boot.Lines, l => l.Contains(CallCamera.NoCamera, System.StringComparison.Ordinal));

        lua.DoString("cam:ChangeCamera()");
        Assert.Equal(1, cam.Current);
        Assert.Equal("Screen", CallCamera.FrontTexture!.deviceName);
        Assert.True(CallCamera.FrontTexture.isPlaying);
        Assert.False(CallCamera.BackTexture.isPlaying);
        lua.DoString("cam:ChangeCamera()");
        Assert.Equal(0, cam.Current);
        Assert.True(CallCamera.BackTexture!.isPlaying);
    }

    // The cameras found at an earlier open were kept when the list changed: with one of two cameras gone, the front
    // open and the switch stopped the camera still there for the one gone, and showed a stopped picture in silence.
    // With the list in another order, the back open showed the front camera.
    [Fact]
    public void A_camera_gone_since_the_last_open_leaves_the_one_still_there_in_use()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        var cam = Panel();
        Open(boot, true);
        Assert.Equal((0, 1), (cam.Back, cam.Front));

        WebCams.Devices = () => new[] { new WebCamDevice("Only", false) };
        lua.DoString("cam:ChangeCamera()");
        Assert.Equal(0, cam.Current);
        Assert.True(CallCamera.BackTexture!.isPlaying);
        Assert.Equal(0f, cam.rawImg_CamTexture!.Transform.LocalEulerAngles.y, 2);
        Assert.Contains(boot.Lines, l => l.Contains(CallCamera.NoCamera, System.StringComparison.Ordinal));

        Open(boot, false);
        Assert.Equal((0, -1, 0), (cam.Back, cam.Front, cam.Current));
        Assert.Equal("Only", CallCamera.BackTexture!.deviceName);
        Assert.True(CallCamera.BackTexture.isPlaying);
        Assert.Same(CallCamera.BackTexture, cam.rawImg_CamTexture.Texture);

        // The list back in the other order: the back camera is found again, not kept at its old place.
        WebCams.Devices = () => new[] { new WebCamDevice("Selfie", true), new WebCamDevice("Rear", false) };
        Open(boot, true);
        Assert.Equal((1, 0, 1), (cam.Back, cam.Front, cam.Current));
        Assert.Equal("Rear", CallCamera.BackTexture!.deviceName);
        lua.DoString("cam:ChangeCamera()");
        Assert.Equal("Selfie", CallCamera.FrontTexture!.deviceName);
        Assert.False(CallCamera.BackTexture.isPlaying);
    }

    // The back camera was kept by its place in the list: plugged in again in another order, the front camera stood
    // in that place, and the back open showed it.
    [Fact]
    public void A_back_camera_is_found_anew_when_the_cameras_change_places()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        var cam = Panel();
        Open(boot, true);
        Assert.Equal((0, 1), (cam.Back, cam.Front));

        WebCams.Devices = () => new[] { new WebCamDevice(Orvella.StandIns.Camera.DeviceCameraStandIn.Front, true), new WebCamDevice(Orvella.StandIns.Camera.DeviceCameraStandIn.Back, false) };
        Open(boot, true);
        Assert.Equal((1, 0, 1), (cam.Back, cam.Front, cam.Current));
        Assert.Equal(Orvella.StandIns.Camera.DeviceCameraStandIn.Back, CallCamera.BackTexture!.deviceName);
    }

    // The panel closed while the phone asks for the camera, or before the open was asked: nothing opens, and the
    // caller still hears that it is over instead of waiting for good.
    [Fact]
    public void An_open_on_a_closed_panel_still_calls_back()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        boot.Lua.DoString("Open(true); cam.SceneObject:SetActive(false)");
        boot.Rig.Step(3);
        Assert.Equal(true, boot.Lua.GetGlobal("opened"));
        Assert.Null(CallCamera.BackTexture is { isPlaying: true } ? CallCamera.BackTexture : null);

        // Asked while the panel is hidden, the open cannot even start: it ends at once, still calling back.
        boot.Lua.DoString("Open(false)");
        Assert.Equal(true, boot.Lua.GetGlobal("opened"));
        Assert.Null(CallCamera.FrontTexture);
    }

    // Closed while the phone still asks for the camera, the panel opens none once the answer comes: the picture
    // would otherwise start in a panel its script has closed. The caller still hears that the open is over.
    [Fact]
    public void A_panel_closed_while_its_open_waits_opens_no_camera()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        boot.Lua.DoString("Open(true); cam:CloseCamera()");
        boot.Rig.Step(5);
        Assert.Equal(true, boot.Lua.GetGlobal("opened"));
        Assert.False(CallCamera.BackTexture is { isPlaying: true });
        var cam = Panel();
        Assert.Null(cam.rawImg_CamTexture!.Texture);

        boot.Lua.DoString("n = 0; cam:OpenCamera(true, function() n = n + 1; cam:CloseCamera() end)");
        boot.Rig.Step(5);
        Assert.Equal(1.0, boot.Lua.GetGlobal("n"));
        Assert.False(CallCamera.BackTexture is { isPlaying: true });
        Assert.Empty(boot.Rig.Errors);

        // Opened again, it opens as ever.
        Open(boot, true);
        Assert.True(CallCamera.BackTexture!.isPlaying);
    }

    // Opened twice while the phone still asks (a double tap), then closed: neither open starts the picture once the
    // answer comes, and both callers hear that their open is over.
    [Fact]
    public void A_panel_opened_twice_and_closed_while_both_wait_opens_no_camera()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        boot.Lua.DoString("n = 0; cam:OpenCamera(true, function() n = n + 1 end); cam:OpenCamera(false, function() n = n + 1 end); cam:CloseCamera()");
        boot.Rig.Step(5);
        Assert.Equal(2.0, boot.Lua.GetGlobal("n"));
        Assert.False(CallCamera.BackTexture is { isPlaying: true });
        Assert.False(CallCamera.FrontTexture is { isPlaying: true });
        Assert.Null(Panel().rawImg_CamTexture!.Texture);
        Assert.Empty(boot.Rig.Errors);
    }

    // The panel that goes after a newer one opened the camera (the old photo panel destroyed behind the new one)
    // leaves the newer panel's picture running; so does one that never opened a camera.
    [Fact]
    public void A_panel_that_goes_leaves_another_panels_picture_running()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        lua.DoString("""
            old = cam
            Main()
            idle = Engine.SceneObject("IdlePanel"):AddComponent(typeof(CallCamera))
            """);
        Open(boot, true);
        var shown = CallCamera.BackTexture!;
        lua.DoString("Engine.EngineObject.Destroy(old.SceneObject); Engine.EngineObject.Destroy(idle.SceneObject)");
        boot.Rig.Step(2);
        Assert.True(shown.isPlaying);
        Assert.Same(shown, ((CallCamera)lua.GetGlobal("cam")!).rawImg_CamTexture!.Texture);
        lua.DoString("cam:CloseCamera()");
        Assert.False(shown.isPlaying);
    }

    // A panel that never opened a camera neither pauses, plays nor snapshots another panel's picture.
    [Fact]
    public void A_panel_that_opened_no_camera_leaves_the_shared_one_alone()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        var shown = CallCamera.BackTexture!;
        lua.DoString("idle = Engine.SceneObject('IdlePanel'):AddComponent(typeof(CallCamera)); idle:PauseCamera()");
        Assert.True(shown.isPlaying);
        lua.DoString("cam:CloseCamera(); idle:ContinueCamera()");
        Assert.False(shown.isPlaying);
        lua.DoString("idle:StartRoutine(idle:GetTexture())");
        boot.Rig.Step(2);
        Assert.False(shown.isPlaying);
    }

    // A panel whose camera a newer panel opened since (the old photo panel still open behind the new one) has no
    // picture of its own left: pausing or closing it, also with no picture to show it in, leaves the newer one running.
    [Fact]
    public void A_panel_whose_camera_another_opened_since_leaves_its_picture_running()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        lua.DoString("old = cam; Main()");
        Open(boot, true);
        var shown = CallCamera.BackTexture!;
        lua.DoString("old:PauseCamera()");
        Assert.True(shown.isPlaying);
        lua.DoString("old.rawImg_CamTexture = nil; old:CloseCamera()");
        Assert.True(shown.isPlaying);
        lua.DoString("cam:PauseCamera()");
        Assert.False(shown.isPlaying);
        lua.DoString("cam:ContinueCamera()");
        Assert.True(shown.isPlaying);
    }

    // A snapshot restarts only a picture that was running: not one the panel closed, nor one stopped because
    // another panel opened the other camera (two cameras would then run, one of them unseen).
    [Fact]
    public void A_snapshot_leaves_a_closed_or_stopped_camera_as_it_was()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        var back = CallCamera.BackTexture!;
        lua.DoString("cam:CloseCamera(); Snap()");
        boot.Rig.Step(2);
        Assert.False(back.isPlaying);
        Assert.NotNull(((CallCamera)lua.GetGlobal("cam")!).img_Preview!.Sprite);

        lua.DoString("cam:ContinueCamera(); old = cam; Main()");
        Open(boot, false);
        Assert.True(back.isStopped);
        lua.DoString("old:StartRoutine(old:GetTexture())");
        boot.Rig.Step(2);
        Assert.False(back.isPlaying);
        Assert.True(CallCamera.FrontTexture!.isPlaying);
    }

    // The snapshot holds the picture still until the frame is drawn. A close, pause or switch made meanwhile (the
    // photo button and then the close button, in one frame) was undone when the snapshot ended: the closed camera ran
    // on with nothing showing it, or after a switch, here or in another panel, both cameras ran.
    [Theory]
    // A switch lets go of the camera it leaves, also while the snapshot holds it paused: left paused, it kept the
    // device while the other camera ran.
    [InlineData("cam:CloseCamera()", false, false, false)]
    [InlineData("cam:PauseCamera()", false, false, false)]
    [InlineData("cam:ChangeCamera()", false, true, true)]
    [InlineData("Main(); Open(false)", false, true, true)]
    public void A_close_pause_or_switch_made_while_a_snapshot_waits_is_kept(string call, bool backPlays, bool frontPlays, bool backLetGo)
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        Open(boot, true);
        var back = CallCamera.BackTexture!;
        var panel = (CallCamera)lua.GetGlobal("cam")!;
        lua.DoString("Snap(); " + call);
        boot.Rig.Step(2);
        Assert.NotNull(panel.img_Preview!.Sprite);
        Assert.Equal((backPlays, frontPlays, backLetGo), (back.isPlaying, CallCamera.FrontTexture is { isPlaying: true }, back.isStopped));
    }

    // Every snapshot is a texture on the device: a panel that snapshot again and again kept every one it had taken.
    // The one the preview shows is let go when the next takes its place; one a script has taken out of the preview
    // is the script's, and stays.
    [Fact]
    public void A_snapshot_lets_go_of_the_one_it_replaces_in_the_preview()
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        var preview = OpenAndSnap(boot);
        var first = preview.Sprite!;
        lua.Call("Snap");
        boot.Rig.Step(2);
        var second = preview.Sprite!;
        Assert.True(EngineObject.IsMissing((Texture2D)first.Texture));
        Assert.False(EngineObject.IsMissing((Texture2D)second.Texture));

        lua.DoString("kept = cam.img_Preview.Sprite cam.img_Preview.Sprite = nil Snap()");
        boot.Rig.Step(2);
        Assert.False(EngineObject.IsMissing((Texture2D)second.Texture));
        Assert.NotSame(second, preview.Sprite);
    }

    // The panel's last snapshot stayed on the device when the panel went. It goes with the panel, or with a preview
    // that stays after the panel and still shows it, until the preview goes or another panel's snapshot takes its
    // place there; one a script took out of the preview stays the script's.
    [Theory]
    [InlineData("", "Engine.EngineObject.Destroy(preview.SceneObject)", true)]
    [InlineData("", "Main() cam.img_Preview = preview", true)]
    [InlineData("Engine.EngineObject.Destroy(cam.img_Preview.SceneObject)", "", true)]
    [InlineData("kept = cam.img_Preview.Sprite cam.img_Preview.Sprite = nil", "", false)]
    public void A_panel_that_goes_lets_go_of_its_last_snapshot(string before, string after, bool freed)
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        var lua = boot.Lua;
        var preview = OpenAndSnap(boot);
        var shot = (Texture2D)preview.Sprite!.Texture;
        lua.DoString("preview = cam.img_Preview " + before + " Engine.EngineObject.Destroy(cam.SceneObject)");
        boot.Rig.Step(2);
        if (after != "")
        {
            // The preview stands apart from the panel, and shows the snapshot until then.
            Assert.False(EngineObject.IsMissing(shot));
            lua.DoString(after);
            if (after.Contains("Main()", System.StringComparison.Ordinal))
            {
                Open(boot, true);
                lua.Call("Snap");
            }
            boot.Rig.Step(2);
        }
        Assert.Equal(freed, EngineObject.IsMissing(shot));
    }

    // A switch before any open said the device had no camera, on a phone with two: it says that no camera is open
    // yet. The no-camera line stays for a device that has none.
    [Theory]
    [InlineData(true, CallCamera.NotOpened)]
    [InlineData(false, CallCamera.NoCamera)]
    public void A_switch_before_any_open_says_what_is_wrong(bool hasCameras, string said)
    {
        using var boot = Boot();
        using var phone = PhoneStandIns.Install();
        if (!hasCameras) WebCams.Devices = () => System.Array.Empty<WebCamDevice>();
        boot.Lines.Clear();
        boot.Lua.DoString("cam:ChangeCamera()");
        Assert.Equal(new[] { said }, boot.Lines);
        Assert.Equal(-1, ((CallCamera)boot.Lua.GetGlobal("cam")!).Current);
        Assert.Null(CallCamera.BackTexture);
        Assert.Null(CallCamera.FrontTexture);
    }

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = Main });

    // The sample panel of the script above, as the scene holds it.
    private static CallCamera Panel() => SceneObject.Find("CameraPanel")!.GetComponent<CallCamera>()!;

    // Opens a camera from the script and steps until its callback says the open is over.
    private static void Open(GameBoot boot, bool back)
    {
        boot.Lua.Call("Open", back);
        boot.Rig.StepUntil(() => boot.Lua.GetGlobal("opened") is true);
    }

    // Opens the back camera and takes one snapshot, stepping until the preview shows it; the preview is returned.
    private static Image OpenAndSnap(GameBoot boot)
    {
        Open(boot, true);
        var preview = ((CallCamera)boot.Lua.GetGlobal("cam")!).img_Preview!;
        boot.Lua.Call("Snap");
        boot.Rig.Step(2);
        return preview;
    }

    private static float Wrap(float a) => a > 180f ? a - 360f : a;
}
