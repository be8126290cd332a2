using System;
using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Engine.Tests.Rendering;
using Orvella.Tests.Rig;
using CanvasFixture = Orvella.Engine.Tests.Canvas.CanvasFixture;
using Xunit;

namespace Orvella.Engine.Tests.Loop;

/// <summary>
/// A game's steady frames create no garbage, whatever stages they pass through: a phone collects what a frame
/// leaves, and a collection is a hitch. Each test warms up, then counts what a few hundred frames allocate.
/// </summary>
public class SteadyFrameTests : RigTest
{
    private const int Frames = 300;

    /// <summary>Bytes allocated on this thread by <see cref="Frames"/> frames, after as many to warm up.</summary>
    private static long Allocated(Action frame)
    {
        for (var i = 0; i < Frames; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void FramesOfUpdatesRoutinesAndTweensAllocateNothing()
    {
        for (var i = 0; i < 20; i++)
        {
            rig.Spawn<Spinner>("spinner " + i);
        }

        var ticker = rig.Spawn<Spinner>("ticker");
        for (var i = 0; i < 5; i++)
        {
            ticker.StartRoutine(Forever());
        }

        var values = new float[5];
        for (var i = 0; i < 5; i++)
        {
            var index = i;
            Tweens.To(() => values[index], v => values[index] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        }

        Assert.Equal(0, Allocated(() => rig.Step()));
        Assert.NotEqual(0f, values[0]);
    }

    [Fact]
    public void ATimelineWhoseClipsStartAndStopEveryFewFramesAllocatesNothing()
    {
        // Eight tracks of quarter-second clips over two seconds, looping: clips begin, end and wrap all the time.
        var asset = new TimelineAsset();
        var counter = new CountingClip();
        for (var t = 0; t < 8; t++)
        {
            var track = new PlayableTrack { Name = "Track" + t };
            for (var c = 0; c < 8; c++)
            {
                track.Clips.Add(new TimelineClip { Start = c * 0.25 + t * 0.01, Duration = 0.25, Asset = counter });
            }
            asset.Tracks.Add(track);
        }
        var director = rig.Spawn<TimelineDirector>("Director");
        director.Asset = asset;
        director.WrapMode = DirectorWrapMode.Loop;
        director.Play();

        Assert.Equal(0, Allocated(() => rig.Step()));
        Assert.True(counter.Plays > 8 * 8 * 4, "clips started " + counter.Plays + " times");
    }

    [Fact]
    public void DrawingTheSceneAndACanvasThatChangesEveryFrameAllocatesNothing()
    {
        var lit = new Material(TestShaders.Make("Test/Lit")) { Name = "lit" };
        TestShaders.Make("Orvella/Unlit Transparent", RenderQueue.Transparent, BlendMode.Alpha);
        var cube = MeshPrimitives.Cube();
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject("cube " + i);
            o.Transform.Position = new Vector3(i - 5, 0, 5);
            o.AddComponent<MeshFilter>().SharedMesh = cube;
            o.AddComponent<MeshRenderer>().SharedMaterial = lit;
        }
        var eye = rig.Spawn<Camera>("eye");
        eye.Transform.Position = new Vector3(0, 0, -5);

        // An overlay whose batches change size every frame (a badge comes and goes), with the pointer going
        // back and forth over a hover target and a selected object that hears every frame.
        var canvas = CanvasFixture.Overlay(out var events);
        var hover = CanvasFixture.Child<Image>(canvas.Transform, "Hover", 0, 0, 200, 100);
        var hovers = hover.SceneObject.AddComponent<HoverCounter>();
        for (var i = 0; i < 5; i++) CanvasFixture.Child<Image>(canvas.Transform, "Tile " + i, -300 + i * 60, 200, 50, 50);
        var badge = CanvasFixture.Child<Image>(canvas.Transform, "Badge", 300, 200, 30, 30);
        events.SetSelectedGameObject(hover.SceneObject);

        var frame = 0;
        Assert.Equal(0, Allocated(() =>
        {
            frame++;
            badge.SceneObject.SetActive(frame % 2 == 0);
            UIPointerInput.Position = new Vector2(frame % 20 < 10 ? 400 : 40, 300);
            rig.Step();
            SceneRenderer.RenderFrame();
            CanvasDrawer.DrawAll();
            Graphics.Device.EndFrame();
        }));
        Assert.Equal(10, SceneRenderer.LastFrameDraws);
        Assert.True(hovers.Entered >= Frames / 20 && hovers.Updated >= 2 * Frames, $"entered {hovers.Entered}, updated {hovers.Updated}");
    }

    // A fling or a drag tells the control's listeners every frame: the walk over them copied the list each time.
    [Fact]
    public void AFlungScrollViewAndADraggedSliderTellTheirListenersWithoutAllocating()
    {
        var canvas = CanvasFixture.Overlay(out _);
        var view = CanvasFixture.Child<Image>(canvas.Transform, "View", 0, 0, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = CanvasFixture.Rect(view.Transform, "Content", 0, 0, 200, 600);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.content = content;
        scroll.horizontal = false;
        var slider = CanvasFixture.Child<Slider>(canvas.Transform, "Volume", 0, -250, 200, 20);
        int scrolled = 0, slid = 0;
        scroll.OnValueChanged.AddListener(_ => scrolled++);
        scroll.OnValueChanged.AddListener(_ => scrolled++);
        slider.OnValueChanged.AddListener(_ => slid++);
        slider.OnValueChanged.AddListener(_ => slid++);

        var frame = 0;
        Assert.Equal(0, Allocated(() =>
        {
            frame++;
            // Down the content and back up, within its edges.
            scroll.Velocity = new Vector2(0, frame % 40 < 20 ? 600 : -600);
            slider.Value = frame % 10 / 10f;
            rig.Step();
        }));
        Assert.True(scrolled > Frames && slid > Frames, $"scrolled {scrolled}, slid {slid}");
    }

    // A row of tiles sliding under a clipping rectangle, some cut at its edges, is clipped every frame; then it rests.
    [Fact]
    public void TilesClippedByARectMaskAllocateNothingWhileTheyMoveOrRest()
    {
        var canvas = CanvasFixture.Overlay(out _);
        var view = CanvasFixture.Child<Image>(canvas.Transform, "View", 0, 0, 300, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        var tiles = new RectTransform[5];
        for (var i = 0; i < tiles.Length; i++)
        {
            tiles[i] = (RectTransform)CanvasFixture.Child<Image>(view.Transform, "Tile " + i, -200 + i * 100, 0, 90, 90).Transform;
            CanvasFixture.Child<Text>(tiles[i], "Label", 0, 0, 90, 90).TextValue = "a😀" + i;
        }

        // The pointer rests over the row, so hit tests pass through the clipped view every frame too.
        UIPointerInput.Position = new Vector2(440, 300);
        var frame = 0;
        void Frame(bool moving)
        {
            if (moving)
            {
                frame++;
                for (var i = 0; i < tiles.Length; i++) tiles[i].AnchoredPosition = new Vector2(-200 + i * 100 + frame % 50, 0);
            }
            rig.Step();
            CanvasDrawer.DrawAll();
            Graphics.Device.EndFrame();
        }

        Assert.Equal(0, Allocated(() => Frame(moving: true)));
        Assert.Equal(0, Allocated(() => Frame(moving: false)));
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Spinner : SceneBehaviour
    {
        public float Angle;

        private void Update() => Angle += Time.DeltaTime;
    }

    private sealed class HoverCounter : SceneBehaviour, IPointerEnterHandler, IUpdateSelectedHandler
    {
        public int Entered;
        public int Updated;

        public void OnPointerEnter(PointerEventData e) => Entered++;

        public void OnUpdateSelected(BaseEventData e) => Updated++;
    }

    private sealed class CountingClip : PlayableAsset
    {
        public int Plays;

        public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new Counter(this);

        private sealed class Counter(CountingClip owner) : PlayableBehaviour
        {
            private double sum;

            public override void OnBehaviourPlay(Playable playable, FrameData info) => owner.Plays++;

            public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => sum += playable.Time;
        }
    }
}
