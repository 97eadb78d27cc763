/*
 * Tests the object pool through its static calls, from prewarming to expiry. The constructor
 * builds a pool holding three sleeping copies of one template, and the tests then wake copies,
 * return them or let frames pass. The counts they check are those of the template's entry:
 * sleeping copies, endless ones woken without a lifetime, and active ones queued in the order they
 * were woken. Frames advance game time by 0.02 s each, so 50 of them make one second.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests.Common;

public sealed class ObjectPoolTests : GameTest
{
    private const string Ball = "Tests/PoolBall";
    private readonly ObjectPool _pool;

    public ObjectPoolTests()
    {
        // The dictionary of entries is static and outlives a test, so it is emptied both here and
        // in Dispose.
        ObjectPool.Pool.Clear();
        Resources.RegisterTemplate(Ball, () => new GameObject(Ball));
        var go = new GameObject("Pool");
        // The object is switched off before the component is added, so the pool does not start
        // until the templates are set. Switching it on again starts the prewarming that the tests
        // rely on.
        go.SetActive(false);
        _pool = go.AddComponent<ObjectPool>();
        _pool.templates = [new PoolableTemplate { templateName = Ball, prewarmCount = 3, timeToLive = 0 }];
        go.SetActive(true);
    }

    public override void Dispose()
    {
        ObjectPool.Pool.Clear();
        base.Dispose();
    }

    private static PoolableTemplate Entry => ObjectPool.Pool[Ball];

    [Fact]
    public void StartingPrewarmsSleepingCopiesUnderThePool()
    {
        Assert.Equal(3, Entry.sleepingItems.Count);
        Assert.All(Entry.sleepingItems, item =>
        {
            Assert.False(item.obj!.ActiveSelf);
            Assert.Equal(Ball, item.obj.Name);
            Assert.Same(_pool.Transform, item.obj.Transform.Parent);
        });
    }

    [Fact]
    public void AWokenCopyIsActiveAtItsPoseAndReturningItPutsItBackToSleep()
    {
        var rotation = Quat.Euler(0, 90, 0);
        var copy = ObjectPool.GetObjectFromPool(Ball, new Vector3(1, 2, 3), rotation)!;

        Assert.True(copy.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The dot product of two equal unit quaternions is 1; the margin allows for rounding.
        Assert.True(Quaternion.Dot(rotation, copy.Transform.Rotation) > 0.9999f);
        Assert.Single(Entry.endlessItems);
        Assert.Equal(2, Entry.sleepingItems.Count);

        // 500 frames are 10 s, yet a lifetime of 0 never runs out, so only PushBackObject ends it.
        Frames(500);
        Assert.True(copy.ActiveSelf, "a copy without a lifetime stays awake");

        ObjectPool.PushBackObject(copy);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Entry.endlessItems);
        Assert.Equal(3, Entry.sleepingItems.Count);
        Assert.Same(_pool.Transform, copy.Transform.Parent);
    }

    /// <summary>
    /// The first case asks for a name that the pool has no entry for. The second takes four copies
    /// where three were prepared, so both the fourth request and the one under test have to make a
    /// copy. Either way the caller gets an active copy and the log a warning.
    /// </summary>
    [Theory]
    [InlineData(0, "[ObjectPool::GetObjectFromPool] 'Tests/Other' was not prepared; making a copy")]
    [InlineData(4, "[ObjectPool::GetObjectFromPool] no sleeping copy of 'Tests/PoolBall'; making one more")]
    public void RequestsBeyondWhatWasPreparedWorkWithAWarning(int taken, string warning)
    {
        Resources.RegisterTemplate("Tests/Other", () => new GameObject("Tests/Other"));
        for (var i = 0; i < taken; i++) ObjectPool.GetObjectFromPool(Ball);
        var name = taken == 0 ? "Tests/Other" : Ball;

        var copy = ObjectPool.GetObjectFromPool(name);

        Assert.NotNull(copy);
        Assert.True(copy!.ActiveSelf);
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message == warning);
        Assert.True(ObjectPool.Pool.ContainsKey(name));
    }

    [Fact]
    public void AMissingTemplateIsLoggedAndYieldsNothing()
    {
        Assert.Null(ObjectPool.GetObjectFromPool("Tests/Missing"));
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message == "[ObjectPool::AddItemToSleepingPool] no template 'Tests/Missing'");
    }

    /// <summary>
    /// The lifetime is 2 s and the jump comes after 1 s. The copy must still be awake at 90 frames
    /// (1.8 s) and asleep at 105 (2.1 s), whichever way the clock was moved.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-3600.0)]
    [InlineData(-1e6)]
    public void ALifetimeRunsOnGameTimeWhateverTheClockDoes(double clockJump)
    {
        Frame();
        var copy = ObjectPool.GetObjectFromPool(Ball, Vector3.Zero, Quaternion.Identity, 2.0)!;
        Frames(50); // 1 s
        Clock.Now += clockJump;
        Frames(40); // 1.8 s in all
        Assert.True(copy.ActiveSelf);

        Frames(15); // 2.1 s
        Assert.False(copy.ActiveSelf);
        Assert.Equal(3, Entry.sleepingItems.Count);
    }

    [Fact]
    public void ExpiryStopsAtTheFirstCopyStillAlive()
    {
        // Woken first, the 5 s copy stands at the head of the queue and holds back the 1 s copy
        // behind it. After 100 frames (2 s) both are awake; after 260 (5.2 s) both are gone.
        var longer = ObjectPool.GetObjectFromPool(Ball, Vector3.Zero, Quaternion.Identity, 5.0)!;
        var shorter = ObjectPool.GetObjectFromPool(Ball, Vector3.Zero, Quaternion.Identity, 1.0)!;

        Frames(100); // 2 s
        Assert.True(shorter.ActiveSelf, "woken after a copy that is still alive");

        Frames(160); // 5.2 s
        Assert.False(longer.ActiveSelf);
        Assert.False(shorter.ActiveSelf);
        Assert.Equal(3, Entry.sleepingItems.Count);
    }

    [Fact]
    public void ReturningACopyWithALifetimeSleepsAtOnceAndQueuesWhenItsTurnComes()
    {
        var first = ObjectPool.GetObjectFromPool(Ball, Vector3.Zero, Quaternion.Identity, 3.0)!;
        var second = ObjectPool.GetObjectFromPool(Ball, Vector3.Zero, Quaternion.Identity, 3.0)!;

        ObjectPool.PushBackObject(second);
        Frame();
        Assert.False(second.ActiveSelf);
        Assert.Single(Entry.sleepingItems);
        // The second copy is switched off at once but keeps its place behind the first, which is
        // still awake. It can be handed out again only after the first has left the queue, so one
        // sleeping copy remains until then.
        Assert.Equal(2, Entry.activeItems.Count);

        ObjectPool.PushBackObject(first);
        Frame();
        Assert.Equal(3, Entry.sleepingItems.Count);
        Assert.Empty(Entry.activeItems);
    }

    [Fact]
    public void ReturningAllPutsEveryWokenCopyToSleep()
    {
        var copies = new[]
        {
            ObjectPool.GetObjectFromPool(Ball)!,
            ObjectPool.GetObjectFromPool(Ball, Vector3.Zero, Quaternion.Identity, 10.0)!,
        };
        ObjectPool.PushBackAllObjects();
        // The copy with a lifetime goes back to the sleeping list only when the queue is worked
        // through in a frame.
        Frame();

        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Equal(3, Entry.sleepingItems.Count);
    }

    /// <summary>
    /// Lifetime 0 takes the path through the endless list and 30 the one through the timed queue,
    /// so both are measured.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(30.0)]
    public void HandingOutEveryPreparedCopyAllocatesNothingInThePool(double lifetime)
    {
        const string crate = "Tests/PoolCrate";
        const string other = "Tests/PoolOther";
        Resources.RegisterTemplate(crate, () => new GameObject(crate));
        Resources.RegisterTemplate(other, () => new GameObject(other));
        for (var i = 0; i < 9; i++)
        {
            ObjectPool.AddItemToSleepingPool(crate);
            ObjectPool.AddItemToSleepingPool(other);
        }
        // The scene's own lists grow with the first copies out, so that is done with another template first.
        var taken = new List<GameObject>();
        for (var i = 0; i < 9; i++) taken.Add(ObjectPool.GetObjectFromPool(other, Vector3.Zero, Quaternion.Identity, lifetime)!);
        foreach (var copy in taken) ObjectPool.PushBackObject(copy);
        Frame();
        // Clear keeps the list's capacity, so adding nine copies again does not allocate and the
        // measured bytes come from the pool alone.
        taken.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 9; i++) taken.Add(ObjectPool.GetObjectFromPool(crate, Vector3.Zero, Quaternion.Identity, lifetime)!);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.All(taken, c => Assert.True(c.ActiveSelf));
        Assert.Empty(ObjectPool.Pool[crate].sleepingItems);
    }
}
