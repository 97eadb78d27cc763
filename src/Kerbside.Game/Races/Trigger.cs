using Kerbside.Engine;

namespace Kerbside.Game.Races;

/// <summary>A checkpoint's volume: passes enter, stay and leave of colliders on the chosen layers to its listeners.</summary>
public sealed class Trigger : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>Layers whose colliders count; all by default.</summary>
    public LayerMask _layers = LayerMask.All;

    public event Action<Collider>? Entered;
    public event Action<Collider>? Stayed;
    public event Action<Collider>? Exited;

    public void OnTriggerEnter(Collider other)
    {
        if (Entered != null && _layers.Contains(other.Layer)) Entered(other);
    }

    public void OnTriggerStay(Collider other)
    {
        if (Stayed != null && _layers.Contains(other.Layer)) Stayed(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Exited != null && _layers.Contains(other.Layer)) Exited(other);
    }
}
