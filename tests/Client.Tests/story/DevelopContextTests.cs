using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Orvella_Event;
using Xunit;

namespace Orvella.Client.Tests.Story;

/// <summary>Outside the game a story needs no scripts: the development context does the work itself.</summary>
public class DevelopContextTests : RigTest
{
    private const string Graph = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Bench",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "ScreenEffectCell", "id": "fade", "effect": 2, "duration": 1 },
            { "$type": "CameraCell", "id": "cam", "pos": [3, 1, -2], "angle": [0, 40, 0], "fadeTime": 1, "fadeTime_angle": 2, "finalRestore": true },
            { "$type": "TextCell", "id": "text", "contentid": 5 },
            { "$type": "DialogCell", "id": "ask", "outputs": [ { "textId": 1 }, { "textId": 2 } ] },
            { "$type": "WaitClickScreen", "id": "tap" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "fade", "input": "from" },
            { "from": "fade", "output": "to", "to": "cam", "input": "from" },
            { "from": "fade", "output": "to", "to": "text", "input": "from" },
            { "from": "cam", "output": "onCamMoveComplete", "to": "ask", "input": "from" },
            { "from": "ask", "output": "outputs 1", "to": "tap", "input": "from" },
            { "from": "tap", "output": "to", "to": "end", "input": "to" } ] }
        """;

    [Fact]
    public void TheDevelopmentContextFadesAtOnceTweensTheMainCameraAndPollsKeysAndTaps()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        rig.Spawn<Character>("Character");
        var graph = (OrvellaEvent)AssetJson.Load(Graph, "Bench.asset", typeof(OrvellaEvent));
        bool? ok = null;
        int[]? choices = null;
        graph.Begin(0, (o, c) => (ok, choices) = (o, c));
        Assert.IsType<DevelopOContext>(graph.context);

        // The fade completed inside its own enter; the text never completes; the camera moves, turning the longer.
        Assert.Contains(graph.currentCells, c => c is TextCell);
        rig.StepSeconds(1.05);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, -2f), cam.Transform.Position) < 1e-3f);
        Assert.DoesNotContain(graph.currentCells, c => c is DialogCell);
        rig.StepSeconds(1.05);
        Assert.Contains(graph.currentCells, c => c is DialogCell);

        // Choice B is the second; then any release of the button is a tap.
        rig.Key(Key.B);
        rig.Step();
        rig.Key(Key.B, down: false);
        rig.Step();
        Assert.Contains(graph.currentCells, c => c is WaitClickScreen);
        rig.Click(10, 10);
        rig.Step(3);
        Assert.True(ok);
        Assert.Equal(new[] { 2 }, choices);

        // The camera goes back to where it was before the move.
        rig.StepSeconds(1.1);
        Assert.True(cam.Transform.Position.SqrMagnitude < 1e-4f);
    }

    private const string TimerThenTap = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Bare",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "wait", "time": 0.2 },
            { "$type": "WaitClickScreen", "id": "tap" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "tap", "input": "from" },
            { "from": "tap", "output": "to", "to": "end", "input": "to" } ] }
        """;

    // A bench scene with no character still waits its time and hears taps.
    [Fact]
    public void WithoutACharacterTheTimerAndTheTapListenerStillRun()
    {
        var graph = (OrvellaEvent)AssetJson.Load(TimerThenTap, "Bare.asset", typeof(OrvellaEvent));
        bool? ok = null;
        graph.Begin(0, (o, _) => ok = o);
        rig.StepSeconds(0.3);
        Assert.Contains(graph.currentCells, c => c is WaitClickScreen);
        rig.Click(10, 10);
        rig.Step(3);
        Assert.True(ok);
    }

    // The timer and the tap listener ran on the character: one destroyed or hidden mid-story stopped them with it,
    // and the story waited for ever on a timer or a tap that nothing heard any more.
    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.1, false)]
    [InlineData(0.3, true)]
    public void TheTimerAndTheTapListenerOutliveTheCharacter(double when, bool destroyed)
    {
        var character = rig.Spawn<Character>("Character");
        var graph = (OrvellaEvent)AssetJson.Load(TimerThenTap, "Bare.asset", typeof(OrvellaEvent));
        bool? ok = null;
        graph.Begin(0, (o, _) => ok = o);
        rig.StepSeconds(when);
        if (destroyed) EngineObject.Destroy(character.SceneObject);
        else character.SceneObject.SetActive(false);
        rig.StepSeconds(0.3);
        Assert.Contains(graph.currentCells, c => c is WaitClickScreen);
        rig.Click(10, 10);
        rig.Step(3);
        Assert.True(ok);
    }

    private const string TwoTapsTwoChoices = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Twice",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "WaitClickScreen", "id": "tap1" },
            { "$type": "WaitClickScreen", "id": "tap2" },
            { "$type": "DialogCell", "id": "ask1", "outputs": [ { "textId": 1 }, { "textId": 2 } ] },
            { "$type": "DialogCell", "id": "ask2", "outputs": [ { "textId": 3 }, { "textId": 4 } ] },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "tap1", "input": "from" },
            { "from": "tap1", "output": "to", "to": "tap2", "input": "from" },
            { "from": "tap2", "output": "to", "to": "ask1", "input": "from" },
            { "from": "ask1", "output": "outputs 0", "to": "ask2", "input": "from" },
            { "from": "ask2", "output": "outputs 0", "to": "end", "input": "to" } ] }
        """;

    // The wait a tap or key hands on to started polling in the frame of that tap or key, heard it again and
    // handed on at once: one click answered two tap waits in a row, one key two dialogs.
    [Fact]
    public void OneTapOrKeyAnswersOneWaitEvenWhenTheNextWaitBeginsInItsFrame()
    {
        rig.Spawn<Character>("Character");
        var graph = (OrvellaEvent)AssetJson.Load(TwoTapsTwoChoices, "Twice.asset", typeof(OrvellaEvent));
        bool? ok = null;
        int[]? choices = null;
        graph.Begin(0, (o, c) => (ok, choices) = (o, c));
        rig.Step();
        rig.Click(10, 10);
        rig.Step(3);
        Assert.Equal(new[] { "tap2" }, graph.currentCells.ConvertAll(c => c.Id));
        rig.Click(10, 10);
        rig.Step(3);
        Assert.Equal(new[] { "ask1" }, graph.currentCells.ConvertAll(c => c.Id));

        rig.Key(Key.A);
        rig.Step();
        rig.Key(Key.A, down: false);
        rig.Step(3);
        Assert.Equal(new[] { "ask2" }, graph.currentCells.ConvertAll(c => c.Id));
        Assert.Null(ok);
        rig.Key(Key.A);
        rig.Step();
        rig.Key(Key.A, down: false);
        rig.Step(3);
        Assert.True(ok);
        Assert.Equal(new[] { 1, 1 }, choices);
    }

    // One waiting task at a time: a listener or poller started over another replaces it, so the earlier one can't
    // be left behind firing for ever once the switch is turned off.
    [Fact]
    public void StartingAListenerOverAnotherLeavesNoneRunningOnceItIsStopped()
    {
        rig.Spawn<Character>("Character");
        var context = new DevelopOContext();
        int screen = 0, character = 0, choice = 0;
        Vortan.Events.add("OnClickScreen", () => screen++);
        Vortan.Events.add<int>("onClickCharacter", _ => character++);
        Vortan.Events.add<int>("onSelectSelection", _ => choice++);

        context.beginListenTouchScreen(true);
        context.beginListenTouchScreen(true);
        rig.Step();
        rig.Click(10, 10);
        rig.Step(3);
        Assert.Equal(1, screen);

        context.beginListenTouchChar(true);
        context.showSelections(0, new System.Collections.Generic.List<int> { 1, 2 }, null);
        context.closeSelections();
        rig.Step();
        rig.Click(10, 10);
        rig.Key(Key.A);
        rig.Step();
        rig.Key(Key.A, down: false);
        rig.Step(3);
        Assert.Equal((1, 0, 0), (screen, character, choice));
    }

    // A move back (or a new move) started while a move runs takes over from it: the older tween must not go on
    // pulling the camera and, ending later, leave it at the spot it was told to leave.
    [Fact]
    public void TheCameraGoesBackWhileItsMoveStillRunsAndStaysBack()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var context = new DevelopOContext();
        int completed = 0;
        context.CameraFixedMode(new Vector3(10f, 0f, 0f), new Vector3(0f, 90f, 0f), 2f, 2f, () => completed++, false);
        rig.StepSeconds(0.2);
        context.CameraBack(0.5f);
        rig.StepSeconds(2.5);
        Assert.True(cam.Transform.Position.SqrMagnitude < 1e-4f, cam.Transform.Position.ToString());
        Assert.True(Quaternion.Angle(Quaternion.Identity, cam.Transform.Rotation) < 0.1f);
        Assert.Equal(1, completed);
    }

    // Stopping the running move reports its end, and that report may start the next move at once (the story hands on
    // from the camera step to another): that move came later and takes over. The move under way outside it went on
    // too, untracked, so a move back stopped only one of the two and the other kept pulling the camera away.
    [Fact]
    public void AMoveStartedByTheEndOfTheMoveItReplacesIsTheOneThatRuns()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var context = new DevelopOContext();
        var ends = new System.Collections.Generic.List<string>();
        context.CameraFixedMode(new Vector3(10f, 0f, 0f), Vector3.Zero, 2f, 2f, () =>
        {
            ends.Add("first");
            context.CameraFixedMode(new Vector3(0f, 0f, 10f), Vector3.Zero, 3f, 3f, () => ends.Add("handed on"), false);
        }, false);
        rig.StepSeconds(0.2);
        var before = cam.Transform.Position;
        context.CameraFixedMode(new Vector3(0f, 10f, 0f), Vector3.Zero, 1f, 1f, () => ends.Add("second"), false);
        rig.StepSeconds(0.5);
        context.CameraBack(0.5f);
        rig.StepSeconds(3.5);
        Assert.True(Vector3.Distance(before, cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());
        Assert.Equal(new[] { "first", "second", "handed on" }, ends);

        // A move back that stops a move whose end starts the next: the next one runs, and the camera stays there.
        context.CameraFixedMode(new Vector3(5f, 0f, 0f), Vector3.Zero, 2f, 2f, () =>
            context.CameraFixedMode(new Vector3(0f, 5f, 0f), Vector3.Zero, 0.3f, 0.3f, null, false), false);
        rig.StepSeconds(0.2);
        context.CameraBack(1f);
        rig.StepSeconds(1.5);
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());

        // A move whose stopped predecessor hands on to a move back: the camera goes back to the pose before that
        // predecessor, not to the spot where the move that never ran found it.
        context.CameraBack(0f);
        rig.Step(2);
        var (start, startTurn) = (cam.Transform.Position, cam.Transform.Rotation);
        context.CameraFixedMode(new Vector3(8f, 0f, 0f), new Vector3(0f, 90f, 0f), 2f, 2f, () => context.CameraBack(0.5f), false);
        rig.StepSeconds(0.5);
        context.CameraFixedMode(new Vector3(0f, 0f, 8f), Vector3.Zero, 1f, 1f, null, false);
        rig.StepSeconds(1.5);
        Assert.True(Vector3.Distance(start, cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());
        Assert.True(Quaternion.Angle(startTurn, cam.Transform.Rotation) < 0.1f, cam.Transform.EulerAngles.ToString());
    }

    // A move that stops one whose end moves the camera back: the move back goes to where the stopped move began. The
    // newer move had already taken the camera's place for the place to go back to, so the move back went nowhere.
    [Fact]
    public void AMoveBackStartedByTheEndOfAStoppedMoveGoesBackToWhereThatMoveBegan()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        var context = new DevelopOContext();
        var ends = new System.Collections.Generic.List<string>();
        context.CameraFixedMode(new Vector3(10f, 0f, 0f), Vector3.Zero, 2f, 2f, () =>
        {
            ends.Add("first");
            context.CameraBack(0.5f);
        }, false);
        rig.StepSeconds(0.5);
        context.CameraFixedMode(new Vector3(0f, 10f, 0f), Vector3.Zero, 1f, 1f, () => ends.Add("second"), false);
        rig.StepSeconds(1.5);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());
        Assert.Equal(new[] { "first", "second" }, ends);
    }

    // Nothing was saved to go back to before the context's first fixed move (a camera-back cell early in a story,
    // or one in a story other than the one that moved the camera): the camera flew to the world's origin.
    [Fact]
    public void AMoveBackWithNoMoveBeforeItLeavesTheCameraWhereItIs()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        cam.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        var turn = cam.Transform.Rotation;
        var context = new DevelopOContext();
        context.CameraBack(0.5f);
        rig.StepSeconds(1);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), cam.Transform.Position) < 1e-4f, cam.Transform.Position.ToString());
        Assert.True(Quaternion.Angle(turn, cam.Transform.Rotation) < 0.1f, cam.Transform.EulerAngles.ToString());

        // Once a move has saved the pose, the move back returns to it.
        context.CameraFixedMode(new Vector3(5f, 0f, 0f), Vector3.Zero, 0.5f, 0.5f, null, false);
        rig.StepSeconds(1);
        context.CameraBack(0.5f);
        rig.StepSeconds(1);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), cam.Transform.Position) < 1e-3f, cam.Transform.Position.ToString());
    }

    private const string MoveThenTap = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "MoveThenTap",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "CameraCell", "id": "cam", "pos": [3, 1, -2], "fadeTime": 2, "finalRestore": true },
            { "$type": "WaitClickScreen", "id": "tap" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "cam", "input": "from" },
            { "from": "cam", "output": "onCamMoveComplete", "to": "tap", "input": "from" },
            { "from": "tap", "output": "to", "to": "end", "input": "to" } ] }
        """;

    // The stop's camera restore ends the move still under way, whose completion walked on from the camera cell in
    // the middle of the stop: the tap wait it entered was left listening, in a story that had ended.
    [Fact]
    public void AStoryStoppedWhileItsCameraMovesDoesNotWalkOnFromTheMove()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var graph = (OrvellaEvent)AssetJson.Load(MoveThenTap, "MoveThenTap.asset", typeof(OrvellaEvent));
        var finishes = 0;
        graph.Begin(0, (_, _) => finishes++);
        rig.StepSeconds(0.5);
        graph.Stop(true, true);
        Assert.Equal(1, finishes);
        Assert.Empty(graph.currentCells);
        Assert.DoesNotContain(graph.Nodes, n => n is Orvella_Event.Cell { isAlive: true });

        rig.Step();
        rig.Click(10, 10);
        rig.StepSeconds(2.5);
        Assert.Equal(1, finishes);
        Assert.True(cam.Transform.Position.SqrMagnitude < 1e-4f, cam.Transform.Position.ToString());
    }

    [Fact]
    public void NeitherContextHasALookAtOrLookAroundCameraAndBothSaySo()
    {
        foreach (IOrvellaContext context in new IOrvellaContext[] { new OrvellaContext(), new DevelopOContext() })
        {
            Assert.Contains("look-at", Assert.Throws<System.NotSupportedException>(context.CameraLookatMode).Message, System.StringComparison.Ordinal);
            Assert.Contains("look-around", Assert.Throws<System.NotSupportedException>(context.CameraLookAroundMode).Message, System.StringComparison.Ordinal);
        }
    }
}
