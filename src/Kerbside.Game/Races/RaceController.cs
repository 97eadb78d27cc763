using Kerbside.Game.Common;

namespace Kerbside.Game.Races;

/// <summary>Runs one race along the gates of a <see cref="RaceStart"/>; the bot race and the time race share its flow.</summary>
public abstract class RaceController
{
    private sealed class RaceState
    {
        public readonly RaceEvents Events = new();
        public RaceStart? StartPoint;
        public RaceController? Instance;
    }

    private static readonly Slot<RaceState> _state = GameState.Slot(static () => new RaceState());

    /// <summary>The race flow's hub; a reset of the game state makes a new one without listeners.</summary>
    public static RaceEvents Events => _state.Value.Events;

    /// <summary>The race start being raced, or null between races.</summary>
    public static RaceStart? StartPoint
    {
        get => _state.Value.StartPoint;
        protected set => _state.Value.StartPoint = value;
    }

    /// <summary>The race being run, or null between races; the pause window restarts and leaves it.</summary>
    public static RaceController? instance
    {
        get => _state.Value.Instance;
        protected set => _state.Value.Instance = value;
    }

    /// <summary>The player restarts the race from the pause window.</summary>
    public virtual void OnRestart() { }

    /// <summary>The player leaves the race from the pause window.</summary>
    public virtual void OnLeave() { }
}
