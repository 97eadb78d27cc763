namespace Kerbside.Engine;

/// <summary>
/// One clip being read by the mixer: the main clip of a source or one of its one-shots.
/// Pooled by <see cref="AudioModule"/>; <see cref="Id"/> changes on every reuse so stale handles can tell.
/// </summary>
internal sealed class Voice
{
    public AudioSource? Owner;
    public AudioClip? Clip;
    public int Id;
    public bool Active;
    public bool OneShot;
    /// <summary>Wraps at the end; kept while fading out so a loop stopped near its end does not cut off.</summary>
    public bool Looping;
    public float VolumeScale = 1f;
    /// <summary>Stopped: fades to silence over one block, then frees itself.</summary>
    public bool Releasing;
    /// <summary>Read position in clip frames.</summary>
    public double Position;
    /// <summary>Clip frames per output frame, and the gains, as used at the end of the last block.</summary>
    public double Step;
    public float GainLeft, GainRight;
    /// <summary>No block mixed yet: start at the target values instead of ramping from zero.</summary>
    public bool Fresh;

    public void Reset()
    {
        Owner = null;
        Clip = null;
        Active = false;
        OneShot = false;
        Looping = false;
        VolumeScale = 1f;
        Releasing = false;
        Position = 0;
        Step = 0;
        GainLeft = GainRight = 0f;
        Fresh = false;
    }
}
