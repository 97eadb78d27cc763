/*
 * Checks the static random generator Rng: repeatable sequences, integer and float ranges, and
 * sphere, circle and rotation samples. Rng keeps one shared state, so tests that rely on
 * statistics seed it first and get the same draws on each run. The empty-range test needs no seed
 * because its result does not depend on the draw.
 */
namespace Kerbside.Engine.Tests.Maths;

public class RngTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        Rng.Seed(42);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.Range(0f, 100f)).ToArray();
        Rng.Seed(42);
        var second = Enumerable.Range(0, 20).Select(_ => Rng.Range(0f, 100f)).ToArray();
        Assert.Equal(first, second);
        // A different seed must change the sequence; otherwise a Seed that ignored its argument
        // would pass the check above.
        Rng.Seed(43);
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => Rng.Range(0f, 100f)).ToArray());
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 2)]
    [InlineData(4, 10)]
    public void Int_ranges_hit_every_value_and_respect_the_ends(int min, int maxExclusive)
    {
        Rng.Seed(7);
        var exclusive = new HashSet<int>();
        var inclusive = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            exclusive.Add(Rng.Range(min, maxExclusive));
            inclusive.Add(Rng.RangeInclusive(min, maxExclusive));
        }
        // HashSet has no order, hence Order(). For (0, 4) the sets must be 0..3 and 0..4.
        Assert.Equal(Enumerable.Range(min, maxExclusive - min), exclusive.Order());
        Assert.Equal(Enumerable.Range(min, maxExclusive - min + 1), inclusive.Order());
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void Empty_int_range_gives_min(int min, int max)
    {
        Assert.Equal(min, Rng.Range(min, max));
        Assert.Equal(min, Rng.RangeInclusive(min, max));
    }

    [Fact]
    public void Floats_stay_in_range_and_spread()
    {
        Rng.Seed(11);
        var values = Enumerable.Range(0, 5000).Select(_ => Rng.Range(-2f, 3f)).ToArray();
        Assert.All(values, v => Assert.InRange(v, -2f, 3f));
        // The middle of -2..3 is 0.5, and 5000 draws keep the average well within 0.2 of it.
        Assert.InRange(values.Average(), 0.3f, 0.7f);
        Assert.True(values.Min() < -1.9f && values.Max() > 2.9f);
        Assert.Equal(4f, Rng.Range(4f, 4f));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => Rng.Value), v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void Sphere_and_circle_samples()
    {
        Rng.Seed(3);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(Rng.InsideUnitSphere.Length(), 0f, 1f);
            Assert.InRange(Rng.OnUnitSphere.Length(), 0.9999f, 1.0001f);
            Assert.InRange(Rng.InsideUnitCircle.Length(), 0f, 1f);
            Assert.InRange(Rng.Rotation.Length(), 0.9999f, 1.0001f);
        }
        // Directions cover both sides of every axis about evenly.
        var mean = Enumerable.Range(0, 4000).Select(_ => Rng.OnUnitSphere).Aggregate((a, b) => a + b) / 4000f;
        // The mean of 4000 unbiased unit vectors is typically about 1/√4000 ≈ 0.016 long, so 0.05
        // leaves room for chance.
        Assert.True(mean.Length() < 0.05f, $"biased mean {mean}");
    }
}
