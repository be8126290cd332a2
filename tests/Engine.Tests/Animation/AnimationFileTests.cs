/*
 * Checks that JSON for clips and controllers becomes runtime objects, and that a broken clip is
 * refused with a message naming the file, the curve and the key at fault. A single test reads a
 * good clip, sends a row of broken ones through its local helper Refusal, and ends with a
 * controller of two layers. MarkExit exists for that last part: the controller's JSON names it by
 * "$type", and the test checks that an instance of it ends up on the state.
 */
using System;
using Engine;
using Engine.Animation;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AnimationTests;

[AssetType]
public sealed class MarkExit : StateBehaviour
{
    /// <summary>
    /// Starts at -1, which is no layer's index, so an exit from layer 0 differs from none at all.
    /// </summary>
    public int layer = -1;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => layer = layerIndex;
}

public class AnimationFileTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ClipsAndControllersReadFromTheirFiles()
    {
        // Position takes three numbers per key, so two times need six values; a blend shape takes
        // one per key.
        var clip = ClipFile.Read("""
            { "name": "wave", "length": 2, "loop": true,
              "curves": [ { "path": "Hips", "target": "Position", "interpolation": "Step", "times": [0, 1], "values": [0,0,0, 3,0,0] },
                          { "path": "Face", "target": "BlendShape", "property": "smile", "times": [0], "values": [50] } ],
              "events": [ { "time": 0.5, "functionName": "Hit", "intParameter": 3 } ] }
            """, "wave.anim");
        Assert.Equal(2f, clip.Length);
        Assert.True(clip.IsLooping);
        Assert.Equal(2, clip.Curves.Count);
        Assert.Equal(3, clip.Events[0].intParameter);
        // One time with a single value is too short for Position, and the message counts curves
        // from zero.
        var bad = Assert.Throws<AssetFormatException>(() => ClipFile.Read("""{ "curves": [ { "target": "Position", "times": [0], "values": [1] } ] }""", "bad.anim"));
        Assert.Contains("curves[0]", bad.Message);
        // Wraps one curve in a clip and hands back the refusal's text. Assert.Throws also fails
        // the test if the read succeeds or raises another type.
        string Refusal(string curve) => Assert.Throws<AssetFormatException>(() => ClipFile.Read("{ \"curves\": [ " + curve + " ] }", "bad.anim")).Message;
        Assert.Equal("bad.anim: curves[0]: \"times\" is missing", Refusal("""{ "target": "Position", "values": [1] }"""));
        Assert.Equal("bad.anim: curves[0]: \"target\" is missing", Refusal("""{ "times": [0], "values": [1] }"""));
        Assert.StartsWith("bad.anim: curves[0].target: \"Spin\" is not one of Position, ", Refusal("""{ "target": "Spin", "times": [0], "values": [1] }"""));
        // A number is not accepted in place of a name, and is shown without the quotes a string
        // gets.
        Assert.StartsWith("bad.anim: curves[0].interpolation: 7 is not one of ", Refusal("""{ "target": "Position", "interpolation": 7, "times": [0], "values": [1] }"""));
        // A long value at fault, a list of every target for one, is shown by its start and its length.
        var targets = "[" + string.Join(", ", System.Linq.Enumerable.Repeat("\"Position\"", 500)) + "]";
        // The list is 500 names of 10 characters, 499 separators of 2 and 2 brackets: 6000
        // characters, of which the message may show only a start.
        var refused = Refusal("{ \"target\": " + targets + ", \"times\": [0], \"values\": [1] }");
        Assert.StartsWith("bad.anim: curves[0].target: [\"Position\", ", refused, StringComparison.Ordinal);
        Assert.Contains("... (" + targets.Length + " characters) is not one of ", refused, StringComparison.Ordinal);
        Assert.InRange(refused.Length, 0, 400);
        // Columns count from one: the brace is 1, the space 2 and the "c" 3.
        Assert.Equal("bad.anim: json: not valid JSON at line 1, column 3: 'c' is an invalid start of a property name. Expected a '\"'",
            Assert.Throws<AssetFormatException>(() => ClipFile.Read("{ curves }", "bad.anim")).Message);

        // Custom2's transition names Empty, which is listed after it, so loading must accept a
        // destination that comes later.
        var controller = (AnimatorController)AssetJson.Load("""
            { "$type": "AnimatorController", "name": "Base",
              "layers": [ { "name": "Base Layer", "defaultState": "Empty", "states": [ { "name": "Empty" }, { "name": "Custom" } ] },
                          { "name": "Arm", "defaultWeight": 0, "mask": ["Hips/Arm"],
                            "states": [ { "name": "Custom2", "speed": 1.5,
                                          "transitions": [ { "destination": "Empty", "exitTime": 1, "duration": 0.1 } ],
                                          "behaviours": [ { "$type": "MarkExit" } ] },
                                        { "name": "Empty" } ] } ] }
            """, "Base.controller", typeof(AnimatorController));
        Assert.Equal(2, controller.layers.Count);
        Assert.Equal(1.5f, controller.layers[1].states[0].speed);
        Assert.IsType<MarkExit>(controller.layers[1].states[0].behaviours[0]);
        Assert.Equal("Hips/Arm", controller.layers[1].mask[0]);
    }
}
