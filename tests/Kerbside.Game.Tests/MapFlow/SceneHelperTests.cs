/*
 * Tests two small scene components: one that keeps its object active only on listed platforms, and
 * a button that reports its game mode when clicked. The platform test changes the global
 * Application.Platform, which Dispose sets back to Desktop before the base clean-up.
 */
using Kerbside.Engine;
using Kerbside.Game.Map;
using P = Kerbside.Game.Map.PlatformObjectActivator.Platform;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Tests.MapFlow;

public sealed class SceneHelperTests : MapFlowTest
{
    public override void Dispose()
    {
        Application.Platform = RuntimePlatform.Desktop;
        base.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhone, new[] { P.IOS }, true)]
    [InlineData(RuntimePlatform.Android, new[] { P.IOS }, false)]
    [InlineData(RuntimePlatform.Android, new[] { P.IOS, P.Android }, true)]
    [InlineData(RuntimePlatform.Web, new[] { P.WebGL }, true)]
    [InlineData(RuntimePlatform.Desktop, new[] { P.WebGL }, true)]
    [InlineData(RuntimePlatform.Desktop, new[] { P.Other, P.Android }, false)]
    [InlineData(RuntimePlatform.Desktop, new P[0], false)]
    public void PlatformObjectsStayOnlyOnTheirPlatforms(RuntimePlatform running, P[] listed, bool kept)
    {
        // Set before the component is created, so it sees the tested platform from its first
        // moment. Desktop counts as WebGL here but not as Other, and an empty list keeps the
        // object on no platform.
        Application.Platform = running;
        GameObject go;
        // The component and its platform list are set up in one batch, and the frame that follows
        // judges the finished list.
        using (CreationBatch.Begin())
        {
            go = new GameObject("MobileOnly");
            go.AddComponent<PlatformObjectActivator>().platform.AddRange(listed);
        }
        Frame();
        // The object is switched off rather than destroyed, so it can still be read here.
        Assert.Equal(kept, go.ActiveSelf);
    }

    [Fact]
    public void AModeButtonClickedThroughTheInterfaceRaisesItsMode()
    {
        var canvas = Kerbside.Engine.UI.UIFactory.Canvas();
        var button = Kerbside.Engine.UI.UIFactory.Button("Traffic", canvas.Transform, "TRAFFIC", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 100));
        var mode = button.AddComponent<GameModeButton>();
        mode.modeType = GameModeType.Traffic;
        var clicked = new List<GameModeType>();
        // The handler collects into a list, so the assertion also catches a mode raised twice by
        // one press.
        mode.Clicked += clicked.Add;
        Frame();
        button.Press();
        Assert.Equal(new[] { GameModeType.Traffic }, clicked);
    }
}
