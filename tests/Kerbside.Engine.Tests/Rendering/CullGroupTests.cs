/*
 * Builds scenes of moving and altered cars, steps the engine, and compares each renderer's
 * IsVisible and the frame's Graphics.Stats with an answer worked out one renderer and one camera
 * at a time through Camera.CanSee. Part, Car and WheeledCar record what they make in shared lists,
 * and the check walks those lists, so a renderer or camera left out of them would upset the
 * expected counts. The culling tests change the scene, call Frame, then check, because visibility
 * and counts belong to the last step. The long runs draw their random changes from Rng, seeded by
 * each theory case.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>
/// Whole cars are culled by one box round their renderers; visibility must still read exactly as each renderer's own
/// test against every camera would say.
/// </summary>
public sealed class CullGroupTests : IDisposable
{
    /// <summary>
    /// Holds each renderer that Part makes, disabled ones included; the expected counts are summed
    /// over this list.
    /// </summary>
    private readonly List<MeshRenderer> _all = new();
    private readonly List<Transform> _cars = new();
    /// <summary>
    /// Wheels, pivots and aerials made by Car, from which the driving test picks parts to nudge.
    /// WheeledCar adds nothing here.
    /// </summary>
    private readonly List<Transform> _movers = new();
    private readonly List<Camera> _cameras = new();

    public CullGroupTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        // The view-edge tests depend on this 16:9 shape: 20 m ahead, the view reaches about 20.5 m
        // to each side and so about 11.5 m up.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose() => EngineLoop.Shutdown();

    private static void Frame() => EngineLoop.Step(1f / 60f);

    private MeshRenderer Part(string name, Transform parent, Vector3 local, Vector3 size, int layer)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        go.Transform.LocalPosition = local;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("P", Color.White);
        _all.Add(r);
        return r;
    }

    /// <summary>A body with four wheels on pivots (steered, sprung, spun), a roof part and a far-flung aerial.</summary>
    private Transform Car(int i, Transform? parent, bool rigidbody)
    {
        var root = new GameObject("Car " + i, parent);
        if (rigidbody) root.AddComponent<Rigidbody>().IsKinematic = true;
        // Every third car goes on layer 8, which MainAndMirror gives a shorter view distance: cars
        // 0, 3 and 6 get 8, car 1 gets 1, car 2 gets 2.
        var layer = i % 3 == 0 ? 8 : i % 3;
        var body = Part("Body", root.Transform, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 1f, 4.2f), layer);
        body.Transform.LocalScale = new Vector3(1f, 1.1f, 0.95f);
        for (var w = 0; w < 4; w++)
        {
            var pivot = new GameObject("Pivot " + w, root.Transform);
            // Even wheels are on the left and the first two in front: wheel 0 sits at (-0.8, 0.35,
            // 1.4), wheel 3 at (0.8, 0.35, -1.3).
            pivot.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.8f : 0.8f, 0.35f, w < 2 ? 1.4f : -1.3f);
            var wheel = Part("Wheel " + w, pivot.Transform, Vector3.Zero, new Vector3(0.25f, 0.7f, 0.7f), layer);
            _movers.Add(wheel.Transform);
            _movers.Add(pivot.Transform);
        }
        // The roof hangs on the body and takes its uneven scale: 0.6 up becomes 0.66, so its
        // centre is at 1.26 m. Layer 3 is the one the mirror skips, so one car needs different
        // answers for its parts.
        Part("Roof", body.Transform, new Vector3(0, 0.6f, -0.2f), new Vector3(1.4f, 0.4f, 2f), 3);
        var aerial = Part("Aerial", root.Transform, new Vector3(0.7f, 1.5f, -2f), new Vector3(0.05f, 1f, 0.05f), layer);
        _movers.Add(aerial.Transform);
        _cars.Add(root.Transform);
        return root.Transform;
    }

    /// <summary>Each renderer's visibility, and the frame's counts of what was drawn and culled, as tested renderer by renderer.</summary>
    private void AssertEveryRendererReadsAsItsOwnTest(int frame)
    {
        var stats = default(RenderStats);
        foreach (var r in _all)
        {
            if (!r.IsAlive) continue;
            var mesh = r.DrawnMesh;
            // A disabled renderer or an empty mesh counts as neither visible nor culled, and must
            // read as not visible.
            var drawn = r.IsActiveAndEnabled && mesh is { VertexCount: > 0 };
            var expected = false;
            if (drawn)
                foreach (var cam in _cameras)
                {
                    // A switched-off camera adds nothing to either count.
                    if (!cam.IsActiveAndEnabled) continue;
                    if (!cam.CanSee(r.Bounds, r.GameObject.Layer))
                    {
                        // Counts go by pairs of renderer and camera: a part seen by the main
                        // camera but not by the mirror adds one to each total, so the totals can
                        // exceed the number of renderers.
                        stats.CulledRenderers++;
                        continue;
                    }
                    expected = true;
                    stats.VisibleRenderers++;
                    // A submesh is drawn only if it has a material: two submeshes with one
                    // material make one draw call.
                    stats.DrawCalls += Math.Min(mesh!.SubMeshCount, r.MaterialCount);
                    stats.Triangles += mesh.TriangleIndexCount / 3;
                }
            if (expected != r.IsVisible)
                Assert.Fail($"frame {frame}: {r.Transform.Parent?.Name}/{r.Name} visible {r.IsVisible}, its own test says {expected}");
        }
        // A car rejected by its one box must still add each of its parts to the culled count, or
        // these totals differ.
        var counted = Graphics.Stats;
        Assert.Equal((stats.VisibleRenderers, stats.CulledRenderers, stats.DrawCalls, stats.Triangles),
            (counted.VisibleRenderers, counted.CulledRenderers, counted.DrawCalls, counted.Triangles));
    }

    /// <summary>A main camera with a near far distance on layer 8, and a mirror looking back that skips layer 3 and sees 60 m.</summary>
    private (Camera Main, Camera Mirror) MainAndMirror(float layer8Far)
    {
        var main = SceneKit.MakeCamera(new Vector3(0, 2, -20), Quaternion.Identity);
        var distances = new float[32];
        // Only layer 8 gets a distance of its own; the other 31 entries stay zero.
        distances[8] = layer8Far;
        main.LayerCullDistances = distances;
        var mirror = SceneKit.MakeCamera(new Vector3(0, 3, 0), Quat.Euler(0, 180, 0));
        mirror.GameObject.Tag = "Untagged";
        // Clears bit 3 and leaves the other layers set, so parts on layer 3 can be seen by the
        // main camera alone.
        mirror.CullingMask = ~(1 << 3);
        mirror.FarClipPlane = 60f;
        mirror.Depth = 1f;
        _cameras.Add(main);
        _cameras.Add(mirror);
        return (main, mirror);
    }

    /// <summary>
    /// Adds this frame's readings to running totals, one per enabled renderer whatever the number
    /// of cameras. The totals show at the end that the run was not all visible or all hidden.
    /// </summary>
    private void Tally(ref int seen, ref int culled)
    {
        foreach (var r in _all)
            if (r.IsAlive && r.IsActiveAndEnabled)
            {
                if (r.IsVisible) seen++;
                else culled++;
            }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Visibility_matches_every_renderer_tested_alone_while_cars_drive_turn_and_change(int seed, bool rigidbodies)
    {
        // A fixed seed makes a failing frame repeatable. The draws share one sequence, so adding
        // or removing one changes the scene from there on.
        Rng.Seed(seed);
        var (main, mirror) = MainAndMirror(40f);
        // Some cars at the top of the hierarchy, some under one shared parent, as pooled traffic is.
        var pool = new GameObject("Pool").Transform;
        // Cars 3, 7, 11 and so on start under the pool. They are odd and rigidbodies go to even
        // cars, so no pooled car starts with a body.
        for (var i = 0; i < 24; i++) Car(i, i % 4 == 3 ? pool : null, rigidbodies && i % 2 == 0);
        var spare = MeshBuilder.Box(new Vector3(3f, 3f, 3f));
        var seen = 0;
        var culled = 0;
        for (var frame = 0; frame < 360; frame++)
        {
            for (var i = 0; i < _cars.Count; i++)
            {
                var car = _cars[i];
                // Each car has its own phase and one of five speeds, from 0.01 to 0.05 radians a
                // frame.
                var angle = frame * 0.01f * (1 + i % 5) + i;
                // Rings run from 15 m to 107 m, on both sides of the 40 m limit for layer 8 and
                // the mirror's 60 m.
                var radius = 15f + i * 4f;
                // Half the cars park now and then: their wheels stop, as they do out of view.
                if ((frame / 40 + i) % 3 != 0)
                    car.SetPositionAndRotation(new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius), Quat.Euler(0, -angle * 57.3f, 0));
            }
            if (frame % 2 == 0)
                for (var k = 0; k < 12; k++)
                {
                    var t = _movers[Rng.Range(0, _movers.Count)];
                    // Each turn is applied on top of the last, so the parts drift further from
                    // their starting pose as the run goes on.
                    t.LocalRotation = Quat.Euler(Rng.Range(-90f, 90f), Rng.Range(-30f, 30f), 0) * t.LocalRotation;
                    t.LocalPosition += new Vector3(0, Rng.Range(-0.05f, 0.05f), 0);
                }
            main.Transform.Rotation = Quat.Euler(0, frame * 1.7f, 0);
            mirror.Transform.Position = new Vector3(MathF.Sin(frame * 0.02f) * 30f, 3, 0);
            // The mirror is on for frames 0 to 59 of each 90 and off for the next 30, so
            // visibility must also follow a camera that comes and goes.
            mirror.Enabled = frame % 90 < 60;
            // Changes come before the step, so the very next frame has to show them; there is no
            // frame of grace.
            Change(frame, pool, spare);
            Frame();
            AssertEveryRendererReadsAsItsOwnTest(frame);
            Tally(ref seen, ref culled);
        }
        // Guards against a run that proves nothing. 24 cars of 7 parts over 360 frames give at
        // most 60,480 readings.
        Assert.True(seen > 1000 && culled > 10000, $"{seen} seen, {culled} culled: the scene should test both sides");
    }

    /// <summary>
    /// A car as the game builds one: each wheel's hub spins and rides its spring every frame under a steered pivot,
    /// with the tyre and an off-centre rim on the hub, and a steering wheel turning in the body.
    /// </summary>
    private (Transform Root, List<Transform> Hubs, List<Transform> Pivots, Transform Steering) WheeledCar(int i, Transform? parent, bool rigidbody)
    {
        var root = new GameObject("Car " + i, parent);
        if (rigidbody) root.AddComponent<Rigidbody>().IsKinematic = true;
        var layer = i % 3 == 0 ? 8 : i % 3;
        var body = Part("Body", root.Transform, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 1f, 4.2f), layer);
        // On even cars the steering wheel is on layer 3, so the mirror skips it while it may still
        // see the body around it.
        var steering = Part("Steering", body.Transform, new Vector3(-0.4f, 0.3f, 0.5f), new Vector3(0.4f, 0.4f, 0.05f), i % 2 == 0 ? 3 : layer).Transform;
        Part("Glass", body.Transform, new Vector3(0, 0.6f, 0.3f), new Vector3(1.5f, 0.4f, 1.2f), layer);
        // An empty node between root and pivots puts the tyres four levels below the car.
        var wheels = new GameObject("Wheels", root.Transform).Transform;
        var hubs = new List<Transform>();
        var pivots = new List<Transform>();
        for (var w = 0; w < 4; w++)
        {
            var side = w % 2 == 0 ? -1f : 1f;
            var pivot = new GameObject("Pivot " + w, wheels).Transform;
            pivot.LocalPosition = new Vector3(0.8f * side, 0.35f, w < 2 ? 1.4f : -1.3f);
            var hub = new GameObject("Hub " + w, pivot).Transform;
            Part("Tyre " + w, hub, Vector3.Zero, new Vector3(0.25f, 0.7f, 0.7f), 8);
            // The rim takes the car's layer while the tyre is on 8, so on two cars in three, parts
            // of the same hub have different view distances.
            Part("Rim " + w, hub, new Vector3(0.1f * side, 0.02f, 0), new Vector3(0.1f, 0.5f, 0.5f), layer);
            hubs.Add(hub);
            pivots.Add(pivot);
        }
        _cars.Add(root.Transform);
        // The moving transforms are handed back because the caller drives each one itself on every
        // frame.
        return (root.Transform, hubs, pivots, steering);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    public void Visibility_matches_every_renderer_tested_alone_while_wheels_spin_and_ride_every_frame(int seed, bool rigidbodies)
    {
        Rng.Seed(seed);
        var (main, mirror) = MainAndMirror(45f);
        var pool = new GameObject("Pool").Transform;
        var cars = new List<(Transform Root, List<Transform> Hubs, List<Transform> Pivots, Transform Steering)>();
        for (var i = 0; i < 20; i++) cars.Add(WheeledCar(i, i % 4 == 3 ? pool : null, rigidbodies && i % 2 == 0));
        var spare = MeshBuilder.Box(new Vector3(3f, 3f, 3f));
        var seen = 0;
        var culled = 0;
        for (var frame = 0; frame < 400; frame++)
        {
            for (var i = 0; i < cars.Count; i++)
            {
                var (root, hubs, pivots, steering) = cars[i];
                var angle = frame * 0.008f * (1 + i % 4) + i;
                var radius = 12f + i * 3.5f;
                // No car parks here: each root moves on every frame, along with its steering wheel
                // and hubs.
                root.SetPositionAndRotation(new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius), Quat.Euler(0, -angle * 57.3f, 0));
                steering.LocalRotation = Quat.Euler(0, 0, MathF.Sin(frame * 0.1f + i) * 120f);
                for (var w = 0; w < hubs.Count; w++)
                {
                    // Spin about the axle and ride the spring; now and then a wheel knocked far off, or blown up in size.
                    var hub = hubs[w];
                    var ride = new Vector3(0, MathF.Sin(frame * 0.3f + w + i) * 0.12f, 0);
                    // Each wheel is thrown out for 20 frames in every 140. Wheel 0 of car 0 goes 6
                    // m left, 2 m up and 3 m forward in frames 0 to 19, then again from 140.
                    if ((frame / 20 + w + i) % 7 == 0) ride += new Vector3(6f * (w % 2 == 0 ? -1f : 1f), 2f, 3f);
                    // The position is set afresh, not added to, so a thrown wheel is back in place
                    // once its spell ends.
                    hub.LocalPosition = ride;
                    hub.LocalRotation = Quat.Euler(frame * 37f + w * 11f, 0, 0);
                    // Flips between normal and triple size every 53 frames: wheel 0 of car 0 grows
                    // at frame 0, shrinks at 53 and grows again at 106.
                    if ((frame + i + w) % 53 == 0) hub.LocalScale = hub.LocalScale.X > 1f ? Vector3.One : new Vector3(3f);
                    // Only the front pivots steer, for 25 frames in every 100; in between they
                    // keep their last angle.
                    if (w < 2 && (frame / 25 + i) % 4 == 0) pivots[w].LocalRotation = Quat.Euler(0, MathF.Sin(frame * 0.2f + w) * 35f, 0);
                }
            }
            main.Transform.Rotation = Quat.Euler(0, MathF.Sin(frame * 0.02f) * 80f, 0);
            mirror.Transform.Position = new Vector3(MathF.Sin(frame * 0.02f) * 30f, 3, 0);
            mirror.Enabled = frame % 90 < 60;
            // Seldom enough that a car often goes many frames with only its wheels moving.
            if (frame % 7 == 0) Change(frame, pool, spare);
            Frame();
            AssertEveryRendererReadsAsItsOwnTest(frame);
            Tally(ref seen, ref culled);
        }
        // 20 cars of 11 parts over 400 frames give at most 88,000 readings, and a fair share must
        // fall on each side.
        Assert.True(seen > 3000 && culled > 10000, $"{seen} seen, {culled} culled: the scene should test both sides");
    }

    [Fact]
    public void A_wheel_spinning_and_riding_across_the_view_edge_reads_as_its_own_test_at_every_step()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        _cameras.Add(cam);
        // A wheel lowered down through the top edge of the view: the tyre's corners turn in and out of view with the
        // spin while its spring pushes it up and down, the axle along the edge so its box is as tight as can be.
        var root = new GameObject("Car");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var hub = new GameObject("Hub", root.Transform).Transform;
        var tyre = Part("Tyre", hub, Vector3.Zero, new Vector3(0.25f, 0.7f, 0.7f), 1);
        Part("Rim", hub, new Vector3(0.1f, 0, 0), new Vector3(0.1f, 0.5f, 0.5f), 1);
        var shown = 0;
        for (var step = 0; step < 600; step++)
        {
            // Sinks one centimetre a step from 14 m to about 8 m, passing the top edge near 11.5 m
            // slowly enough to test many poses there.
            root.Transform.Position = new Vector3(0, 14f - step * 0.01f, 20f);
            hub.LocalPosition = new Vector3(0, 0.35f + MathF.Sin(step * 0.05f) * 0.2f, 0);
            // The tyre is by turns nearly flat and nearly on its corner, so its half-height jumps
            // between about 0.35 m and 0.5 m from one step to the next.
            hub.LocalRotation = Quat.Euler(step * 45f + 0.5f, 0, 0);
            Frame();
            AssertEveryRendererReadsAsItsOwnTest(step);
            if (tyre.IsVisible) shown++;
        }
        // The tyre must be hidden on at least one step and shown on at least one, or it never
        // crossed the edge.
        Assert.InRange(shown, 1, 599);
    }

    [Fact]
    public void A_parked_car_whose_body_is_bent_into_view_shows_the_body()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        _cameras.Add(cam);
        var car = Car(0, null, rigidbody: true);
        // At 20 m ahead the left edge is near -20.5, so the whole car starts well outside.
        car.Position = new Vector3(-40f, 0, 20f);
        // Single throws on a second match, so this lookup by name works only while the scene has
        // one car.
        var body = _all.Single(r => r.Name == "Body");
        var mesh = body.GetComponent<MeshFilter>()!.Mesh!;
        // Three still frames let anything kept for a resting car settle before the mesh changes.
        for (var i = 0; i < 3; i++)
        {
            Frame();
            AssertEveryRendererReadsAsItsOwnTest(i);
        }
        Assert.False(body.IsVisible);
        // Nothing moves: only the vertices change, as a crash dents a body.
        var v = mesh.Vertices;
        // The body is not scaled along X, so 40 m in the mesh is 40 m in the world and brings it
        // from -40 to the middle of the view.
        for (var i = 0; i < v.Length; i++) v[i].X += 40f;
        mesh.Vertices = v;
        // One step only: the new shape must count on the first frame after the change.
        Frame();
        AssertEveryRendererReadsAsItsOwnTest(3);
        Assert.True(body.IsVisible);
    }

    /// <summary>Every so often something a cached box could miss: a reparented part, a new layer, mesh or scale, a part switched off.</summary>
    private void Change(int frame, Transform pool, Mesh spare)
    {
        // The pick is made even for the cases that leave it unused, which keeps the random
        // sequence in step.
        var r = _all[Rng.Range(0, _all.Count)];
        if (!r.IsAlive) return;
        // The frame number picks the change, and remainder 0 changes nothing. Called only on
        // multiples of 7, it still reaches each case, since 7 and 9 share no factor: frame 7 gives
        // 7, 14 gives 5, 21 gives 3.
        switch (frame % 9)
        {
            case 1:
                // The part either keeps its place in the world, perhaps far from its new car, or
                // jumps along with its local offset. Car roots never sit under a renderer, so no
                // loop can form.
                r.Transform.SetParent(_cars[Rng.Range(0, _cars.Count)], worldPositionStays: Rng.Chance(0.5f));
                break;
            case 2:
                // The range takes in layer 3, which the mirror skips, and layer 8 with its short
                // distance.
                r.GameObject.Layer = Rng.Range(0, 10);
                break;
            case 3:
                r.GetComponent<MeshFilter>()!.SharedMesh = Rng.Chance(0.5f) ? spare : MeshBuilder.Box(new Vector3(0.5f, 6f, 0.5f));
                break;
            case 4:
                r.Enabled = !r.Enabled;
                break;
            case 5:
                var mesh = r.GetComponent<MeshFilter>()!.Mesh!;
                var v = mesh.Vertices;
                // Grows the mesh about its own origin, and repeated hits add up: 1.5 times, then
                // 2.25.
                for (var i = 0; i < v.Length; i++) v[i] *= 1.5f;
                mesh.Vertices = v;
                break;
            case 6:
                _cars[Rng.Range(0, _cars.Count)].SetParent(Rng.Chance(0.5f) ? pool : null);
                // Moves a whole car between the pool and the top of the hierarchy, with its parts
                // still attached.
                break;
            case 7:
                r.Transform.LocalScale = new Vector3(1f, Rng.Range(0.5f, 4f), 1f);
                break;
            case 8:
                // Puts the box 30 m from the mesh's origin, away from the vertices, so visibility
                // has to follow the box that was set.
                r.GetComponent<MeshFilter>()!.Mesh!.Bounds = new Bounds(new Vector3(0, 0, 30f), Vector3.One);
                break;
        }
    }

    [Fact]
    public void A_car_whose_aerial_alone_pokes_into_view_shows_only_the_aerial()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        _cameras.Add(cam);
        var car = Car(0, null, rigidbody: true);
        // Just outside the left edge (x about -20.5 at 20 m), the aerial 2 m wide sticking across it.
        car.Position = new Vector3(-24f, 0, 20f);
        var aerial = _all.Single(r => r.Name == "Aerial");
        // Its centre lands at -24 + 3.5 = -20.5, and 0.05 m scaled by 40 is 2 m wide, so it spans
        // -21.5 to -19.5. The body's right side stays at -23.1, outside.
        aerial.Transform.LocalPosition = new Vector3(3.5f, 1f, 0f);
        aerial.Transform.LocalScale = new Vector3(40f, 1f, 1f);
        for (var i = 0; i < 3; i++)
        {
            Frame();
            AssertEveryRendererReadsAsItsOwnTest(i);
        }
        Assert.True(aerial.IsVisible);
        Assert.False(_all.Single(r => r.Name == "Body").IsVisible);

        car.Position = new Vector3(-60f, 0, 20f);
        Frame();
        Frame();
        Assert.All(_all, r => Assert.False(r.IsVisible));
        // With one camera each part is culled once, and the equality holds only if the stats cover
        // the last frame and not the sum of all.
        Assert.Equal(_all.Count, Graphics.Stats.CulledRenderers);
    }

    [Fact]
    public void Setting_a_mesh_box_by_hand_moves_the_renderer_box()
    {
        var box = SceneKit.MakeBox("Box", new Vector3(0, 0, 10), Vector3.One, new Material("P", Color.White));
        Assert.Equal(new Vector3(0, 0, 10), box.Bounds.Center);
        // No frame is stepped before the next read, so Bounds itself must notice the new box and
        // add the object's position: 5 up, 10 ahead.
        box.GetComponent<MeshFilter>()!.SharedMesh!.Bounds = new Bounds(new Vector3(0, 5, 0), Vector3.One);
        Assert.Equal(new Vector3(0, 5, 10), box.Bounds.Center);
    }
}
