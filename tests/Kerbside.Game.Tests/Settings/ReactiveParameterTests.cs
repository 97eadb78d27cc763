/*
 * Pins down when ReactiveParameter raises Changed: an assignment is compared with the current
 * value, and equal values stay silent unless the current value is null. The tests attach a
 * listener, assign a series of values and compare what was announced.
 */
using Kerbside.Game.Settings;

namespace Kerbside.Game.Tests.Settings;

public sealed class ReactiveParameterTests
{
    /// <summary>
    /// In the last case, starting at 3, assigning 1, 3, 3 announces 1 and 3. Returning to the start
    /// value counts because the comparison is with the current value, not the default.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0 }, new int[0])]
    [InlineData(0, new[] { 1, 1, 2 }, new[] { 1, 2 })]
    [InlineData(3, new[] { 1, 3, 3 }, new[] { 1, 3 })]
    public void ChangedFiresOnlyForADifferentValue(int start, int[] assigned, int[] expected)
    {
        var parameter = new ReactiveParameter<int>(start);
        var seen = new List<int>();
        parameter.Changed += seen.Add;

        foreach (var v in assigned) parameter.Value = v;

        Assert.Equal(expected, seen);
        Assert.Equal(start, parameter.DefaultValue);
        Assert.Equal(assigned.Length > 0 ? assigned[^1] : start, parameter.Value);
    }

    [Fact]
    public void TextsCompareByValue()
    {
        var parameter = new ReactiveParameter<string>("English");
        var seen = new List<string>();
        parameter.Changed += seen.Add;

        // Builds a separate string object with the same text, so comparing references would
        // announce "Russian" twice.
        parameter.Value = new string("Russian".ToCharArray());
        parameter.Value = "Russian";

        Assert.Equal(new[] { "Russian" }, seen);
    }

    [Fact]
    public void ANullValueIsNeverComparedSoAssigningNullAgainAnnounces()
    {
        var parameter = new ReactiveParameter<string?>(null);
        var raised = 0;
        parameter.Changed += _ => raised++;

        // Null over null announces, "x" over null announces, and the second "x" is equal and
        // silent, which makes two.
        parameter.Value = null;
        parameter.Value = "x";
        parameter.Value = "x";

        Assert.Equal(2, raised);
    }

    [Fact]
    public void RemovedListenersAreNotCalledAndRaisingWithoutListenersIsSafe()
    {
        var parameter = new ReactiveParameter<GraphicsQualityLevel>(GraphicsQualityLevel.Low);
        var raised = 0;
        void Handler(GraphicsQualityLevel _) => raised++;
        parameter.Changed += Handler;
        parameter.Value = GraphicsQualityLevel.High;
        parameter.Changed -= Handler;
        // Removing a handler that is no longer attached does nothing.
        parameter.Changed -= Handler;

        parameter.Value = GraphicsQualityLevel.Medium;

        Assert.Equal(1, raised);
    }
}
