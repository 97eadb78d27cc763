using Kerbside.Game.Vehicle;
using Kerbside.Engine;

namespace Kerbside.Game.Races;

public enum PointType { Start = 0, Intermediate = 1, Finish = 2 }

public enum DirectionType { Forward = 0, Left = 1, Right = 2 }

public enum DifficultyType { Easy = 0, Medium = 1, Hard = 2, UTurn = 3 }

/// <summary>The turn that follows a gate, shown by the HUD's turn indicator while the gate is the next one.</summary>
public sealed class Turn
{
    public const int FramesInterval = 3;

    public DirectionType _direction = DirectionType.Forward;
    public DifficultyType _difficulty = DifficultyType.Medium;
    public RaceTurn? _turnGUI;
    public Transform? _myCar;

    public Transform? Point { get; private set; }
    public DirectionType Direction => _direction;
    public DifficultyType Difficulty => _difficulty;

    public void Initialize(Transform? myCar, Transform point, RaceTurn? turnGUI)
    {
        _myCar = myCar;
        Point = point;
        _turnGUI = turnGUI;
    }

    /// <summary>Shows the indicator for this gate by the gate's place in the course.</summary>
    public void Show(PointType type)
    {
        if (_turnGUI == null || !_turnGUI.IsAlive) return;
        switch (type)
        {
            case PointType.Start: _turnGUI.Show(this); break;
            case PointType.Finish: _turnGUI.ShowFinish(this); break;
            default: _turnGUI.ChangeDirection(this); break;
        }
    }

    /// <summary>Every third frame: the straight distance from the player's car to the gate.</summary>
    public void Update()
    {
        if (Time.FrameCount % FramesInterval != 0) return;
        if (_turnGUI == null || !_turnGUI.IsAlive || _myCar == null || !_myCar.IsAlive || Point == null) return;
        _turnGUI.SetDistance(System.Numerics.Vector3.Distance(_myCar.Position, Point.Position));
    }
}

/// <summary>
/// A gate of a race course. Never completed itself: the race controller shows and hides it, and it reports
/// members driving through. The player can only take the gate that is shown; bots take any gate.
/// </summary>
public sealed class RaceWayPoint : CheckPoint
{
    private static readonly Common.Slot<System.Runtime.CompilerServices.StrongBox<Action<RaceWayPoint, int, int>>> _entered =
        Common.GameState.Slot(static () => new System.Runtime.CompilerServices.StrongBox<Action<RaceWayPoint, int, int>>(static (_, _, _) => { }));

    public Turn _turn = new();
    public GameObject? _render;
    public bool _isCanCollect;
    public PointType _type = PointType.Intermediate;
    public int _index;
    public bool _isActive;

    public Turn Turn => _turn;
    public PointType Type => _type;
    public int Index => _index;
    public bool IsShown => _isActive;
    public bool IsCanCollect => _isCanCollect;

    /// <summary>A member drove through a gate: the gate, its index and the member's id.</summary>
    public static event Action<RaceWayPoint, int, int> Entered
    {
        add => Common.AtomicEvent.Add(ref _entered.Value.Value!, value);
        remove => Common.AtomicEvent.Remove(ref _entered.Value.Value!, value);
    }

    public void Activate(Transform? car, int index, bool isFinish, RaceTurn? turnGUI)
    {
        _index = index;
        GameObject.SetActive(true);
        Hide();
        _turn.Initialize(car, Transform, turnGUI);
        _type = index == 0 ? PointType.Start : isFinish ? PointType.Finish : PointType.Intermediate;
    }

    public void Show()
    {
        _render?.SetActive(true);
        _isCanCollect = true;
        _isActive = true;
        _turn.Show(_type);
        WakeUpdate();
    }

    public void Hide()
    {
        _render?.SetActive(false);
        _isCanCollect = false;
        _isActive = false;
    }

    public void Reactivate()
    {
        GameObject.SetActive(true);
        Hide();
    }

    public void HideFinal()
    {
        Hide();
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Only the shown gate has a turn to follow; the rest sleep until shown.
        if (!_isActive)
        {
            SleepUpdate();
            return;
        }
        _turn.Update();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var member = MemberOf(other);
        if (member == null || !member.IsAlive) return;
        if (member.Id != RaceMember.MY_ID || _isCanCollect) _entered.Value.Value!(this, _index, member.Id);
    }

    private static RaceMember? MemberOf(Collider other)
    {
        var body = other.AttachedRigidbody;
        return body != null ? body.GetComponent<RaceMember>() : other.GetComponentInParent<RaceMember>();
    }
}
