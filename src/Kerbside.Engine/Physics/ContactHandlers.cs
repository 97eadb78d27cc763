namespace Kerbside.Engine;

/// <summary>Trigger volume callbacks, raised once per rigid body (not per collider). Implement on a component.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }
/// <summary>All three trigger callbacks.</summary>
public interface ITriggerHandler : ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler { }

public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }
/// <summary>All three collision callbacks.</summary>
public interface ICollisionHandler : ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler { }
