using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// Decides which vehicles' running sounds (engine layers, turbo, boost, tyres) are heard. A crowded street has more
/// engines than the mixer has voices, and a far engine is only a murmur under the near ones: the nearest
/// <see cref="MaxAudibleVehicles"/> to the listener, and any marked always audible (the player's), keep theirs; the
/// rest fade out and stop, and fade back in when they come near. Ranked a few times a second: order changes slowly.
/// </summary>
public sealed class CarSoundCull
{
    private static readonly Slot<CarSoundCull> _slot = GameState.Slot(static () => new CarSoundCull());

    public static CarSoundCull Instance => _slot.Value;

    /// <summary>Vehicles heard besides the always-audible ones.</summary>
    public int MaxAudibleVehicles = 8;
    /// <summary>Seconds between rankings.</summary>
    public float Interval = 0.25f;
    /// <summary>A heard vehicle counts this much nearer when ranked, so two at nearly the same distance do not trade places every ranking.</summary>
    public float Hysteresis = 0.8f;

    private readonly List<VehicleSFX> _members = new(64);
    private VehicleSFX[] _order = new VehicleSFX[64];
    private float[] _keys = new float[64];
    private int _rankedFrame = -1;
    private float _nextRank = float.NegativeInfinity;

    public int Count => _members.Count;

    internal void Add(VehicleSFX sfx)
    {
        if (!_members.Contains(sfx)) _members.Add(sfx);
        _nextRank = float.NegativeInfinity;
    }

    internal void Remove(VehicleSFX sfx)
    {
        _members.Remove(sfx);
        _nextRank = float.NegativeInfinity;
    }

    /// <summary>Ranks now at the next <see cref="Refresh"/> (after a teleport, a new listener).</summary>
    public void Invalidate() => _nextRank = float.NegativeInfinity;

    /// <summary>Called by every member each frame; ranks at most once a frame, and only when the interval is up.</summary>
    public void Refresh()
    {
        var frame = Time.FrameCount;
        if (frame == _rankedFrame) return;
        _rankedFrame = frame;
        var now = Time.RealtimeSinceStartup;
        if (now < _nextRank) return;
        _nextRank = now + Interval;
        Rank(ListenerPosition());
    }

    private static Vector3 ListenerPosition()
    {
        var listener = AudioModule.Instance.ActiveListener;
        return listener != null && listener.IsAlive ? listener.Transform.Position : Vector3.Zero;
    }

    private void Rank(Vector3 listener)
    {
        var n = _members.Count;
        if (n > _order.Length)
        {
            _order = new VehicleSFX[n * 2];
            _keys = new float[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            var m = _members[i];
            _order[i] = m;
            if (m.AlwaysAudible)
            {
                _keys[i] = -1f;
                continue;
            }
            var d = Vector3.DistanceSquared(m.Transform.Position, listener);
            _keys[i] = m.Audible ? d * (Hysteresis * Hysteresis) : d;
        }
        Array.Sort(_keys, _order, 0, n);
        var heard = 0;
        for (var i = 0; i < n; i++)
        {
            var m = _order[i];
            var keep = m.AlwaysAudible || heard < MaxAudibleVehicles;
            if (keep && !m.AlwaysAudible) heard++;
            m.Audible = keep;
        }
        Array.Clear(_order, 0, n);
    }
}
