using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>Passes its trigger's enter and exit notices on, with the other collider.</summary>
public sealed class TriggerEnterExit : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public event Action<Collider>? Entered;
    public event Action<Collider>? Exited;

    public void OnTriggerEnter(Collider other) => Entered?.Invoke(other);
    public void OnTriggerExit(Collider other) => Exited?.Invoke(other);
}

/// <summary>Passes its trigger's stay notices on while a collider remains inside.</summary>
public sealed class TriggerStay : Component, ITriggerStayHandler
{
    public event Action<Collider>? Stayed;

    public void OnTriggerStay(Collider other) => Stayed?.Invoke(other);
}
