/*
 * Checks components that switch between numbered states: one activates sets of objects, one
 * recolours graphics at once or over time, and a toggle group keeps a single toggle on. The
 * changers are called directly and their effect is read straight back, except for the timed blend,
 * which needs engine steps. The toggle group is driven by simulated clicks, so it needs a Frame
 * first to give the toggles screen rectangles.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public sealed class ChangerTests : UITestBase
{
    [Theory]
    [InlineData(0, "A1 A2")]
    [InlineData(1, "B1")]
    [InlineData(2, "")]   // no such state: everything off
    public void Objects_changer_shows_only_the_chosen_state(int index, string expected)
    {
        var root = new GameObject("Tab");
        var changer = root.AddComponent<ObjectsChanger>();
        var a = new ObjectsChanger.State();
        var b = new ObjectsChanger.State();
        a.Objects.Add(new GameObject("A1", root.Transform));
        a.Objects.Add(new GameObject("A2", root.Transform));
        b.Objects.Add(new GameObject("B1", root.Transform));
        changer.StatesData.Add(a);
        changer.StatesData.Add(b);
        changer.Change(index);
        // Joins the names of the active children in sibling order, so a state with two objects
        // reads "A1 A2" and no active child gives an empty string.
        var active = string.Join(" ", root.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));
        Assert.Equal(expected, active);
        // The bool overload maps true to index 1, so B1 comes on whatever state the index left
        // behind, including the one with everything off.
        changer.Change(true);
        Assert.True(b.Objects[0].ActiveSelf);
        Assert.False(a.Objects[0].ActiveSelf);
    }

    [Fact]
    public void Colour_changer_sets_colours_skips_excluded_and_blends_over_unscaled_time()
    {
        var canvas = MakeCanvas();
        var bg = UIFactory.Image("Bg", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
        var icon = UIFactory.Image("Icon", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
        var changer = canvas.GameObject.AddComponent<ColorChanger>();
        changer.Entries.Add(new ColorChanger.Entry { Graphic = bg, Colors = { Color.Black, Color.Red } });
        changer.Entries.Add(new ColorChanger.Entry { Graphic = icon, Colors = { Color.Blue, Color.Green } });
        changer.Change(true);
        Assert.True(bg.Color == Color.Red && icon.Color == Color.Green);
        // The excluded icon keeps the green from the previous call while the background goes to
        // its colour 0.
        changer.Change(0, new[] { (Graphic)icon });
        Assert.True(bg.Color == Color.Black && icon.Color == Color.Green);
        // With scaled time stopped, the blend can only advance if it runs on unscaled time.
        Time.TimeScale = 0;
        changer.ChangeOverTime(1, 0.2f);
        // Half of the 0.2 s blend from black to red, so the red channel is at 0.5.
        EngineLoop.Step(0.1);
        Assert.Equal(0.5f, bg.Color.R, 2);
        // Total time is now 0.25 s, past the end. The colour must stop exactly at red and not
        // overshoot.
        EngineLoop.Step(0.15);
        Assert.True(bg.Color == Color.Red);
    }
}

public sealed class ToggleGroupTests : UITestBase
{
    [Fact]
    public void Group_keeps_one_toggle_on()
    {
        var canvas = MakeCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.Toggle("A", canvas.Transform, "A", new Vector2(0.5f, 0.5f), new Vector2(0, 100), 50);
        var b = UIFactory.Toggle("B", canvas.Transform, "B", new Vector2(0.5f, 0.5f), new Vector2(0, -100), 50);
        // Both toggles join the group before one is turned on, so the group is already in charge
        // when the first click arrives.
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        Frame();
        Click(b.RectTransform.ScreenRect.Center);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Click(b.RectTransform.ScreenRect.Center); // the active one stays on
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);
    }
}
