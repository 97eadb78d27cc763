/*
 * Checks the rectangles produced by layout groups, the content size fitter, canvas scaling, the
 * safe area and transforms, against positions worked out by hand. Layout group tests call
 * LayoutRebuilder.ForceRebuild and read the result at once; the others call Frame. Anchors and
 * offsets count y upwards, while ScreenRect has its origin at the top left with y down, so
 * expected values often change sign between the two.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public sealed class LayoutTests : UITestBase
{
    /// <summary>
    /// Makes a centred child of a given size. The centre position is only a start: a layout group
    /// moves the child, and it may resize it too.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float w, float h)
        => UIFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));

    /// <summary>Rect of a child relative to the group's top-left corner, x right and y down.</summary>
    private static Rect InGroup(RectTransform group, RectTransform child)
    {
        // The difference is in screen pixels, so it equals layout units only while the canvas
        // scale is 1, as in the tests that use this helper.
        var g = group.ScreenRect;
        var c = child.ScreenRect;
        return new Rect(c.X - g.X, c.Y - g.Y, c.Width, c.Height);
    }

    [Theory]
    // alignment, expected x of the three children (widths 100, 50, 100; padding 10; spacing 5; group 400 wide)
    [InlineData(TextAnchor.UpperLeft, 10, 115, 170)]
    [InlineData(TextAnchor.UpperCenter, 70, 175, 230)]
    [InlineData(TextAnchor.UpperRight, 130, 235, 290)]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment(TextAnchor align, float x0, float x1, float x2)
    {
        var canvas = MakeCanvas();
        var group = UIFactory.Rect("Row", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        var h = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(10, 10, 20, 0);
        h.Spacing = 5;
        // Padding, children and gaps need 10 + 260 + 10 = 280 of the 400 units, leaving 120.
        // Centre alignment shifts the row by half of that, from 10 to 70, and right alignment by
        // all of it, to 130.
        h.ChildAlignment = align;
        var a = Child(group.Transform, "a", 100, 30);
        var b = Child(group.Transform, "b", 50, 40);
        var c = Child(group.Transform, "c", 100, 30);
        LayoutRebuilder.ForceRebuild(group);
        Assert.Equal(new Rect(x0, 20, 100, 30), InGroup(group, a));
        Assert.Equal(new Rect(x1, 20, 50, 40), InGroup(group, b));
        Assert.Equal(new Rect(x2, 20, 100, 30), InGroup(group, c));
        // The preferred height is the top padding plus the tallest child: 20 + 40 = 60.
        Assert.Equal(new Vector2(10 + 100 + 5 + 50 + 5 + 100 + 10, 60), h.PreferredSize);
    }

    [Fact]
    public void Vertical_group_can_control_and_expand_child_sizes()
    {
        var canvas = MakeCanvas();
        var group = UIFactory.Rect("Column", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 400));
        var v = group.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 10, 10);
        v.Spacing = 10;
        v.ControlChildWidth = true;
        v.ChildForceExpandWidth = true;
        v.ControlChildHeight = true;
        v.ChildForceExpandHeight = true;
        var a = Child(group.Transform, "a", 50, 100);
        var b = Child(group.Transform, "b", 50, 60);
        // The preferred height of 80 takes the place of the child's own 60 when the group shares
        // out space.
        b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        var ignored = Child(group.Transform, "ignored", 10, 10);
        // An ignored child must keep its size and position out of the sum: counting it would add
        // another 10 of spacing and split the spare height three ways.
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        LayoutRebuilder.ForceRebuild(group);
        // 380 inner height: 100 + 10 + 80 = 190, leaving 190 shared as 95 each.
        Assert.Equal(new Rect(10, 10, 280, 195), InGroup(group, a));
        // Starts after the padding, the first child and one gap, 10 + 195 + 10 = 215, and is 80 +
        // 95 = 175 high. It ends at 390, exactly where the bottom padding begins.
        Assert.Equal(new Rect(10, 215, 280, 175), InGroup(group, b));
        Assert.Equal(new Vector2(10, 10), ignored.Size);
    }

    [Theory]
    // constraint, count, children, expected (column,row) of the last child and the preferred size
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 0, 2, 3 * 100 + 2 * 10, 3 * 50 + 2 * 5)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 2, 1, 4 * 100 + 3 * 10, 2 * 50 + 5)]
    [InlineData(GridConstraint.Flexible, 0, 5, 0, 1, 4 * 100 + 3 * 10, 2 * 50 + 5)]
    public void Grid_fills_cells_row_by_row(GridConstraint constraint, int count, int children, int lastCol, int lastRow, float prefW, float prefH)
    {
        var canvas = MakeCanvas();
        // The width of 450 matters for the flexible case: four columns take 430 and a fifth would
        // need 540, so the fifth child wraps to the second row.
        var group = UIFactory.Rect("Grid", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(450, 300));
        var g = group.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        RectTransform? last = null;
        // Children start at 1 x 1, so a final size of 100 x 50 can only come from the cell size.
        for (var i = 0; i < children; i++) last = Child(group.Transform, "c" + i, 1, 1);
        LayoutRebuilder.ForceRebuild(group);
        // A cell plus its gap is 110 by 55. With two fixed rows, seven children need four columns,
        // so the last one (index 6) lands in column 6 % 4 = 2, row 1.
        Assert.Equal(new Rect(lastCol * 110, lastRow * 55, 100, 50), InGroup(group, last!));
        Assert.Equal(new Vector2(prefW, prefH), g.PreferredSize);
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_and_force_rebuild_applies_at_once()
    {
        var canvas = MakeCanvas();
        var list = UIFactory.Rect("List", canvas.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 10), new Vector2(0.5f, 1));
        var v = list.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        // The fitter overrides the list's starting height of 10 with the group's preferred height.
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) Child(list.Transform, "row" + i, 200, 40);
        LayoutRebuilder.ForceRebuild(list);
        Assert.Equal(5 * 40 + 4 * 4, list.Size.Y);
        // The sixth row adds 40 plus one more gap of 4, taking the height from 216 to 260 without
        // a Frame in between.
        Child(list.Transform, "row5", 200, 40);
        LayoutRebuilder.ForceRebuild(list);
        Assert.Equal(6 * 40 + 5 * 4, list.Size.Y);
    }

    [Theory]
    // screen size, match, expected scale for a 1920x1080 reference
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3440, 1440, 1f, 1440f / 1080f)]
    [InlineData(3440, 1440, 0f, 3440f / 1920f)]
    [InlineData(1080, 2340, 0f, 1080f / 1920f)]
    [InlineData(2340, 1080, 1f, 1f)]
    public void Screen_canvas_scales_with_screen_size(int w, int h, float match, float scale)
    {
        var canvas = MakeCanvas();
        // 0 scales by the width ratio and 1 by the height ratio. At 1280 x 720 both ratios are
        // 2/3, so a match of 0.5 gives the same value.
        canvas.MatchWidthOrHeight = match;
        Ui.ScreenSize = new Vector2(w, h);
        var corner = UIFactory.Rect("TopRight", canvas.Transform, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50), new Vector2(1, 1));
        Frame();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var r = corner.ScreenRect;
        Assert.Equal(w - 20 * scale, r.XMax, 2);
        // The offset of -20 is in canvas units, so the gap to the screen edge grows with the
        // scale. YMin is the upper edge because screen y runs down.
        Assert.Equal(20 * scale, r.YMin, 2);
        Assert.Equal(100 * scale, r.Width, 2);
    }

    [Fact]
    public void Safe_area_insets_its_rectangle_and_children_follow()
    {
        var canvas = MakeCanvas();
        Ui.ScreenSize = new Vector2(1920, 1080);
        Ui.SafeArea = new Rect(100, 0, 1720, 1040); // notch on the left and right, home bar at the bottom
        var safe = UIFactory.Stretch("Safe", canvas.Transform);
        safe.GameObject.AddComponent<SafeArea>();
        var button = UIFactory.Rect("BottomLeft", safe.Transform, new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 100), new Vector2(0, 0));
        Frame();
        Frame();
        Assert.Equal(new Rect(100, 0, 1720, 1040), safe.ScreenRect);
        // The button is 10 from the safe area's left and bottom edges: x = 100 + 10, and its top
        // edge is at 1040 - 10 - 100 = 930.
        Assert.Equal(new Rect(110, 1040 - 110, 100, 100), button.ScreenRect);
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_transform_and_hit_tests_follow()
    {
        var canvas = MakeCanvas();
        // The pivot is the middle of the left end, placed at the screen centre, so the bar reaches
        // 200 units to one side and swings round that end.
        var bar = UIFactory.Rect("Needle", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20), new Vector2(0, 0.5f));
        bar.Transform.LocalRotation = Quat.Euler(0, 0, 90); // counter-clockwise: points up
        Frame();
        Assert.True(bar.ContainsScreenPoint(Screen(0, 150)));
        // The unrotated bar would contain this point, so the hit test must use the rotated shape.
        Assert.False(bar.ContainsScreenPoint(Screen(150, 0)));
        bar.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        bar.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Frame();
        Assert.Equal(100, bar.ScreenRect.Width, 3);
    }

    [Fact]
    public void Set_screen_position_puts_the_pivot_on_a_screen_point()
    {
        var canvas = MakeCanvas();
        // Half the 1920 x 1080 screen, so each canvas unit covers 2 pixels.
        canvas.ReferenceResolution = new Vector2(960, 540); // scale 2
        var panel = UIFactory.Rect("Panel", canvas.Transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(300, 200), new Vector2(0, 0));
        var marker = UIFactory.Rect("Marker", panel.Transform, new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20));
        Frame();
        // The marker is anchored to the panel's top-right corner, and its local position is
        // measured from the panel's pivot at the bottom left, which gives the panel's full size.
        Assert.Equal(new Vector2(300, 200), marker.LocalPosition);
        // The call has to undo the scale of 2, the panel's offset and the corner anchor to land on
        // the pixel. The marker's size is untouched, so 20 units still show as 40 pixels.
        marker.SetScreenPosition(new Vector2(700, 500));
        Frame();
        Assert.Equal(new Vector2(700, 500), marker.ScreenRect.Center);
        Assert.Equal(40, marker.ScreenRect.Width, 3);
    }
}
