/*
 * Checks how a race start offers itself when the player's body drives into its volume, and how a
 * plain trigger volume filters bodies by layer. Start() builds a CountingRaceStart in the world, a
 * glider is sent along z towards it, and simulated time carries the two together. The prompt in
 * Gui.StartRace then shows what the drive caused, and the Accepted counter shows how often the
 * offer was taken.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Races;

namespace Kerbside.Game.Tests.Races;

/// <summary>A race start whose acceptance is only counted; the race controller is not in play here.</summary>
public sealed class CountingRaceStart : RaceStart
{
    public int Accepted;
    public override RaceData RaceData { get; } = new() { _reward = 900 };
    public override Transform StartPoint => Transform;
    /// <summary>
    /// Counting rather than flagging lets the tests tell one acceptance from two.
    /// </summary>
    public override void OnYesClick() => Accepted++;
}

public sealed class RaceStartAndTriggerTests : CheckPointRig
{
    /// <summary>
    /// The callback fills in the description and reward label, whose text the first test reads as
    /// soon as this returns.
    /// </summary>
    private CountingRaceStart Start() => MakeCheckPoint<CountingRaceStart>(9, new Vector3(0f, 5f, 20f), new Vector3(14f, 5f, 30f), c =>
    {
        c.infoDescription = "botRace.header";
        c.rewardTexts.Add(new GameObject("Reward").AddComponent<Kerbside.Engine.UI.Label>());
    });

    [Fact]
    public void DrivingInOffersTheRace_TheStartButtonAcceptsOnce()
    {
        var race = Start();
        Assert.Equal("<sprite name=\"currency_cash\"> 900", race.rewardTexts[0].Text);
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 5f));
        Run(1f);
        var prompt = Gui.StartRace;
        Assert.True(prompt.IsShown);
        Assert.Equal("botRace.header", prompt.description!.Text);
        Assert.Equal("900", prompt.rewardCount!.Text);

        prompt.startButton!.Press();
        // The second press must change nothing: the first has already taken the offer and closed
        // the prompt.
        prompt.startButton.Press();

        Assert.False(prompt.IsShown);
        Assert.Equal(1, race.Accepted);
        Assert.False(race.IsCompleted);
    }

    [Fact]
    public void HoldingReturnAcceptsTheRace()
    {
        var race = Start();
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 5f));
        Run(1f);
        Input.Simulate.KeyDown(Key.Return);
        Frame();
        Input.Simulate.KeyUp(Key.Return);
        Assert.Equal(1, race.Accepted);
        Assert.False(Gui.StartRace.IsShown);
    }

    [Fact]
    public void DrivingOnThroughWithdrawsTheOffer()
    {
        var race = Start();
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 20f));
        var offered = false;
        for (var i = 0; i < 150; i++)
        {
            Frame(Dt);
            // The offer comes and goes within the loop, so it is sampled each frame and
            // remembered.
            offered |= Gui.StartRace.IsShown;
        }
        Assert.True(offered);
        Assert.False(Gui.StartRace.IsShown);
        Assert.Equal(0, race.Accepted);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheVolumeReportsOnlyItsLayers(bool bodyOnListenedLayer, int expected)
    {
        var playerLayer = Kerbside.Game.Map.CityLayers.Ensure("Player", 8);
        var go = new GameObject("Volume");
        go.Transform.Position = new Vector3(0f, 5f, 20f);
        // The box is 4 m deep around z = 20, so it spans 18 to 22. At 20 m/s the body reaches
        // about z = 40 in 2 s, which gives both an entry and an exit.
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 5f, 4f);
        box.IsTrigger = true;
        var trigger = go.AddComponent<Trigger>();
        // The mask holds one bit per layer, so only the player layer's bit is set.
        trigger._layers = new LayerMask(1 << playerLayer);
        int entered = 0, stayed = 0, exited = 0;
        trigger.Entered += _ => entered++;
        trigger.Stayed += _ => stayed++;
        trigger.Exited += _ => exited++;

        var car = Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 20f), mine: false);
        if (bodyOnListenedLayer) car.GameObject.Layer = playerLayer;
        Run(2f);

        Assert.Equal(expected, entered);
        Assert.Equal(expected, exited);
        Assert.Equal(bodyOnListenedLayer, stayed > 0);
    }
}
