/*
 * Checks the rules a race is decided and driven by, using hand-placed members instead of moving
 * cars. Course and Member set up gates and progress, CarPositionCalculator sorts the members on
 * Update, and its order, places and win flag are then read. The remaining tests call the time
 * formatter and the driver's speed and pedal calculations directly with fixed numbers.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

/// <summary>The race order: laps, then gates, then distance to the next gate, then id; the time formats; the race driver's rules.</summary>
public sealed class RacePositionsTests : GameTest
{
    /// <summary>
    /// Gate i stands at z = 100 * (i + 1), so the distances in the order cases can be worked out
    /// from a member's z alone.
    /// </summary>
    private static RaceData Course(int gates)
    {
        var data = new RaceData { _laps = 3 };
        for (var i = 0; i < gates; i++)
        {
            var go = new GameObject($"Gate_{i}");
            go.Transform.Position = new Vector3(0f, 0f, 100f * (i + 1));
            data._points.Add(go.AddComponent<RaceWayPoint>());
        }
        return data;
    }

    /// <summary>
    /// Progress is written after Initialize so that nothing set there can replace it. A finishPlace
    /// of 0 stands for a member still racing.
    /// </summary>
    private static RaceMember Member(int id, int laps, int lastPoint, float z, int finishPlace = 0)
    {
        var go = new GameObject($"Member_{id}");
        go.Transform.Position = new Vector3(0f, 0f, z);
        var m = go.AddComponent<RaceMember>();
        m.Initialize(null, id);
        m.lapsDone = laps;
        m.lastPoint = lastPoint;
        m.finishPlace = finishPlace;
        return m;
    }

    /// <summary>
    /// A last gate of -1 means none passed on this lap. In the same-gate case the next gate is at z
    /// = 200, so 180, 150 and 120 leave 20, 50 and 80 m to go. In the gate-ahead case the leader
    /// still has 190 m to its next gate and the other only 10 m, yet the gate count decides.
    /// Finished members rank by place, even against one at z = 399.
    /// </summary>
    public static TheoryData<string, (int Id, int Laps, int Last, float Z, int Place)[], int[]> Orders => new()
    {
        // name, members (id, laps done, last gate, z, finish place), expected order of ids
        { "a lap ahead wins whatever the gates", new[] { (0, 0, 3, 390f, 0), (1, 1, 0, 110f, 0) }, new[] { 1, 0 } },
        { "a gate ahead wins whatever the distance", new[] { (0, 1, 1, 290f, 0), (1, 1, 2, 210f, 0) }, new[] { 1, 0 } },
        { "same gate: nearer the next gate first", new[] { (0, 0, 0, 150f, 0), (1, 0, 0, 180f, 0), (2, 0, 0, 120f, 0) }, new[] { 1, 0, 2 } },
        { "ties go by id", new[] { (3, 0, 1, 250f, 0), (1, 0, 1, 250f, 0), (2, 0, 1, 250f, 0) }, new[] { 1, 2, 3 } },
        { "the finished lead by finish order", new[] { (0, 3, -1, 10f, 2), (1, 3, -1, 20f, 1), (2, 2, 3, 399f, 0) }, new[] { 1, 0, 2 } },
        { "before the first gate", new[] { (0, 0, -1, 50f, 0), (1, 0, -1, 90f, 0) }, new[] { 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void MembersAreOrderedByLapsThenGatesThenDistanceThenId(string name, (int Id, int Laps, int Last, float Z, int Place)[] members, int[] expected)
    {
        var data = Course(4);
        var calc = new CarPositionCalculator(members.Select(m => Member(m.Id, m.Laps, m.Last, m.Z, m.Place)), data);
        calc.Update();
        Assert.True(expected.SequenceEqual(calc.RaceMembers.Select(m => m.Id)), name + ": " + string.Join(",", calc.RaceMembers.Select(m => m.Id)));
        Assert.Equal(expected[0] == RaceMember.MY_ID, calc.IsMyWin);
        // Places count from 1. Ids are unique within a case, so the last id's place equals the
        // number of members.
        Assert.Equal(Array.IndexOf(expected, expected[^1]) + 1, calc.PlaceOf(expected[^1]));
    }

    /// <summary>
    /// Swapping the arguments must flip the sign, and comparing a member with itself must give 0; a
    /// sort relies on both. Repeated updates then confirm that tied cars do not trade places from
    /// one update to the next.
    /// </summary>
    [Fact]
    public void EqualMembersCompareEqual_AndTheComparisonIsConsistent()
    {
        var data = Course(4);
        var a = Member(1, 0, 1, 250f);
        var b = Member(2, 0, 1, 250f);
        var calc = new CarPositionCalculator(new[] { a, b }, data);
        calc.Update();
        Assert.Equal(0, calc.Compare(a, a));
        Assert.Equal(-calc.Compare(a, b), calc.Compare(b, a));
        for (var i = 0; i < 5; i++)
        {
            calc.Update();
            Assert.Equal(new[] { 1, 2 }, calc.RaceMembers.Select(m => m.Id));
        }
    }

    /// <summary>
    /// Rounding happens before the split into fields: 59.9996 s becomes 60000 ms and carries into
    /// the minute, instead of showing 60 seconds or a four-digit fraction. Negative time is shown
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(65.25f, "01:05:250")]
    [InlineData(0.005f, "00:00:005")]
    [InlineData(0.05f, "00:00:050")]
    [InlineData(59.9996f, "01:00:000")]
    [InlineData(-3f, "00:00:000")]
    public void RaceTimesShowThreeDigitsOfMilliseconds(float seconds, string expected) =>
        Assert.Equal(expected, RaceTimeFormat.Format(seconds));

    [Fact]
    public void TheFirstTimeLabelIsUnpadded() => Assert.Equal("1:5:0", RaceTimeFormat.Initial(65));

    /// <summary>
    /// The speed is lowest at 30 degrees and rises evenly on both sides. At 45 degrees the angle is
    /// 15 past the look angle, half of 30, so the speed is 6 + 34 * 0.5 = 23. From 60 degrees on it
    /// stays at the limit of 40.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f)]    // straight: the waypoint's limit
    [InlineData(15f, 23f)]   // halfway between the minimum and the limit
    [InlineData(30f, 6f)]    // at the look angle: the minimum
    [InlineData(45f, 23f)]
    [InlineData(60f, 40f)]
    [InlineData(90f, 40f)]
    public void TheTargetSpeedFollowsTheTurnFactor(float angle, float expected)
    {
        var ai = new GameObject("Driver").AddComponent<RaceAIControl>();
        var s = ai.DesiredSpeed(angle, 40f);
        Assert.Equal(expected, s, 3);
    }

    [Fact]
    public void FollowingASlowerCar_MovesTowardsItsSpeedByDistance()
    {
        var ai = new GameObject("Driver").AddComponent<RaceAIControl>();
        ai.RaceAIConfig = new RaceAIConfig { Aggressiveness = 0f, ObstacleHitDistance = 15f };
        // 10 m behind: 8/15 of the way from the slower car's 10 m/s to our 25 m/s.
        Assert.Equal(10f + 15f * 8f / 15f, ai.FollowSpeed(25f, 10f, 10f), 3);
        Assert.Equal(10f, ai.FollowSpeed(25f, 10f, 1f), 3);
        // Full aggressiveness ignores the car ahead, so even 1 m behind it the driver keeps the
        // wanted 25 m/s.
        ai.RaceAIConfig.Aggressiveness = 1f;
        Assert.Equal(25f, ai.FollowSpeed(25f, 10f, 1f), 3);
    }

    /// <summary>
    /// The result stays within -1 and 1. For 18 against 20 the relative gap is -0.1 and the pedal
    /// -0.3, three times as firm; the same factor on 10 against 20 would give -1.5, which is held
    /// at -1. A target that is not a number gives 0, so it never reaches the pedals.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 1f)]      // standstill: full throttle, never 0/0
    [InlineData(0f, 0f, 0f)]       // standstill with no speed wanted: nothing
    [InlineData(10f, 20f, -1f)]      // braking is firmer than the ratio
    [InlineData(18f, 20f, -0.3f)]
    [InlineData(30f, 10f, 1f)]
    [InlineData(float.NaN, 5f, 0f)]
    public void PedalsAreGuarded(float target, float speed, float expected) =>
        Assert.Equal(expected, RaceAIControl.Pedal(target, speed), 3);
}
