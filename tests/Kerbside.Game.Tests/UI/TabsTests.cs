/*
 * Checks tab selection and the paging of a scroll view whose pages carry those tabs. Controller
 * builds a plain strip of tabs, while Pages builds three pages with a TabsScrolling that snaps
 * between them and drives the same kind of tabs controller. Both helpers hook the controller's
 * Action to the shared _raised list before running frames, so the selection made on start is
 * recorded too. DragBy plays a complete pointer drag and waits for the snap to end before a test
 * reads the page, the tab and the content position.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class TabsTests : WindowTest
{
    private const float PageWidth = 600f;
    private readonly List<CategoryCustomize> _raised = new();
    private readonly ScriptedPointer _pointer = (ScriptedPointer)UIModule.Current.PointerSource;

    private TabsControllerCustomize Controller(out RectTransform canvas, int tabCount = 3)
    {
        TabsControllerCustomize controller;
        // The default category, the start flag and the tab categories are all filled in inside the
        // batch, before the first frame lets the controller choose its tab.
        using (CreationBatch.Begin())
        {
            var c = UIFactory.Canvas("Tabs");
            canvas = c.GetComponent<RectTransform>()!;
            var strip = UIFactory.Rect("Strip", c.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(900f, 100f));
            controller = strip.GameObject.AddComponent<TabsControllerCustomize>();
            controller._defaultCategory = CategoryCustomize.Color;
            controller.selectDefaultOnStart = true;
            for (var i = 0; i < tabCount; i++)
            {
                var tab = MenuWidgets.Tab("Tab" + i, strip.Transform, "tab_color", new Vector2(0.5f, 0.5f), new Vector2(-300f + i * 200f, 0f), new Vector2(180f, 90f))
                    .GameObject.AddComponent<TabCustomize>();
                // Categories follow the index: tab 0 is Wheels and tab 1 is Color, so the default
                // tab is neither the first nor the last.
                tab._category = (CategoryCustomize)i;
            }
        }
        // Has to be set before the frame below, because the default selection raises it on start
        // and the tests count that call.
        controller.Action = tab => _raised.Add(tab.Category);
        Frame();
        return controller;
    }

    [Fact]
    public void TheDefaultTabIsSelectedOnStartAndASelectedTabCannotBeClicked()
    {
        var controller = Controller(out _);
        Assert.Equal(new[] { CategoryCustomize.Color }, _raised);
        var selected = controller.CurrentTab!;
        Assert.Equal(CategoryCustomize.Color, selected.Category);
        // The selected tab's button is switched off, so a click can't select it again; only code
        // can, through SelectCategory.
        Assert.False(selected.Button!.Interactable);
        Assert.True(selected.Transform.Find("Selected")!.GameObject.ActiveSelf);
        Assert.False(selected.Transform.Find("Normal")!.GameObject.ActiveSelf);
        var other = controller.Tabs[0];
        Assert.True(other.Button!.Interactable);
        Assert.True(other.Transform.Find("Normal")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void SelectingTheSelectedTabRaisesTheEventAgainAndClickingAnotherMovesTheMark()
    {
        var controller = Controller(out _);
        // Unlike a click, a call for the category already selected goes through and raises the
        // event a second time.
        controller.SelectCategory(CategoryCustomize.Color);
        Assert.Equal(new[] { CategoryCustomize.Color, CategoryCustomize.Color }, _raised);
        Assert.False(controller.CurrentTab!.Button!.Interactable);
        controller.Tabs[0].Button!.Press();
        Assert.Equal(CategoryCustomize.Wheels, _raised[^1]);
        Assert.True(controller.Tabs[1].Button!.Interactable);
        Assert.False(controller.Tabs[0].Button!.Interactable);
        // A value no tab has selects nothing.
        controller.SelectCategory(CategoryCustomize.Wheel);
        // Two raises for Color and one for Wheels; the unknown category added none.
        Assert.Equal(3, _raised.Count);
        // The cast picks the overload that takes a tab instead of a category.
        controller.SelectCategory((TabCustomize?)null);
        Assert.Contains(Logged, e => e.Message == "Trying to select null tab");
    }

    /// <summary>Three pages side by side in a scroll view, their tabs inside them, the middle one first.</summary>
    private TabsScrolling Pages(out TabsControllerCustomize controller)
    {
        TabsScrolling scrolling;
        using (CreationBatch.Begin())
        {
            var canvas = UIFactory.Canvas("Pages");
            var view = UIFactory.Image("View", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PageWidth, 400f), Color.Black);
            // The content is three pages wide, 1800, and hangs from its left edge, so showing page
            // n means an x of -600 * n.
            var content = UIFactory.Rect("Content", view.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PageWidth * 3f, 400f), new Vector2(0f, 0.5f));
            controller = content.GameObject.AddComponent<TabsControllerCustomize>();
            controller._defaultCategory = CategoryCustomize.Color;
            for (var i = 0; i < 3; i++)
            {
                // Page i starts at 600 * i inside the content, matching the step the pager moves
                // by.
                var page = UIFactory.Rect("Page" + i, content.Transform, new Vector2(0f, 0.5f), new Vector2(PageWidth * i, 0f), new Vector2(PageWidth, 400f), new Vector2(0f, 0.5f));
                var tab = MenuWidgets.Tab("Tab", page.Transform, "tab_color", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(160f, 80f))
                    .GameObject.AddComponent<TabCustomize>();
                tab._category = (CategoryCustomize)i;
            }
            // The pager goes first so it hears the drags and hands them to the scroll view.
            scrolling = view.GameObject.AddComponent<TabsScrolling>();
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.MovementType = MovementType.Unrestricted;
            scroll.Inertia = false;
            scrolling._scrollRect = scroll;
            scrolling._tabsController = controller;
            scrolling._speed = 12f;
        }
        controller.Action = tab => _raised.Add(tab.Category);
        // Gives the pager time to settle on the page of the default tab, page 1, so that a test
        // can drag either way from there.
        Frames(60);
        return scrolling;
    }

    private void DragBy(float dx)
    {
        var centre = new Vector2(960f, 540f);
        _pointer.MoveTo(centre);
        Frame();
        _pointer.Press();
        // The press gets a frame of its own before the pointer moves, so that press and movement
        // aren't seen as one step.
        Frame();
        // Out and back for a zero drag: the pointer really moves, but ends where it began.
        var far = dx == 0f ? 60f : dx;
        // Moves in four equal steps, a frame each: for -80 the offsets are -20, -40, -60 and -80.
        for (var i = 1; i <= 4; i++)
        {
            _pointer.MoveTo(centre + new Vector2(far * i / 4f, 0f));
            Frame();
        }
        // With a zero drag the steps were 15, 30, 45 and 60, and this brings the pointer back to
        // 15.
        if (dx == 0f)
        {
            // Back to where the drag began (the first step passed the drag threshold).
            _pointer.MoveTo(centre + new Vector2(far / 4f, 0f));
            Frame();
        }
        _pointer.Release();
        // The snap is animated. Waiting here lets a following drag start from a settled page and
        // lets the test expect IsLerping to be false.
        Frames(90);
    }

    /// <summary>
    /// Each row starts on page 1, so of three drags to the left the first reaches page 2 and the
    /// other two must leave it there.
    /// </summary>
    public static TheoryData<string, float[], int> Drags => new()
    {
        { "a little to the left goes to the next page", [-80f], 2 },
        { "a little to the right goes back a page", [80f], 0 },
        { "past the last page stays on it", [-80f, -80f, -80f], 2 },
        { "before the first page stays on it", [80f, 80f], 0 },
        { "a drag that ends where it began stays on its page", [0f], 1 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DraggingThePagesSnapsOnePageAtATimeAndSelectsItsTab(string why, float[] drags, int page)
    {
        var scrolling = Pages(out var controller);
        Assert.Equal(1, scrolling.CurrentPage);
        Assert.Equal(CategoryCustomize.Color, controller.CurrentTab!.Category);
        foreach (var dx in drags) DragBy(dx);
        // Assert.True is used for its message, which names the failing row and the page reached.
        Assert.True(page == scrolling.CurrentPage, why + ": page " + scrolling.CurrentPage);
        Assert.False(scrolling.IsLerping);
        Assert.Equal((CategoryCustomize)page, controller.CurrentTab!.Category);
        var content = controller.GetComponent<RectTransform>()!;
        // Compared to the nearest whole unit, as the content approaches its target gradually. Page
        // 2 is expected at -1200.
        Assert.Equal(-PageWidth * page, content.AnchoredPosition.X, 0);
    }

    [Fact]
    public void ATapOnAPageIsNotADragAndLeavesItWhereItIs()
    {
        var scrolling = Pages(out _);
        // Ends a drag of no length without any pointer movement, which must neither turn the page
        // nor start a move that ends elsewhere.
        scrolling.EndDrag(0f);
        Frames(60);
        Assert.Equal(1, scrolling.CurrentPage);
    }
}
