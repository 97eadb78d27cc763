using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public sealed class StickNavigationTests
{
    [Fact]
    public void TheStickStepsTheFocusOncePerLean_AndAgainOnlyAfterComingBack()
    {
        var source = new RaylibPointerSource();
        var steps = new (float X, float Y, NavigationKeys Expected)[]
        {
            (0.7f, 0f, NavigationKeys.Right),
            (0.9f, 0.1f, NavigationKeys.None),     // still leaning: no repeat
            (0.4f, 0f, NavigationKeys.None),       // not back inside half the threshold yet
            (0.7f, 0f, NavigationKeys.None),
            (0.1f, 0f, NavigationKeys.None),       // back to the middle
            (0.7f, 0f, NavigationKeys.Right),
            (0f, -0.9f, NavigationKeys.Up),        // another direction steps at once
            (-0.8f, 0.2f, NavigationKeys.Left),
            (0.1f, 0.95f, NavigationKeys.Down),
        };
        foreach (var (x, y, expected) in steps) Assert.Equal(expected, source.StickStep(x, y));
    }
}
