/*
 * Sets up and tears down the engine around each physics test and supplies box builders and a
 * callback recorder. xUnit creates a new instance of the test class per test case, so the
 * constructor starts the engine before a derived constructor builds its scene, and Dispose shuts
 * it down afterwards. The engine and layer names are static, which is why both are reset instead
 * of being held in fields.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Fresh engine per test, plus builders for the small scenes the physics tests use.</summary>
public abstract class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Seconds per step, so 50 steps simulate one second.
    /// </summary>
    protected const float Dt = 0.02f;

    protected PhysicsFixture()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Layers.ResetNames();
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        Layers.ResetNames();
    }

    /// <summary>Runs whole physics steps, one frame each.</summary>
    protected static void Steps(int count)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(Dt);
    }

    protected static GameObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, which puts its top surface at y = 0.
    /// </summary>
    protected static GameObject Ground(float size = 400f, int layer = 0) => StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size), layer);

    protected static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass)
    {
        GameObject go;
        // Position, collider and mass are all set inside the batch. The body is fetched only after
        // the using block has ended it.
        using (CreationBatch.Begin())
        {
            go = new GameObject(name);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>().Size = size;
            go.AddComponent<Rigidbody>().Mass = mass;
        }
        return go.GetComponent<Rigidbody>()!;
    }
}

/// <summary>Counts every callback it receives and keeps the last collision's data.</summary>
public sealed class EventRecorder : Component, ITriggerHandler, ICollisionHandler
{
    public int TriggerEnter, TriggerStay, TriggerExit;
    public int CollisionEnter, CollisionStay, CollisionExit;
    public Collider? LastTriggerOther;
    public Vector3 EnterNormal, EnterRelativeVelocity, EnterImpulse, StayImpulse;
    public int EnterContacts;
    public Collider? EnterOther, EnterThis;
    public Action<Collider>? OnEnter;

    /// <summary>
    /// The counter and last collider are updated before OnEnter runs, so the hook already sees this
    /// event counted.
    /// </summary>
    public void OnTriggerEnter(Collider other) { TriggerEnter++; LastTriggerOther = other; OnEnter?.Invoke(other); }
    public void OnTriggerStay(Collider other) { TriggerStay++; LastTriggerOther = other; }
    public void OnTriggerExit(Collider other) { TriggerExit++; LastTriggerOther = other; }

    public void OnCollisionEnter(Collision c)
    {
        CollisionEnter++;
        EnterContacts = c.ContactCount;
        // GetContact(0) needs at least one contact; with none, the normal is recorded as zero.
        EnterNormal = c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero;
        EnterRelativeVelocity = c.RelativeVelocity;
        EnterImpulse = c.Impulse;
        EnterOther = c.Collider;
        EnterThis = c.ThisCollider;
    }

    public void OnCollisionStay(Collision c) { CollisionStay++; StayImpulse = c.Impulse; }
    public void OnCollisionExit(Collision c) => CollisionExit++;
}
