using System.Runtime.CompilerServices;

namespace Kerbside.Engine;

/// <summary>
/// What one voice adds over one stretch of output: its clip, where it reads from, and how its gains and speed
/// ramp over the first block and then hold. Everything the sample loop needs is copied in, so the loop can run at
/// once (a sound card) or later (a capture nobody has read yet). <see cref="Render"/> consumes it from the front.
/// </summary>
internal struct VoiceSegment
{
    public float[] Samples;
    public int ClipFrames;
    public bool Stereo;
    public bool Loop;
    /// <summary>A one-shot ran past its end: nothing more to add.</summary>
    public bool Ended;
    public double Position;
    public double Step;
    public double StepDelta;
    public double TargetStep;
    public float GainLeft, GainRight;
    public float GainLeftDelta, GainRightDelta;
    public float TargetLeft, TargetRight;
    /// <summary>Frames still to ramp, then frames still to play at the target values.</summary>
    public int RampFrames, HoldFrames;

    /// <summary>Adds the next frames (as many as <paramref name="output"/> holds, interleaved stereo) and moves on.</summary>
    public void Render(Span<float> output)
    {
        var frames = output.Length / AudioModule.OutputChannels;
        var done = 0;
        if (RampFrames > 0 && !Ended)
        {
            var n = Math.Min(RampFrames, frames);
            Run(output[..(n * 2)], n, GainLeftDelta, GainRightDelta, StepDelta);
            RampFrames -= n;
            done = n;
            if (RampFrames == 0)
            {
                // Land exactly on the targets, as the next block of a live voice starts from them.
                GainLeft = TargetLeft;
                GainRight = TargetRight;
                Step = TargetStep;
            }
        }
        if (done < frames && HoldFrames > 0 && !Ended)
        {
            var n = Math.Min(HoldFrames, frames - done);
            Run(output.Slice(done * 2, n * 2), n, 0f, 0f, 0d);
            HoldFrames -= n;
        }
    }

    private void Run(Span<float> output, int frames, float dgl, float dgr, double dstep)
    {
        if (Add(Samples, ClipFrames, Stereo, Loop, output, frames, ref Position, ref Step, ref GainLeft, ref GainRight, dgl, dgr, dstep)) Ended = true;
    }

    // The hot loop, compiled fully at once: left to the tiered compiler it ran three times slower here. True when a
    // one-shot ran past its end.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Add(float[] samples, int count, bool stereo, bool loop, Span<float> output, int frames,
        ref double position, ref double speed, ref float gainLeft, ref float gainRight, float dgl, float dgr, double dstep)
    {
        float gl = gainLeft, gr = gainRight;
        var step = speed;
        var pos = position;
        var ended = false;
        for (var f = 0; f < frames; f++)
        {
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= count) i1 = loop ? 0 : i0;
            float left, right;
            if (stereo)
            {
                var a = i0 * 2;
                var b = i1 * 2;
                left = samples[a] + (samples[b] - samples[a]) * frac;
                right = samples[a + 1] + (samples[b + 1] - samples[a + 1]) * frac;
            }
            else
            {
                left = samples[i0] + (samples[i1] - samples[i0]) * frac;
                right = left;
            }
            output[f * 2] += left * gl;
            output[f * 2 + 1] += right * gr;
            gl += dgl;
            gr += dgr;
            pos += step;
            step += dstep;
            if (pos >= count)
            {
                if (loop) pos %= count;
                else
                {
                    ended = true;
                    break;
                }
            }
        }
        position = pos;
        speed = step;
        gainLeft = gl;
        gainRight = gr;
        return ended;
    }
}
