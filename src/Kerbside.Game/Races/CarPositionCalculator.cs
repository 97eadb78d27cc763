using Kerbside.Game.Vehicle;
namespace Kerbside.Game.Races;

/// <summary>
/// Orders the members of a bot race: finished members by their finish order, then by gates passed over the
/// whole race (laps included), then by distance to the next gate, then by id, so equal members compare
/// equal and the order never flickers.
/// </summary>
public sealed class CarPositionCalculator : IComparer<RaceMember>
{
    private readonly List<RaceMember> _members;
    private readonly RaceData _raceData;
    // Made once: sorting through the interface would wrap it in a new delegate every second.
    private readonly Comparison<RaceMember> _comparison;

    public CarPositionCalculator(IEnumerable<RaceMember> members, RaceData raceData)
    {
        _members = members.ToList();
        _raceData = raceData;
        _comparison = Compare;
    }

    /// <summary>The members in race order after the last <see cref="Update"/>.</summary>
    public IReadOnlyList<RaceMember> RaceMembers => _members;

    public bool IsMyWin => _members.Count > 0 && _members[0].Id == RaceMember.MY_ID;

    /// <summary>Place (1 = first) of a member in the last order; 0 when not in the race.</summary>
    public int PlaceOf(int memberId)
    {
        for (var i = 0; i < _members.Count; i++)
            if (_members[i].Id == memberId) return i + 1;
        return 0;
    }

    /// <summary>Refreshes every member's distance to its next gate and sorts.</summary>
    public void Update()
    {
        var points = _raceData.Points;
        _members.RemoveAll(m => m == null || !m.IsAlive);
        foreach (var m in _members)
        {
            var next = Math.Min(m.lastPoint + 1, points.Count - 1);
            m.sqrDistanceToNextPoint = (m.Transform.Position - points[next].Transform.Position).LengthSquared();
        }
        _members.Sort(_comparison);
    }

    public int Compare(RaceMember? a, RaceMember? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return 1;
        if (b == null) return -1;
        if (a.IsFinished || b.IsFinished)
        {
            if (!b.IsFinished) return -1;
            if (!a.IsFinished) return 1;
            return a.finishPlace.CompareTo(b.finishPlace);
        }
        var n = _raceData.Points.Count;
        var byProgress = b.Progress(n).CompareTo(a.Progress(n));
        if (byProgress != 0) return byProgress;
        var byDistance = a.sqrDistanceToNextPoint.CompareTo(b.sqrDistanceToNextPoint);
        return byDistance != 0 ? byDistance : a.Id.CompareTo(b.Id);
    }
}
