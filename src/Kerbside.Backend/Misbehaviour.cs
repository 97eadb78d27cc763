namespace Kerbside.Backend;

/// <summary>Ways the backend can be told to go wrong, for tests and for trying the game by hand.</summary>
public enum Misbehaviour
{
    /// <summary>Answers properly.</summary>
    None,
    /// <summary>Drops the connection without an answer.</summary>
    Refuse,
    NotFound,
    ServerError,
    /// <summary>Never answers (until the client gives up).</summary>
    Stall,
    /// <summary>The right answer, one byte per second.</summary>
    Trickle,
    /// <summary>Status 200 with bytes that are not JSON.</summary>
    Garbage,
    /// <summary>The right answer, gzip-compressed with "Content-Encoding: gzip".</summary>
    Gzip,
    /// <summary>{"error":10} instead of the answer.</summary>
    ErrorTen,
    /// <summary>A reply without "Items".</summary>
    NoItems,
}

/// <summary>Which requests a misbehaviour hits.</summary>
public enum MisbehaviourTarget
{
    All,
    Config,
    News,
}

/// <summary>The misbehaviour in force; changed at start from the command line or later over the control route.</summary>
public sealed class MisbehaviourSwitch
{
    private volatile Misbehaviour _mode;
    private volatile MisbehaviourTarget _target;

    public Misbehaviour Mode => _mode;
    public MisbehaviourTarget Target => _target;

    public void Set(Misbehaviour mode, MisbehaviourTarget target = MisbehaviourTarget.All)
    {
        _target = target;
        _mode = mode;
    }

    public Misbehaviour For(MisbehaviourTarget what) =>
        _target == MisbehaviourTarget.All || _target == what ? _mode : Misbehaviour.None;
}
