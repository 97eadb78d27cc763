using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

/// <summary>An input script works the windows the way the keyboard does, and the run's log shows what it did.</summary>
public sealed class ScriptedWindowTests : WindowTest
{
    /// <summary>Plays <paramref name="lines"/> ("SECONDS ACTION VALUE", seconds from now) and runs the frames they need.</summary>
    private void Play(params string[] lines)
    {
        var now = Time.RealTime;
        var text = string.Join('\n', lines.Select(l =>
        {
            var parts = l.Split(' ', 2);
            return (now + double.Parse(parts[0], CultureInfo.InvariantCulture)).ToString("R", CultureInfo.InvariantCulture) + " " + parts[1];
        }));
        var input = InputModule.Instance;
        input.Script = new InputScriptPlayer(InputScript.Parse(text, "flow.txt", input.Bindings));
        for (var i = 0; i < 100 && !input.Script.Finished; i++) Frame();
        Frame();
    }

    [Fact]
    public void A_scripted_cancel_closes_the_top_window_and_both_changes_are_logged()
    {
        var manager = Manager(Template<FirstWindow>(), Template<SecondWindow>());
        manager.ShowWindow<FirstWindow>();
        manager.ShowWindow<SecondWindow>();
        Frame();

        Play("0.1 Cancel press");

        Assert.Same(manager.GetWindowByType<FirstWindow>(), manager.TopWindow);
        var lines = Logged.Select(e => e.Message).Where(m => m.StartsWith("window ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["window shown: FirstWindow", "window shown: SecondWindow", "window hidden: SecondWindow"], lines);
    }
}
