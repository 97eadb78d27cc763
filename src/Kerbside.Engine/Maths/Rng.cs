using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// The game's one shared random source. <see cref="Seed"/> makes a run repeatable (tests, replays).
/// Main thread only, like the rest of the game.
/// </summary>
public static class Rng
{
    private const int FloatSteps = 1 << 24;
    private static Random _random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>Uniform in [min, maxInclusive]; min when the range is empty.</summary>
    public static int RangeInclusive(int min, int maxInclusive) =>
        maxInclusive <= min ? min : (int)_random.NextInt64(min, (long)maxInclusive + 1);

    /// <summary>Uniform in [min, maxInclusive] (both ends reachable).</summary>
    public static float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>True with probability <paramref name="chance"/> (0..1).</summary>
    public static bool Chance(float chance) => Value < chance;

    /// <summary>Uniform point in the ball of radius 1.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform direction (length 1).</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                var lengthSq = p.LengthSquared();
                // Rejecting tiny points keeps the normalisation well defined.
                if (lengthSq <= 1f && lengthSq > 1e-6f) return p / MathF.Sqrt(lengthSq);
            }
        }
    }

    /// <summary>Uniform point in the disc of radius 1.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniformly distributed rotation.</summary>
    public static Quaternion Rotation
    {
        get
        {
            // Shoemake's method: three uniforms give a uniform unit quaternion.
            var u1 = (float)_random.NextDouble();
            var u2 = (float)_random.NextDouble() * 2f * MathF.PI;
            var u3 = (float)_random.NextDouble() * 2f * MathF.PI;
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    /// <summary>A uniformly chosen element; default for an empty list.</summary>
    public static T? Pick<T>(IReadOnlyList<T> items) => items.Count == 0 ? default : items[_random.Next(items.Count)];

    private static float Signed() => (float)(_random.NextDouble() * 2.0 - 1.0);
}
