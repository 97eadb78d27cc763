namespace Kerbside.Engine;

public static partial class Mathf
{
    // Lattice hash: a fixed shuffle of 0..255, doubled so corner lookups never wrap.
    private static readonly byte[] NoisePerm = BuildNoisePermutation();

    private static byte[] BuildNoisePermutation()
    {
        var p = new byte[512];
        for (var i = 0; i < 256; i++) p[i] = (byte)i;
        // Own xorshift with a fixed seed so the pattern never depends on the runtime's Random.
        var state = 0x9E3779B9u;
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (var i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>
    /// Smooth 2-D gradient noise in 0..1 (0.5 at whole-number coordinates), the same for the same input on every run.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var xi = (int)fx & 255;
        var yi = (int)fy & 255;
        var dx = x - fx;
        var dy = y - fy;
        var u = Fade(dx);
        var v = Fade(dy);

        var p = NoisePerm;
        var a = p[xi] + yi;
        var b = p[xi + 1] + yi;
        var n00 = Gradient(p[a], dx, dy);
        var n10 = Gradient(p[b], dx - 1f, dy);
        var n01 = Gradient(p[a + 1], dx, dy - 1f);
        var n11 = Gradient(p[b + 1], dx - 1f, dy - 1f);

        var n = LerpUnclamped(LerpUnclamped(n00, n10, u), LerpUnclamped(n01, n11, u), v);
        // Unit gradients keep |n| within √2/2, so this maps onto 0..1.
        return Clamp01(0.5f + n * 0.70710677f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Gradient(int hash, float x, float y)
    {
        const float d = 0.70710677f;
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * d,
            5 => (x - y) * d,
            6 => (-x + y) * d,
            _ => (-x - y) * d,
        };
    }
}
