using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using GameLogic;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

public sealed class GyroscopeTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    private void Tilt(Key arrow, int frames)
    {
        rig.Key(Key.LeftAlt);
        rig.Key(arrow);
        rig.Step(frames);
        rig.Key(arrow, false);
        rig.Key(Key.LeftAlt, false);
        rig.Step();
    }

    [Fact]
    public void TheGyroscopeCameraStaysWithinItsAngleHoweverLongTheDeviceTurns()
    {
        var o = new SceneObject("Gyro");
        o.Transform.LocalEulerAngles = new Vector3(10f, 30f, 0f);
        var gyro = o.AddComponent<GyroCamera>();
        rig.Step();
        Tilt(Key.RightArrow, 120);
        Assert.Equal(45f, gyro.CurEuler.y, 2);
        Tilt(Key.UpArrow, 120);
        Assert.Equal(-5f, gyro.CurEuler.x, 2);
        Assert.Equal(0f, gyro.CurEuler.z);
        Assert.True(Quaternion.Angle(o.Transform.LocalRotation, Quaternion.Euler(-5f, 45f, 0f)) < 0.01f);

        // Driven by the user's acceleration, a device that is only turned (never shaken) leaves it where it is:
        // the tilt changes gravity, which is not the user's doing.
        var shaken = new SceneObject("Shaken").AddComponent<GyroCamera>();
        shaken.GyroInputType = GyroCamera.EGyroInputType.UserAcceleration;
        rig.Step();
        Tilt(Key.LeftArrow, 30);
        Tilt(Key.DownArrow, 30);
        Assert.True(shaken.CurEuler.Magnitude < 0.01f, "turned to " + shaken.CurEuler);
    }

    [Fact]
    public void TheReadoutEditsTheFactorAndStepsTheInputType()
    {
        var gyro = new SceneObject("Gyro").AddComponent<GyroCamera>();
        rig.Step();
        Assert.Contains(Gui.LastPassControls, c => c.Text == "RotateRate");
        var field = Gui.LastPassControls.Single(c => c.Text == "1");
        // Its rectangles follow the screen: the field starts at 70 % of the width, 5 % down.
        Assert.Equal(Screen.Width * 0.7f, field.Rect.x, 1);
        Assert.Equal(Screen.Height * 0.05f, field.Rect.y, 1);

        var at = field.ClickPoint(Screen.Height);
        rig.Click(at.x, at.y);
        rig.Key(Key.Backspace);
        rig.Key(Key.Backspace, false);
        rig.Type("2.5");
        Assert.Equal(2.5f, gyro.GyroFactor);
        rig.Type("x"); // "2.5x" is no number: the factor stays, the text stays as typed
        Assert.Equal(2.5f, gyro.GyroFactor);
        Assert.Contains(rig.Logs, m => m.Text.Contains("\"2.5x\" is not a number", StringComparison.Ordinal));
        Assert.Contains(Gui.LastPassControls, c => c.Text == "2.5x");
        // "NaN" and "1e40" are numbers to the parser, but no factor: the angles would be NaN from then on.
        foreach (var text in new[] { "NaN", "1e40" })
        {
            for (int i = 0; i < 4; i++)
            {
                rig.Key(Key.Backspace);
                rig.Key(Key.Backspace, false);
            }
            rig.Type(text);
            Assert.Equal(2f, gyro.GyroFactor); // from "2." on the way back from "2.5x"
            Assert.Contains(rig.Logs, m => m.Text.Contains("\"" + text + "\" is not a number", StringComparison.Ordinal));
        }

        // A factor set from elsewhere is what the field shows from the next pass on, and what an edit starts from.
        gyro.GyroFactor = 3f;
        rig.Step();
        Assert.Contains(Gui.LastPassControls, c => c.Text == "3");
        rig.Type("5");
        Assert.Equal(35f, gyro.GyroFactor);

        // The button steps through the three readings and back.
        var seen = new List<GyroCamera.EGyroInputType>();
        for (int i = 0; i < 3; i++)
        {
            var button = Gui.LastPassControls.Single(c => c.Text == gyro.GyroInputType.ToString()).ClickPoint(Screen.Height);
            rig.Click(button.x, button.y);
            rig.Step(); // the caption changes in the pass after the click
            seen.Add(gyro.GyroInputType);
        }
        Assert.Equal(new[] { GyroCamera.EGyroInputType.RotateRateUniased, GyroCamera.EGyroInputType.UserAcceleration, GyroCamera.EGyroInputType.RotateRate }, seen);
    }

    // The error came in every frame the type stayed set: sixty lines a second for one wrong number.
    [Fact]
    public void AnInputTypeOutsideTheThreeIsSaidOnceAndKeepsTheLastReading()
    {
        var o = new SceneObject("Gyro");
        var gyro = o.AddComponent<GyroCamera>();
        rig.Step();
        gyro.GyroInput = new Vector3(0.1f, 0.2f, 0f);
        gyro.GyroInputType = (GyroCamera.EGyroInputType)3;
        rig.Step(10);
        Assert.Single(rig.Logs, l => l.Text == "GyroInputTypeNot defined: 3");
        Assert.Equal(new Vector3(0.1f, 0.2f, 0f), gyro.GyroInput);
        Assert.Equal(2f, gyro.CurEuler.y, 3);
        gyro.GyroInputType = (GyroCamera.EGyroInputType)4;
        rig.Step(3);
        Assert.Single(rig.Logs, l => l.Text == "GyroInputTypeNot defined: 4");
        gyro.GyroInputType = GyroCamera.EGyroInputType.RotateRate;
        rig.Step();
        gyro.GyroInputType = (GyroCamera.EGyroInputType)3;
        rig.Step(3);
        Assert.Equal(2, rig.Logs.Count(l => l.Text == "GyroInputTypeNot defined: 3"));
    }

    // The reading kept under such a type was scaled by the factor again in every frame: with a factor of 2 it
    // doubled each frame and threw the camera to its limit at once.
    [Fact]
    public void AKeptReadingIsScaledOnceInEachFrame()
    {
        var gyro = new SceneObject("Gyro").AddComponent<GyroCamera>();
        rig.Step();
        gyro.GyroFactor = 2f;
        gyro.GyroInput = new Vector3(0.1f, 0.2f, 0f);
        gyro.GyroInputType = (GyroCamera.EGyroInputType)3;
        rig.Step(10);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0f), gyro.GyroInput);
        Assert.Equal(4f, gyro.CurEuler.y, 3);
    }

    [Fact]
    public void TheGravityControllerHandsTheRateOverOnlyWhileItRuns()
    {
        var seen = new List<Vector2>();
        var gravity = GravityInputController.Instance!;
        gravity.Begin(seen.Add);
        Tilt(Key.LeftArrow, 3);
        Assert.Contains(seen, v => v.y < 0f);
        gravity.Stop();
        int count = seen.Count;
        Tilt(Key.LeftArrow, 3);
        Assert.Equal(count, seen.Count);
        Assert.False(Input.Gyro.Enabled);
    }
}
