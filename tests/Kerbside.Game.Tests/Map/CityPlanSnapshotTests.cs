/*
 * Turns a generated city plan into plain text, one item a line, and compares it with a text file
 * kept in the repository. The comparison stops at the first differing line, so a failure names the
 * road, block or gate that moved. Buildings and trees are not written to the text; the second test
 * covers them by building two plans from one design and comparing the lists directly.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Game.Map;
using Kerbside.Game.Tests.Common;

namespace Kerbside.Game.Tests.Map;

/// <summary>
/// Pins the City's generated layout: roads, junctions, blocks, ramps, the runway, the death zones and the
/// authored placements (spawn, checkpoints, race gates, drift loop). A generator change that moves any of
/// them fails here; if the move is meant, run with KERBSIDE_UPDATE_SNAPSHOT=1 and review the file's diff.
/// </summary>
public sealed class CityPlanSnapshotTests : GameTest
{
    /// <summary>
    /// Points into the source tree through the repository root, so an update rewrites the file that
    /// is kept there.
    /// </summary>
    private static string SnapshotFile => Path.Combine(ContentFolder.RepoRoot, "tests", "Kerbside.Game.Tests", "Map", "CityPlan.snapshot.txt");

    [Fact]
    public void The_generated_layout_matches_its_snapshot()
    {
        var actual = Snapshot(new CityPlan(CityDesignLoader.Load()));
        // The file is written before it is read back, so an update run compares the text with
        // itself and passes. Without the variable, a missing file makes the read throw.
        if (Environment.GetEnvironmentVariable("KERBSIDE_UPDATE_SNAPSHOT") == "1") File.WriteAllText(SnapshotFile, actual);

        // The snapshot text is built with bare newlines, so a checkout that turned them into CRLF
        // must be normalised or every line would differ.
        var expected = File.ReadAllText(SnapshotFile).ReplaceLineEndings("\n").Split('\n');
        var lines = actual.Split('\n');
        for (var i = 0; i < Math.Max(expected.Length, lines.Length); i++)
        {
            var want = i < expected.Length ? expected[i] : "(end)";
            var got = i < lines.Length ? lines[i] : "(end)";
            Assert.True(want == got, $"the City's layout moved at line {i + 1}:\n  snapshot: {want}\n  now:      {got}");
        }
    }

    [Fact]
    public void Trees_have_their_own_stream_so_they_never_move_the_buildings()
    {
        var design = CityDesignLoader.Load();
        var before = new CityPlan(design);
        // Both plans share this one design object, so the first must have laid out its trees
        // before the edit for the comparison to mean anything.
        design.TreeSeed++;
        design.CorridorTrees += 7;
        var after = new CityPlan(design);

        Assert.Equal(before.Buildings, after.Buildings);
        Assert.NotEqual(before.Trees.Select(t => t.Position), after.Trees.Select(t => t.Position));
    }

    /// <summary>
    /// The order of the sections and the spelling of each line are part of the saved format:
    /// changing either here makes the comparison fail although the layout is the same. Lanes go in
    /// as two counts, not as positions.
    /// </summary>
    private static string Snapshot(CityPlan plan)
    {
        var d = plan.Design;
        var s = new StringBuilder();
        foreach (var r in plan.Roads)
            s.Append("road ").Append(r.IsRing ? "ring " : "street ").Append(r.LanesPerDirection).Append(' ')
                .AppendJoin(' ', r.Path.Select(P)).Append('\n');
        foreach (var j in plan.Junctions) s.Append("junction ").Append(P(j.Position)).Append(' ').Append(N(j.Size)).Append('\n');
        foreach (var b in plan.Blocks) s.Append("block ").Append(b.Surface).Append(' ').Append(P(b.Center)).Append(' ').Append(N(b.Size.X)).Append('x').Append(N(b.Size.Y)).Append('\n');
        foreach (var r in plan.Ramps) s.Append("ramp ").Append(r.Design.Name).Append(' ').Append(P(r.Position)).Append(' ').Append(N(r.Yaw)).Append(' ').Append(N(r.Height)).Append('\n');
        s.Append("runway ").Append(P(plan.Runway.Center)).Append(' ').Append(P(plan.Runway.Size)).Append('\n');
        foreach (var z in plan.DeathZones) s.Append("deathzone ").Append(P(z.Center)).Append(' ').Append(P(z.Size)).Append('\n');
        s.Append("spawn ").Append(P(d.SpawnPosition)).Append(' ').Append(N(d.SpawnYaw)).Append('\n');
        foreach (var c in d.Checkpoints) s.Append("checkpoint ").Append(c.Id).Append(' ').Append(c.Kind).Append(' ').Append(P(c.Position)).Append(' ').Append(N(c.Yaw)).Append('\n');
        foreach (var (name, race) in new[] { ("botrace", d.BotRace), ("timerace", d.TimeRace) })
        {
            s.Append(name).Append(' ').Append(race.Id).Append(" start ").Append(P(race.Start)).Append('\n');
            // Yaws are matched to gates by index, so the list must run in the same order as the
            // gates.
            var yaws = RacingLines.GateYaws(race);
            for (var i = 0; i < race.Gates.Count; i++) s.Append(name).Append(" gate ").Append(i).Append(' ').Append(P(race.Gates[i])).Append(' ').Append(N(yaws[i])).Append('\n');
        }
        s.Append("driftloop ").AppendJoin(' ', d.DriftLoop.Select(P)).Append('\n');
        s.Append("lanes ").Append(plan.Lanes.Nodes.Count).Append(" nodes ").Append(plan.Lanes.Edges.Count).Append(" edges\n");
        return s.ToString();
    }

    /// <summary>
    /// Two decimals at most, so 5.251 and 5.25 read the same and tiny float differences stay out of
    /// the file. The invariant culture keeps the decimal point whatever the machine's language.
    /// </summary>
    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string P(Vector3 v) => $"({N(v.X)},{N(v.Y)},{N(v.Z)})";
}
