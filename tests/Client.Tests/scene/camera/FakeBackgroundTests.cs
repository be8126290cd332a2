using System;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameLogic;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

public sealed class FakeBackgroundTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    // A device that fails every draw, as one that can't build a material's program would.
    private sealed class FailingDraws : IGraphicsDevice
    {
        private readonly HeadlessGraphicsDevice inner = new();

        public bool IsHeadless => true;
        public void BeginFrame(int screenWidth, int screenHeight) => inner.BeginFrame(screenWidth, screenHeight);
        public void SetTarget(RenderTexture? target, RectInt viewport) => inner.SetTarget(target, viewport);
        public void Clear(bool color, bool depth, Color background) => inner.Clear(color, depth, background);
        public void SetView(in ViewState view) => inner.SetView(view);
        public void Draw(in DrawCall call) => throw new InvalidOperationException("no program for " + call.Material.Name);
        public void SetStencil(in StencilState state) => inner.SetStencil(state);
        public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass) => inner.Blit(source, destination, material, pass);
        public Color[] ReadPixels(RenderTexture? source, RectInt rect) => inner.ReadPixels(source, rect);
        public void EndFrame() => inner.EndFrame();
    }

    // The static room that fails to draw into the picture leaves the static camera drawing to the screen and the
    // active target as it was: both were left on the picture, and reads of the screen read the picture.
    [Fact]
    public void AStaticRoomThatFailsToDrawGivesTheCameraAndTheActiveTargetBack()
    {
        var game = new SceneObject("GameCamera") { Tag = "MainCamera" };
        game.AddComponent<Engine.Rendering.Camera>();
        var staticObj = new SceneObject("StaticSceneCamera");
        staticObj.Transform.SetParent(game.Transform, false);
        var staticCam = staticObj.AddComponent<Engine.Rendering.Camera>();
        var room = new SceneObject("Room").AddComponent<MeshRenderer>();
        room.Transform.LocalPosition = new Vector3(0, 0, 5);
        room.SceneObject.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        ShaderCatalog.Register(new ShaderDefinition("Test/Wall", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Off,
            new[] { "0" }, "wall.glsl", ""));
        room.SharedMaterial = new Material(Shader.Find("Test/Wall")!) { Name = "wall" };
        OrvellaCamera.InitCamera();
        var active = new RenderTexture(4, 4);
        RenderTexture.Active = active;
        Graphics.Device = new FailingDraws();

        var failure = Assert.Throws<InvalidOperationException>(() => OrvellaCamera.ShowFakeBg(true));
        Assert.Contains("no program for wall", failure.Message, StringComparison.Ordinal);
        Assert.Null(staticCam.TargetTexture);
        Assert.Same(active, RenderTexture.Active);
    }

    [Fact]
    public void TheStaticRoomMovesIntoOnePictureAndBackWhenTheWindowChanges()
    {
        Layers.SetName(8, "StaticScene");
        var game = new SceneObject("GameCamera") { Tag = "MainCamera" };
        var cam = game.AddComponent<Engine.Rendering.Camera>();
        var staticObj = new SceneObject("StaticSceneCamera");
        staticObj.Transform.SetParent(game.Transform, false);
        var staticCam = staticObj.AddComponent<Engine.Rendering.Camera>();
        staticCam.BackgroundColor = new Color(0.2f, 0.6f, 0.4f, 1f);
        var fakeObj = new SceneObject("FakeSceneCamera");
        fakeObj.Transform.SetParent(game.Transform, false);
        var fakeCam = fakeObj.AddComponent<Engine.Rendering.Camera>();
        var image = new SceneObject("Picture").AddComponent<RawImage>();
        image.Transform.SetParent(fakeObj.Transform, false);
        var notifier = new SceneObject("Window").AddComponent<WindowChange>();
        var floor = new SceneObject("Floor") { Tag = "fakebgfloor" };
        OrvellaCamera.InitCamera();
        Assert.False(staticCam.Enabled || fakeCam.Enabled);
        Assert.False(floor.ActiveSelf);

        OrvellaCamera.ShowFakeBg(true);
        var picture = OrvellaCamera.FakeBackground!;
        Assert.Same(picture, image.Texture);
        Assert.Equal((Screen.Width, Screen.Height), (picture.Width, picture.Height));
        Assert.Equal(0, cam.CullingMask & (1 << 8));
        Assert.True(fakeCam.Enabled && floor.ActiveSelf);
        Assert.Null(staticCam.TargetTexture);
        // The static camera drew its picture once, into the background.
        Assert.Equal(new Color(0.2f, 0.6f, 0.4f, 1f), Graphics.ReadTarget(picture, new RectInt(3, 3, 1, 1))[0]);

        notifier.windowResizeEvent!();
        Assert.NotEqual(0, cam.CullingMask & (1 << 8));
        Assert.False(fakeCam.Enabled || floor.ActiveSelf);
        Assert.Null(image.Texture);
        Assert.False(OrvellaCamera.useFakeBg);

        // A script that destroyed the picture (also in the frame it shows it again) had every later showing draw
        // into it and show it, destroyed, for the rest of the run.
        OrvellaCamera.ShowFakeBg(true);
        EngineObject.Destroy(OrvellaCamera.FakeBackground);
        OrvellaCamera.ShowFakeBg(true);
        var again = OrvellaCamera.FakeBackground!;
        Assert.False(again.IsDestroyed || again.IsDestroyPending);
        Assert.Same(again, image.Texture);
        Assert.Equal(new Color(0.2f, 0.6f, 0.4f, 1f), Graphics.ReadTarget(again, new RectInt(3, 3, 1, 1))[0]);
    }

    // The cameras set up while a panel with a notifier of its own was open stored their handler on the panel's;
    // when the panel closed, no resize reached them again. A handler the panel's script added stays behind.
    [Fact]
    public void TheCamerasResizeHandlerOutlivesAPanelsNotifierThatHeldIt()
    {
        var root = new SceneObject("Window").AddComponent<WindowChange>();
        var panel = new SceneObject("Panel").AddComponent<WindowChange>();
        new SceneObject("GameCamera") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        OrvellaCamera.InitCamera();
        var panelHeard = 0;
        panel.windowResizeEvent += () => panelHeard++;
        EngineObject.DestroyImmediate(panel.SceneObject);
        Assert.Same(root, WindowChange.instance);

        OrvellaCamera.ShowFakeBg(true);
        Assert.True(OrvellaCamera.useFakeBg);
        root.OnRectTransformDimensionsChange();
        Assert.False(OrvellaCamera.useFakeBg);
        Assert.Equal(0, panelHeard);
        Assert.Single(root.windowResizeEvent!.GetInvocationList());
    }

    private static (SceneObject camera, MobileBloom bloom, SceneObject floor) Room(string name)
    {
        var game = new SceneObject(name + "Camera") { Tag = "MainCamera" };
        game.AddComponent<Engine.Rendering.Camera>();
        var bloom = game.AddComponent<MobileBloom>();
        bloom.Enabled = false;
        var floor = new SceneObject(name + "Floor") { Tag = "fakebgfloor" };
        return (game, bloom, floor);
    }

    [Fact]
    public void AfterASceneChangeTheBloomAndTheFloorAreTheNewRooms()
    {
        Scenes.Open("First", SceneLoadMode.Single);
        var first = Room("First");
        OrvellaCamera.InitCamera();
        OrvellaCamera.SwitchBloom(true);
        Assert.True(first.bloom.Enabled);

        Scenes.Open("Second", SceneLoadMode.Single);
        Assert.False(first.camera);
        var second = Room("Second");
        OrvellaCamera.InitCamera();
        // The new room's floor is hidden with the fake background off, and shown with it on.
        Assert.False(second.floor.ActiveSelf);
        OrvellaCamera.ShowFakeBg(true);
        Assert.True(second.floor.ActiveSelf);
        OrvellaCamera.SwitchBloom(true);
        Assert.True(second.bloom.Enabled);
        OrvellaCamera.SwitchBloom(false);
        Assert.False(second.bloom.Enabled);
    }

    // The room's camera destroyed with the frame's end and the bloom asked for in that frame: it was switched on the
    // dying camera, and the next room's camera woke without it.
    [Fact]
    public void ABloomAskedForAsTheCameraGoesIsSwitchedOnTheNextRoomsCamera()
    {
        var first = Room("First");
        OrvellaCamera.InitCamera();
        EngineObject.Destroy(first.camera);
        OrvellaCamera.SwitchBloom(true);
        rig.Step();
        var second = Room("Second");
        OrvellaCamera.InitCamera();
        Assert.True(second.bloom.Enabled);
    }
}
