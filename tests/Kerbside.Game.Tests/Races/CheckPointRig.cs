using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Races;

/// <summary>
/// The test track with the shipped game data, a fresh wallet, keys for texts and no advertising viewer; makes
/// checkpoints and simple bodies that drift through them on real physics.
/// </summary>
public abstract class CheckPointRig : DrivingRig
{
    /// <summary>Answer of the scripted rewarded video: watched to the end or not.</summary>
    protected bool AdWatched;
    protected int AdsShown;

    protected CheckPointRig()
    {
        BankAccount.ShowRewardedAd = (success, fail) =>
        {
            AdsShown++;
            if (AdWatched) success();
            else fail();
        };
    }

    public override void Dispose()
    {
        GameSession.Reset();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static CheckPointGUIController Gui => CheckPointGUIController.Instance;
    protected static int Soft => BankAccount.GetBalance(CurrencyType.Soft);
    protected static int Hard => BankAccount.GetBalance(CurrencyType.Hard);

    /// <summary>A checkpoint volume of <paramref name="size"/> at <paramref name="position"/>, set up before it wakes.</summary>
    protected static T MakeCheckPoint<T>(int id, Vector3 position, Vector3 size, Action<T>? configure = null) where T : CheckPoint, new()
    {
        T cp;
        using (CreationBatch.Begin())
        {
            var go = new GameObject($"CheckPoint_{id}") { Layer = Layers.IgnoreRaycast };
            go.Transform.Position = position;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            var trigger = go.AddComponent<Trigger>();
            cp = go.AddComponent<T>();
            cp._id = id;
            cp._trigger = trigger;
            configure?.Invoke(cp);
        }
        return cp;
    }

    /// <summary>
    /// A weightless-flight car body of <paramref name="colliders"/> boxes moving at <paramref name="velocity"/>
    /// with no gravity and no drag, so its speed stays exactly as given.
    /// </summary>
    protected static CarController Glider(Vector3 position, Vector3 velocity, bool mine = true, int colliders = 1)
    {
        CarController car;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Glider");
            go.Transform.Position = position;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            rb.UseGravity = false;
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4.2f);
            for (var i = 1; i < colliders; i++)
            {
                var part = new GameObject($"Part_{i}", go.Transform);
                part.Transform.LocalPosition = new Vector3(0f, 0.6f * i, -0.2f * i);
                part.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 2f);
            }
            car = go.AddComponent<CarController>();
        }
        car.IsMyCar = mine;
        if (mine) car.CarBehaviour = new MyBehaviour(car);
        car.RB.Velocity = velocity;
        return car;
    }
}
