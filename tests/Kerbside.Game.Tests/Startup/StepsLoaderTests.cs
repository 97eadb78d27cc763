/*
 * Exercises StepsLoader with small probe steps, then the version parsing and comparison of
 * VersionCheckStep. A test adds steps to a loader, and RunToEnd runs its routine on a component
 * while advancing a fake clock that the loader reads. The probes write their name and number to a
 * shared list when started, which gives the order and number of starts. A step must call EndStep
 * or FailStep; throwing or running out of time also counts as failure.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Startup;

public sealed class StepsLoaderTests : GameTest
{
    private readonly List<string> _ran = new();
    /// <summary>
    /// Seconds on the fake clock. The loader reads them through the delegate passed in Loader, so a
    /// time-out needs no real waiting.
    /// </summary>
    private double _now;

    /// <summary>A step whose routine does what the test says with its end.</summary>
    private class Probe(int number, List<string> ran, Func<Probe, IEnumerator> body) : StepsLoader.Step(number)
    {
        public override IEnumerator Act()
        {
            // Act is not itself an iterator, so this is recorded as soon as it is called, before
            // the body runs and even if the body throws.
            ran.Add(Name + " " + Number);
            return body(this);
        }

        public void End() => EndStep();
        public void Fail(string message) => FailStep(message);
        public bool Find<T>(out T? step) where T : StepsLoader.Step => TryGetStep(out step);
    }

    /// <summary>
    /// A separate type, because a loader refuses a second step of a type it already holds.
    /// </summary>
    private sealed class SecondProbe(int number, List<string> ran, Func<Probe, IEnumerator> body) : Probe(number, ran, body);

    private sealed class Other(int number) : StepsLoader.Step(number)
    {
        public override IEnumerator Act()
        {
            yield break;
        }
    }

    private static IEnumerator Ends(Probe p)
    {
        p.End();
        yield break;
    }

    private static IEnumerator Fails(Probe p)
    {
        p.Fail("broken");
        yield break;
    }

    /// <summary>
    /// Its routine finishes after one frame without calling End or Fail, which leaves only the
    /// time-out to stop it.
    /// </summary>
    private static IEnumerator ForgetsToEnd(Probe p)
    {
        yield return null;
    }

    private StepsLoader Loader() => new(() => _now);

    /// <summary>Runs the loader's routine on a host until it ends, moving the test's wall clock a second per frame.</summary>
    private bool RunToEnd(StepsLoader loader, int maxFrames = 200)
    {
        var host = new GameObject("Host").AddComponent<Probe2>();
        var routine = host.StartRoutine(loader.Start());
        for (var i = 0; i < maxFrames && !routine.IsDone; i++)
        {
            // At one second per frame the 15 s time-out falls after about 15 frames, well inside
            // the limit of 200.
            _now += 1;
            Frame();
        }
        return routine.IsDone;
    }

    /// <summary>
    /// An empty component, there only to have something that can start the routine.
    /// </summary>
    private sealed class Probe2 : Component { }

    [Fact]
    public void Steps_run_in_the_order_added_whatever_their_numbers()
    {
        var loader = Loader();
        loader.AddStep(new Probe(30, _ran, Ends));
        loader.AddStep(new SecondProbe(10, _ran, Ends));

        // The highest number counts, not the last one added: 30 comes first here and 10 second.
        Assert.Equal(30, loader.MaxStepNumber);
        Assert.True(RunToEnd(loader));
        Assert.Equal(["Probe 30", "SecondProbe 10"], _ran);
        Assert.False(loader.IsFailed);
        Assert.Equal(0, loader.Count);
    }

    [Fact]
    public void A_second_step_of_a_type_or_a_number_is_refused()
    {
        var loader = Loader();
        loader.AddStep(new Other(10));
        // Refused for its type although 20 is free. The Probe below is a new type but refused
        // because 10 is taken, so one step remains.
        loader.AddStep(new Other(20));
        loader.AddStep(new Probe(10, _ran, Ends));

        Assert.Equal(1, loader.Count);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message == "[StepsLoader::AddStep] Other is double");
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message == "[StepsLoader::AddStep] Probe is double number");
    }

    [Fact]
    public void A_step_that_was_never_added_is_not_found()
    {
        var probe = new Probe(10, _ran, Ends);
        Loader().AddStep(probe);
        // The lookup goes by type within the loader that the step was added to, and works before
        // that loader has started.
        Assert.False(probe.Find<Other>(out var other));
        Assert.Null(other);
        Assert.True(probe.Find<Probe>(out var self));
        Assert.Same(probe, self);
    }

    [Fact]
    public void A_failed_step_stops_the_run_and_nothing_after_it_runs()
    {
        var loader = Loader();
        var failures = new List<string>();
        loader.StepFailed += (s, m) => failures.Add(s.Name + " " + s.Number + ": " + m);
        loader.AddStep(new Probe(10, _ran, Fails));
        loader.AddStep(new Other(20));

        Assert.True(RunToEnd(loader));
        Assert.Equal(["Probe 10"], _ran);
        Assert.Equal(["Probe 10: broken"], failures);
        Assert.True(loader.IsFailed);
        // A failed step is not taken off, so both it and the one that never ran are still counted.
        Assert.Equal(2, loader.Count);
    }

    [Fact]
    public void A_step_that_neither_ends_nor_fails_is_failed_by_its_time_out()
    {
        var loader = Loader();
        string? failure = null;
        loader.StepFailed += (_, m) => failure = m;
        loader.AddStep(new Probe(10, _ran, ForgetsToEnd));

        Assert.True(RunToEnd(loader));
        // Started once, not again and again.
        Assert.Equal(["Probe 10"], _ran);
        Assert.Equal("Probe (10) did not end within 15 s", failure);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.Contains("did not end within 15 s"));
    }

    [Fact]
    public void A_step_that_throws_fails()
    {
        var loader = Loader();
        string? failure = null;
        loader.StepFailed += (_, m) => failure = m;
        // The lambda throws while Act is being called, before there is any enumerator to step
        // through.
        loader.AddStep(new Probe(10, _ran, _ => throw new InvalidOperationException("boom")));

        Assert.True(RunToEnd(loader));
        Assert.Equal("boom", failure);
    }

    [Theory]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("1.0.0", "1.0", 1)]
    [InlineData("1.0.1", "1.0.0", 1)]
    [InlineData("1.0.0", "1.0.1", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("0.5.9", "0.5.9", 0)]
    [InlineData("2.0.0.1", "2.0.0", 1)]
    public void Versions_compare_component_by_component(string a, string b, int sign)
    {
        // Parts compare as numbers, so 1.10 is above 1.9. A missing part is not a zero: 1.0 ranks
        // below 1.0.0. Only the sign of the result is checked.
        Assert.Equal(sign, Math.Sign(VersionCheckStep.Compare(a, b)));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.x")]
    [InlineData("-1.0")]
    [InlineData(" 1.0")]
    [InlineData("")]
    [InlineData(null)]
    public void Malformed_versions_are_refused(string? text)
    {
        // One part is too few and five are too many, while the comparisons above use two to four.
        // Letters, a minus sign, a leading space, empty text and null are refused as well.
        Assert.False(VersionCheckStep.TryParse(text, out _));
    }
}
