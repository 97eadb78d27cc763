/*
 * Checks how dragging turns the menu camera, by mouse and by finger. A drag changes TargetRotation
 * by its pixels times the sensitivity, and the camera's real yaw catches up over later frames.
 * Where the press begins decides the matter: on a button the whole drag is ignored.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class MenuRotatorTests : GarageTest
{
    public MenuRotatorTests() => OpenGarage();

    private MenuRotator Rotator => GameObject.FindObjectOfType<MenuRotator>()!;

    /// <summary>
    /// Moves to the start before pressing, so the jump there isn't part of the drag, then covers dx
    /// in ten equal steps with a frame each; 200 pixels become ten moves of 20.
    /// </summary>
    private void MouseDrag(Vector2 from, float dx)
    {
        Input.Simulate.MouseMove(from);
        Frame();
        Input.Simulate.MouseDown(0);
        Frame();
        for (var i = 1; i <= 10; i++)
        {
            Input.Simulate.MouseMove(from + new Vector2(dx * i / 10f, 0f));
            Frame();
        }
        Input.Simulate.MouseUp(0);
        Frame();
    }

    [Fact]
    public void ADragOnEmptyScreenTurnsTheCameraByTheDragTimesTheSensitivity()
    {
        var empty = new Vector2(960f, 300f);
        Assert.Null(EventSystem.Raycast(empty));
        var before = Rotator.TargetRotation;
        MouseDrag(empty, 200f);
        Assert.Equal(before + 200f * Rotator._sensitivity, Rotator.TargetRotation, 2);
        // The camera follows with inertia.
        Frames(120);
        var yaw = Quat.ToEuler(Rotator.Transform.LocalRotation).Y;
        // DeltaAngle takes the shortest way round, so a yaw and a target that differ by full turns
        // still count as equal.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, Rotator.TargetRotation)) < 1f, $"yaw {yaw}");
    }

    [Fact]
    public void ADragThatStartsOnAButtonNeverTurnsTheCamera()
    {
        var button = Menu._upgradeButton!.RectTransform.ScreenRect.Center;
        Assert.NotNull(EventSystem.Raycast(button));
        var before = Rotator.TargetRotation;
        MouseDrag(button, 600f);
        Assert.Equal(before, Rotator.TargetRotation);
        Assert.False(Rotator.RotationNow);
    }

    [Fact]
    public void OnAPhoneAFingerThatStartsOnAButtonIsIgnoredAndOneOnEmptyScreenTurns()
    {
        // Switches the rotator to its touch path, which a desktop test run would not take by
        // itself.
        Rotator._mobile = true;
        var before = Rotator.TargetRotation;
        var button = Menu._upgradeButton!.RectTransform.ScreenRect.Center;
        Input.Simulate.TouchDown(3, button);
        Frame();
        Input.Simulate.TouchMove(3, button + new Vector2(300f, 0f));
        Frame();
        Input.Simulate.TouchUp(3);
        Frame();
        Assert.Equal(before, Rotator.TargetRotation);

        var empty = new Vector2(960f, 300f);
        // A new finger id is used, so the ignored finger 3 must leave nothing behind that blocks
        // the next touch.
        Input.Simulate.TouchDown(4, empty);
        Frame();
        Input.Simulate.TouchMove(4, empty + new Vector2(100f, 0f));
        Frame();
        Input.Simulate.TouchUp(4);
        Frame();
        Assert.Equal(before + 100f * Rotator._sensitivity, Rotator.TargetRotation, 2);
        Assert.False(Rotator.RotationNow);
    }
}
