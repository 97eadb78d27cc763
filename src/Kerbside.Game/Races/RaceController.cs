namespace Kerbside.Game.Races;

/// <summary>Runs one race along the gates of a <see cref="RaceStart"/>; the bot race and the time race share its flow.</summary>
public abstract class RaceController
{
    /// <summary>The race flow's hub, made when this type is first used.</summary>
    public static RaceEvents Events { get; } = new();

    /// <summary>The race start being raced, or null between races.</summary>
    public static RaceStart? StartPoint { get; protected set; }

    /// <summary>The race being run, or null between races; the pause window restarts and leaves it.</summary>
    public static RaceController? instance { get; protected set; }

    /// <summary>The player restarts the race from the pause window.</summary>
    public virtual void OnRestart() { }

    /// <summary>The player leaves the race from the pause window.</summary>
    public virtual void OnLeave() { }
}
