/*
 * Checks how a scroll list answers dragging, flinging, bounds, axis locking and clicks by
 * scripting a pointer and stepping the engine a frame at a time. MakeList builds a 400-unit
 * viewport over 1200-unit content, so the content's Y runs from 0 at the top to 800 at the bottom.
 * Drag supplies the gestures, and the inherited Frame, Click and Screen helpers do the rest. Input
 * and layout changes are generally followed by a frame before results are read, because the engine
 * only advances when stepped.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public sealed class ScrollTests : UITestBase
{
    private ScrollRect MakeList(MovementType movement, out RectTransform content)
    {
        var canvas = MakeCanvas();
        var sr = UIFactory.ScrollView("List", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), out content);
        content.SizeDelta = new Vector2(400, 1200);
        sr.MovementType = movement;
        // Runs one frame so the new content size and movement type have been through an update
        // before a test touches the list.
        Frame();
        return sr;
    }

    /// <summary>Drags from one screen point to another in equal steps, one frame each.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        // The pointer reaches the start and gets a frame of its own before the press, so the press
        // lands there and not at its previous position.
        Pointer.MoveTo(from);
        Frame();
        Pointer.Press();
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. With 6
            // steps the fractions run from 1/6 to exactly 1, so the drag ends on the target.
            Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        // With release false the button stays down, and the caller must release it later.
        if (!release) return;
        Pointer.Release();
        Frame();
    }

    [Fact]
    public void A_fling_keeps_moving_and_slows_down_until_it_stops()
    {
        var sr = MakeList(MovementType.Clamped, out var content);
        Drag(Screen(0, -100), Screen(0, 50), 6);
        var afterRelease = content.AnchoredPosition.Y;
        var v0 = sr.Velocity.Y;
        Assert.True(afterRelease > 100, $"moved {afterRelease}");
        Assert.True(v0 > 100, $"velocity {v0}");
        Frame();
        var v1 = sr.Velocity.Y;
        Assert.True(content.AnchoredPosition.Y > afterRelease);
        Assert.True(v1 < v0);
        // 600 frames are ten seconds at 1/60 s. The next check wants exactly 0, so the velocity
        // has to be cut off in the end, not merely decay towards zero.
        for (var i = 0; i < 600; i++) Frame();
        Assert.Equal(0, sr.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, afterRelease, 800);
        Assert.Equal(0, content.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void Content_ends_inside_its_bounds(MovementType movement)
    {
        var sr = MakeList(movement, out var content);
        // Hard fling past the bottom end.
        Drag(Screen(0, -150), Screen(0, 150), 2);
        // The drag covers only 300 of the 800 units, so the fling has to bring the rest. The peak
        // is tracked because the final position alone would hide an overshoot; only the clamped
        // list is forbidden one.
        var maxSeen = 0f;
        for (var i = 0; i < 300; i++)
        {
            Frame();
            maxSeen = MathF.Max(maxSeen, content.AnchoredPosition.Y);
        }
        if (movement == MovementType.Clamped) Assert.True(maxSeen <= 800.01f, $"max {maxSeen}");
        Assert.Equal(800, content.AnchoredPosition.Y, 1);
        // The normalized position is 1 at the top and 0 at the bottom.
        Assert.Equal(1f, 1 - sr.VerticalNormalizedPosition, 3);

        // Pulled down past the top: elastic lets it stretch and springs back; clamped stops at the edge.
        sr.VerticalNormalizedPosition = 1f;
        // Clears leftover velocity, so the pull below starts from rest at the top edge.
        sr.StopMovement();
        Frame();
        // The pointer stays pressed, so the stretch is read while it is held and before any spring
        // back.
        Drag(Screen(0, 150), Screen(0, -150), 3, release: false);
        var pulled = content.AnchoredPosition.Y;
        if (movement == MovementType.Elastic) Assert.True(pulled < 0, $"pulled {pulled}");
        else Assert.True(pulled >= -0.01f);
        Pointer.Release();
        for (var i = 0; i < 120; i++) Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Stop_movement_and_axis_lock()
    {
        var sr = MakeList(MovementType.Clamped, out var content);
        sr.Horizontal = false;
        // Content 400 units wider than the viewport gives it room to move sideways. Without that,
        // clamping alone would hold X at 0 and the lock would go untested.
        content.SizeDelta = new Vector2(800, 1200);
        Frame();
        Drag(Screen(0, -100), Screen(-120, 60), 5);
        Assert.Equal(0, content.AnchoredPosition.X);
        sr.StopMovement();
        var y = content.AnchoredPosition.Y;
        Frame();
        Frame();
        Assert.Equal(y, content.AnchoredPosition.Y);

        // Read back without a frame between, so the setter must move the content at once: half of
        // the 800-unit range is 400.
        sr.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_instead_of_clicking()
    {
        var sr = MakeList(MovementType.Clamped, out var content);
        var clicks = 0;
        var b = UIFactory.Button("Item", content.Transform, "Item", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(300, 100));
        b.OnClick.AddListener(() => clicks++);
        Frame();
        // The content's top lies 200 units above the canvas centre and the button 100 below that,
        // so the drag begins on the button at y = 100.
        Drag(Screen(0, 100), Screen(0, 250), 4);
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 100);
        sr.StopMovement();
        // Scrolling back to the top brings the button into view again. The click that follows
        // shows that it does respond, so the earlier count of 0 came from the drag.
        sr.VerticalNormalizedPosition = 1f;
        Frame();
        Click(b.RectTransform.ScreenRect.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Viewport_clips_children_for_hits()
    {
        MakeList(MovementType.Clamped, out var content);
        var clicks = 0;
        // An item below the visible part of the list.
        var b = UIFactory.Button("Hidden", content.Transform, "Hidden", new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(300, 100));
        b.OnClick.AddListener(() => clicks++);
        Frame();
        // The item sits near y = -400, below the viewport's lower edge at -200 but still on the
        // 1080-pixel screen, so only the viewport's clipping can keep the click from it.
        Click(b.RectTransform.ScreenRect.Center);
        Assert.Equal(0, clicks);
    }
}
