/*
 * Checks that a breakable post stops a slow car but gives way to a fast one. xUnit constructs the
 * class afresh for each test, so every test gets its own unbroken post at z = 10 with a break
 * speed of 8. The driving tests launch a car from z = 0 through Car, step the simulation with
 * Frames, then compare the car's position with the state of the post.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>A fence post on flat ground and a box "car" with the two trigger volumes driven at it.</summary>
public sealed class DestroyableObjectTests : GameTest
{
    private readonly DestroyableObject _post;
    private readonly GameObject _whole;
    private readonly GameObject _broken;
    private readonly Rigidbody[] _pieces = new Rigidbody[2];

    public DestroyableObjectTests()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        // Stays open until the constructor returns, so the batch closes only after the post's
        // fields below are assigned.
        using var batch = CreationBatch.Begin();
        var post = new GameObject("Post");
        post.Transform.Position = new Vector3(0f, 1f, 10f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
        _whole = new GameObject("Whole", post.Transform);
        _broken = new GameObject("Broken", post.Transform);
        for (var i = 0; i < 2; i++)
        {
            var piece = new GameObject("Piece" + i, _broken.Transform);
            // Centres the pieces at world heights 0.5 and 1.5; each is 0.9 tall, which leaves a
            // gap of 0.1 between them and 0.05 above the ground.
            piece.Transform.LocalPosition = new Vector3(0f, i - 0.5f, 0f);
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.9f, 0.3f);
            _pieces[i] = piece.AddComponent<Rigidbody>();
            _pieces[i].Mass = 5f;
        }
        _post = post.AddComponent<DestroyableObject>();
        _post._wholeObject = _whole;
        _post._destroyedObject = _broken;
        _post._speedToDestroy = 8f;
    }

    private Rigidbody Car(float speed)
    {
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        // Without gravity the box floats with its underside at 0.5, so ground friction cannot slow
        // it before the post.
        rb.UseGravity = false;
        var detect = Trigger(car, "Detection", new Vector3(0f, 0f, 5f), new Vector3(3f, 2f, 6f));
        // Spans z 0.6 to 1.4, inside the body whose nose is at 2, so it meets the post only if the
        // body is let through. The detection volume above reaches from 2 to 8, ahead of the nose.
        var interact = Trigger(car, "Interaction", new Vector3(0f, 0f, 1f), new Vector3(1.6f, 0.8f, 0.8f));
        var dealer = car.AddComponent<CarDamageDealer>();
        dealer._detectionTrigger = detect;
        dealer._interactionTrigger = interact;
        // Switching off and on makes the dealer go through enabling again now that both triggers
        // are assigned, which they were not when it was added.
        dealer.Enabled = false;
        dealer.Enabled = true;
        rb.Velocity = new Vector3(0f, 0f, speed);
        return rb;
    }

    private static TriggerRelay Trigger(GameObject car, string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name, car.Transform);
        go.Transform.LocalPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go.AddComponent<TriggerRelay>();
    }

    [Fact]
    public void Starts_whole_with_the_broken_look_hidden()
    {
        Assert.True(_whole.ActiveSelf);
        Assert.False(_broken.ActiveSelf);
        Assert.False(_post.IsDestroyed);
    }

    [Fact]
    public void A_slow_car_is_stopped_by_the_post_and_leaves_it_standing()
    {
        var car = Car(4f);
        Frames(150);
        Assert.False(_post.IsDestroyed);
        Assert.True(car.Position.Z < 10f, $"car went through to {car.Position}");
        // The post must be solid at the end, not left as a trigger that the car could drive
        // through.
        Assert.False(_post.GetComponent<Collider>()!.IsTrigger);
    }

    [Fact]
    public void A_fast_car_passes_through_breaks_it_and_the_pieces_fall_free_then_it_goes_after_ten_seconds()
    {
        var car = Car(15f);
        Frames(60);

        Assert.True(_post.IsDestroyed);
        Assert.True(car.Position.Z > 12f, $"car stopped at {car.Position}");
        Assert.True(car.Velocity.Z > 13f);
        Assert.False(_whole.ActiveSelf);
        Assert.True(_broken.ActiveSelf);
        Assert.False(_post.GetComponent<Collider>()!.Enabled);
        // One piece is enough: either it sank from its starting height, 0.5 for the lower one, to
        // under 0.4, or it is still moving.
        Assert.Contains(_pieces, p => p.Transform.Position.Y < 0.4f || MathF.Abs(p.Velocity.Length()) > 0.1f);
        Frames(500);
        Assert.False(_post.GameObject.ActiveSelf);
    }
}
