/*
 * Checks how injected pointer, key and text events become the state that game code polls each
 * frame. Events go in through the rig or straight through Input.Inject, and take effect as frames
 * are stepped. Button-down, button-up and the Began and Ended phases last a single frame, so the
 * order of steps and asserts matters.
 */
using System;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.InputTests;

public class InputTests : RigTest
{
    [Fact]
    public void LeftButtonIsFingerZeroWithRealPhases()
    {
        rig.Press(100f, 200f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetTouch(0).position == new Vector2(100f, 200f));

        // A frame without movement turns Began into Stationary while the button stays held.
        rig.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        // The delta is the change since the last frame: 110 - 100 = 10.
        rig.MovePointer(110f, 200f);
        rig.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.True(Input.GetTouch(0).deltaPosition == new Vector2(10f, 0f));

        // The touch is still reported in the frame it ends and is gone one step later.
        rig.Release();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        rig.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void PressAndReleaseInOneFrameShowInConsecutiveFrames()
    {
        Input.Inject(InputEvent.PointerMove(5f, 5f));
        Input.Inject(InputEvent.Button(0, true));
        Input.Inject(InputEvent.Button(0, false));
        Input.Inject(InputEvent.KeyChange(Key.A, true));
        Input.Inject(InputEvent.KeyChange(Key.A, false));
        // Order is kept: each transition gets a frame of its own, and later events queue behind it.
        rig.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetKey(Key.A));
        // The release and the press of A share this frame because they change different controls;
        // A's own release has to wait for the next.
        rig.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyDown(Key.A));
        rig.Step();
        Assert.True(Input.GetKeyUp(Key.A));
        Assert.False(Input.GetKey(Key.A));
    }

    [Fact]
    public void CtrlDragAddsAMirroredSecondFinger()
    {
        // The mirror depends on the screen size: x 400 becomes 1000 - 400 = 600, while y 300 is
        // half the height and stays put.
        Input.ScreenSize = new Vector2(1000f, 600f);
        rig.Key(Key.LeftControl);
        rig.Press(400f, 300f);
        Assert.Equal(2, Input.TouchCount);
        var second = Input.GetTouch(1);
        Assert.Equal(1, second.fingerId);
        Assert.Equal(TouchPhase.Began, second.phase);
        Assert.True(second.position == new Vector2(600f, 300f));
        // Moving the pointer 100 left sends the second finger 100 right, to 700.
        rig.MovePointer(300f, 300f);
        rig.Step();
        Assert.True(Input.GetTouch(1).position == new Vector2(700f, 300f));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).phase);
        // Letting go of Ctrl ends only the mirrored finger; the button is still down, so one touch
        // remains.
        rig.Key(Key.LeftControl, down: false);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).phase);
        rig.Step();
        Assert.Equal(1, Input.TouchCount);
    }

    [Fact]
    public void TextKeysGyroAndOrientation()
    {
        rig.Type("héllo");
        Assert.Equal("héllo", Input.InputString);
        // Typed text lasts one frame.
        rig.Step();
        Assert.Equal(string.Empty, Input.InputString);

        Assert.Equal(DeviceOrientation.LandscapeLeft, Input.DeviceOrientation);
        rig.Key(Key.F8);
        Assert.Equal(DeviceOrientation.Portrait, Input.DeviceOrientation);

        // Both keys stay held, so the rate is still positive when read after a second of turning.
        rig.Key(Key.LeftAlt);
        rig.Key(Key.RightArrow);
        rig.StepSeconds(1.0);
        Assert.InRange(Quaternion.Angle(Quaternion.Identity, Input.Gyro.Attitude), 40f, 50f);
        Assert.True(Input.Gyro.RotationRate.y > 0f);
    }
}
