/*
 * Checks the text format that replays input: the parser's error messages and event order, and the
 * player's effect on axes, buttons, keys and menu navigation. Parsing needs bindings, since a
 * name's kind decides which values are valid: a number for an axis, a word for a button. The
 * player tests start the engine with a manual clock, install a parsed script on the input module
 * through Play, and step frames of 0.1 s. An event takes effect in the first frame whose time has
 * reached it, so one at 0.15 shows in the second frame.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.Input;

using Input = Kerbside.Engine.Input;

/// <summary>Input scripts: the parser names every fault, the player presses what a keyboard would.</summary>
public sealed class InputScriptTests : IDisposable
{
    private const double Dt = 0.1;

    public InputScriptTests() => EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });

    public void Dispose() => EngineLoop.Shutdown();

    /// <summary>
    /// Parses against the running module's bindings and installs the player there, so the following
    /// steps feed it to Input. The engine must already be initialized, which the constructor does.
    /// </summary>
    private static InputScriptPlayer Play(string text)
    {
        var module = InputModule.Instance;
        var player = new InputScriptPlayer(InputScript.Parse(text, "test.txt", module.Bindings));
        module.Script = player;
        return player;
    }

    [Theory]
    [InlineData("1 Vertical", 1, "expected TIME ACTION VALUE")]
    [InlineData("1 Vertical 1 extra", 1, "expected TIME ACTION VALUE")]
    [InlineData("soon Vertical 1", 1, "time 'soon'")]
    [InlineData("-1 Vertical 1", 1, "time '-1'")]
    [InlineData("NaN Vertical 1", 1, "time 'NaN'")]
    [InlineData("1 Vertical 1.5", 1, "axis value '1.5'")]
    [InlineData("1 Vertical up", 1, "axis value 'up'")]
    [InlineData("1 Submit 1", 1, "button value '1'")]
    [InlineData("1 Submit pressed", 1, "button value 'pressed'")]
    [InlineData("1 Throttle 1", 1, "'Throttle' is not an axis or button")]
    [InlineData("# a comment\n\n   \n2 Vertical 0,5", 4, "axis value '0,5'")]
    public void A_line_that_does_not_parse_is_named_with_file_line_and_fault(string text, int line, string fault)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "drive.txt", InputBindings.CreateDefault()));
        Assert.StartsWith($"drive.txt:{line}: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Events_run_in_time_order_and_equal_times_keep_the_file_order()
    {
        var script = InputScript.Parse("2 Vertical 1\n# later first\n1 Submit down\n1 Submit up\n0.5 Horizontal -0.25\n", "s", InputBindings.CreateDefault());
        // The sort has to be stable: with two events at time 1, swapping them would release Submit
        // before pressing it and leave it held.
        Assert.Equal([(0.5, "Horizontal"), (1, "Submit"), (1, "Submit"), (2, "Vertical")], script.Events.Select(e => (e.Time, e.Name)));
        Assert.Equal([InputScriptAction.Down, InputScriptAction.Up], script.Events.Where(e => e.Name == "Submit").Select(e => e.Action));
        Assert.Equal(-0.25f, script.Events[0].Value);
    }

    [Fact]
    public void An_axis_is_held_and_ramps_as_keys_would_until_its_next_line()
    {
        Play("0.15 Vertical 1\n0.55 Vertical 0\n");
        var seen = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            EngineLoop.Step(Dt);
            seen.Add(MathF.Round(Input.GetAxis("Vertical"), 2));
        }
        // The press shows at 0.2 s and adds 0.3 a frame up to the limit of 1. The line at 0.55
        // shows at 0.6 s and the value falls by 0.3 a frame. Event times lie between frames, so
        // rounding cannot shift them to another one.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1f, 0.7f, 0.4f], seen);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void A_fractional_axis_value_is_the_target_the_keys_ramp_to()
    {
        Play("0 Horizontal -0.5\n");
        // Five frames at 0.3 would reach -1 if the key went all the way; the ramp has to stop at
        // -0.5.
        EngineLoop.Step(5, Dt);
        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(-0.5f, Input.GetAxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void Press_is_down_for_one_frame_and_its_key_is_seen_too()
    {
        var player = Play("0.15 Cancel press\n0.35 HandBrake down\n0.55 HandBrake up\n");
        var cancel = new List<(bool Down, bool Held, bool Key)>();
        var brake = new List<bool>();
        for (var i = 0; i < 7; i++)
        {
            EngineLoop.Step(Dt);
            cancel.Add((Input.GetButtonDown("Cancel"), Input.GetButton("Cancel"), Input.GetKeyDown(Key.Escape)));
            brake.Add(Input.GetButton("HandBrake"));
        }
        // The press falls in the second frame only, and the bound Escape key goes down with the
        // button.
        Assert.Equal([(false, false, false), (true, true, true), (false, false, false), (false, false, false), (false, false, false), (false, false, false), (false, false, false)], cancel);
        Assert.Equal([false, false, false, true, true, false, false], brake);
        Assert.True(player.Finished);
    }

    [Fact]
    public void Menus_see_the_navigation_keys_of_the_script()
    {
        var player = Play("0 Vertical -1\n0.15 Vertical 0\n0.25 Vertical 1\n0.35 Submit press\n");
        var seen = new List<NavigationKeys>();
        for (var i = 0; i < 5; i++)
        {
            EngineLoop.Step(Dt);
            seen.Add(player.Navigation);
        }
        // In the fourth frame Vertical is still held at 1, yet only Submit is reported: navigation
        // shows keys as they go down, not while they are held.
        Assert.Equal([NavigationKeys.Down, NavigationKeys.None, NavigationKeys.Up, NavigationKeys.Submit, NavigationKeys.None], seen);
    }
}
