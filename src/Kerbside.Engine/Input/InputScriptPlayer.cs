using Kerbside.Engine.UI;

namespace Kerbside.Engine;

/// <summary>
/// Plays an <see cref="InputScript"/> into the input layer: held buttons press their first key (or mouse or pad
/// button) on top of the real devices, axes hold their value as if keys were held, and the menu sees the same
/// navigation keys the keyboard gives. Install with <see cref="InputModule.Script"/>; works with and without a window.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly List<string> _releaseNextFrame = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private int _next;

    public InputScriptPlayer(InputScript script) => _script = script;

    public InputScript Script => _script;

    /// <summary>Every event has been played.</summary>
    public bool Finished => _next >= _script.Events.Count && _releaseNextFrame.Count == 0;

    /// <summary>Navigation keys the script pressed this frame (for the interface).</summary>
    public NavigationKeys Navigation { get; private set; }

    /// <summary>The held value of a scripted axis, 0 when the script has not set it.</summary>
    public float AxisValue(string name) => _axes.GetValueOrDefault(name);

    /// <summary>Plays the events due at <paramref name="now"/> seconds and writes what is held into <paramref name="state"/>.</summary>
    internal void Apply(double now, InputBindings bindings, DeviceState state)
    {
        Navigation = NavigationKeys.None;
        foreach (var name in _releaseNextFrame) _held.Remove(name);
        _releaseNextFrame.Clear();
        var events = _script.Events;
        while (_next < events.Count && events[_next].Time <= now + 1e-9)
        {
            var e = events[_next++];
            switch (e.Action)
            {
                case InputScriptAction.Axis:
                    var before = _axes.GetValueOrDefault(e.Name);
                    _axes[e.Name] = e.Value;
                    Navigation |= AxisNavigation(e.Name, before, e.Value);
                    break;
                case InputScriptAction.Down:
                    _held.Add(e.Name);
                    Navigation |= ButtonNavigation(e.Name);
                    break;
                case InputScriptAction.Up:
                    _held.Remove(e.Name);
                    break;
                case InputScriptAction.Press:
                    _held.Add(e.Name);
                    _releaseNextFrame.Add(e.Name);
                    Navigation |= ButtonNavigation(e.Name);
                    break;
            }
        }
        foreach (var name in _held)
        {
            if (!bindings.TryGetButton(name, out var b)) continue;
            if (b.Keys.Length > 0) state.Keys[InputSimulator.Slot(b.Keys[0])] = true;
            else if (b.MouseButtons.Length > 0 && (uint)b.MouseButtons[0] < DeviceState.MouseButtonCount) state.Mouse[b.MouseButtons[0]] = true;
            else if (b.PadButtons.Length > 0)
            {
                state.Pad[(int)b.PadButtons[0]] = true;
                state.PadConnected = true;
            }
        }
    }

    private static NavigationKeys ButtonNavigation(string name) => name switch
    {
        "Submit" => NavigationKeys.Submit,
        "Cancel" or "Back" => NavigationKeys.Cancel,
        _ => NavigationKeys.None,
    };

    // A key press is an edge: moving the axis from rest (or across) to one side is one step of the selection.
    private static NavigationKeys AxisNavigation(string name, float before, float after)
    {
        var wasSide = MathF.Sign(before);
        var side = MathF.Sign(after);
        if (side == 0 || side == wasSide) return NavigationKeys.None;
        return name switch
        {
            "Vertical" => side > 0 ? NavigationKeys.Up : NavigationKeys.Down,
            "Horizontal" => side > 0 ? NavigationKeys.Right : NavigationKeys.Left,
            _ => NavigationKeys.None,
        };
    }
}
