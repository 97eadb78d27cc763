/*
 * Checks small interface pieces one at a time: safe-area insets, the name plate over a car and the
 * career progress bar. Pure calculations such as SafeArea.Fit are called directly with numbers,
 * while components are put on bare objects and advanced with frames. The screen's safe area and
 * orientation are static, so Dispose resets both after each test.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;
using SafeArea = Kerbside.Game.Common.SafeArea;

namespace Kerbside.Game.Tests.UI;

public sealed class WidgetTests : WindowTest
{
    public override void Dispose()
    {
        // Reset before the base class tears down, so a simulated notch or rotation doesn't carry
        // over into the next test.
        Screen.ResetSafeArea();
        Screen.Orientation = Screen.Width >= Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        base.Dispose();
    }

    [Theory]
    // safe area x, y, w, h on 2400x1080; expected anchors
    [InlineData(90f, 0f, 2310f, 1080f, 90f / 2400f, 0f, 2310f / 2400f, 1f)]         // notch on the left: mirrored on the right
    [InlineData(0f, 0f, 2310f, 1080f, 90f / 2400f, 0f, 2310f / 2400f, 1f)]          // notch on the right
    [InlineData(30f, 0f, 2320f, 1080f, 50f / 2400f, 0f, 2350f / 2400f, 1f)]         // both: each side clears the deeper one
    [InlineData(0f, 40f, 2400f, 1010f, 0f, 40f / 1080f, 1f, 1040f / 1080f)]         // bottom 40, top 30
    [InlineData(0f, 0f, 2400f, 1080f, 0f, 0f, 1f, 1f)]
    public void TheSafeAreaFitsWithSymmetricInsets(float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        // Each axis takes the deeper of its two insets on both sides. A left inset of 30 and a
        // right one of 50 give 50 to 2350; a bottom of 40 and a top of 30 give 40 to 1040.
        var (min, max) = SafeArea.Fit(new ScreenRect(x, y, w, h), 2400f, 1080f, true, true);
        Assert.Equal(minX, min.X, 4);
        Assert.Equal(minY, min.Y, 4);
        Assert.Equal(maxX, max.X, 4);
        Assert.Equal(maxY, max.Y, 4);
    }

    [Fact]
    public void RotatingThePhoneRefitsInTheNextFrame()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.SafeArea = new ScreenRect(90f, 0f, Screen.Width - 90f, Screen.Height);
        var go = new GameObject("Safe");
        var rect = go.AddComponent<RectTransform>();
        go.AddComponent<SafeArea>();
        Frame();
        Assert.Equal(90f / Screen.Width, rect.AnchorMin.X, 4);
        Screen.SafeArea = new ScreenRect(0f, 0f, Screen.Width, Screen.Height);
        // The area and the orientation both change before the next frame, so a single refit has to
        // pick up the new state.
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        Frame();
        Assert.Equal(0f, rect.AnchorMin.X, 4);
    }

    [Theory]
    // squared distance, place shown, nick shown (from both shown)
    [InlineData(100f, true, true)]
    [InlineData(2499f, true, true)]
    [InlineData(2500f, true, true)]
    [InlineData(39999f, true, true)]
    [InlineData(40000f, false, false)]
    public void ANamePlateShowsBothNear_ThePlaceFarther_NothingFarAway(float distance, bool place, bool nick)
    {
        var plate = NicknamePlate.Build(new GameObject("Car").Transform);
        // The plate shows this placeholder until the first update gives it a place.
        Assert.Equal("N", plate._place[0].Text);
        Assert.Contains(plate.Nick, Nickname.Nicknames);
        // The place counts from zero, so 2 is shown as "3". The distance is squared: 2500 stands
        // for 50 units and 40000 for 200, where everything disappears.
        plate.UpdateNick(2, distance);
        Assert.Equal("3", plate._place[0].Text);
        Assert.Equal(place, plate.PlaceShown);
        Assert.Equal(nick, plate.NickShown);
    }

    [Fact]
    public void BetweenTheThresholdsTheNickKeepsWhatItShowed()
    {
        var plate = NicknamePlate.Build(new GameObject("Car").Transform);
        // First far enough to hide both texts, then back to 100 units. There the place returns but
        // the nick stays hidden, since it keeps its last state between 50 and 200 units.
        plate.UpdateNick(0, 50000f);
        plate.UpdateNick(0, 10000f);
        Assert.True(plate.PlaceShown);
        Assert.False(plate.NickShown);
        Assert.Equal(70, Nickname.Nicknames.Distinct().Count());
    }

    [Fact]
    public void TheCareerBarFillsInInterfaceTime_ThenHides()
    {
        var go = new GameObject("Progress");
        go.AddComponent<RectTransform>();
        var bar = go.AddComponent<Progress>();
        bar._foreground = UIFactory.Slider("F", go.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100f, 10f));
        bar._background = UIFactory.Slider("B", go.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100f, 10f));
        bar._value = UIFactory.Label("V", go.Transform, "", 20f, Color.White);
        bar._delay = 0.1f;
        bar._disableDelay = 0.1f;
        // With game time stopped, the bar can only fill and hide if it runs on unscaled time.
        Time.TimeScale = 0f;
        bar.Show(40, 0.3f, 0.35f);
        // The background jumps to the new value at once, while the foreground starts from the old
        // one and catches up after the delay.
        Assert.Equal(0.35f, bar._background.Value, 4);
        Assert.Equal(0.3f, bar._foreground.Value, 4);
        // 100 steps of 0.02 make 2 in total, well past the 0.1 delay, so the fill is complete. The
        // 10 further steps below add 0.2, enough for the hide delay.
        Frames(100, 0.02);
        Assert.Equal(0.35f, bar._foreground.Value, 4);
        Frames(10, 0.02);
        Assert.False(go.ActiveSelf);
    }
}
