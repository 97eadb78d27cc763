/*
 * Checks how TemplateLoader turns a car id into a resource path and returns the registered
 * template, or a component on it. Templates are registered as factories under that path, and a
 * failed load gives null and a logged error.
 */
using Kerbside.Engine;
using Kerbside.Game.Garage;

namespace Kerbside.Game.Tests.Garage;

public sealed class TemplateLoaderTests : GameStateFixture
{
    private sealed class Marker : Component { }

    [Fact]
    public void CarTemplateIsFoundByIdAsObjectOrComponent()
    {
        Resources.RegisterTemplate("Cars/P_SportCar_901", () =>
        {
            var root = new GameObject("P_SportCar_901");
            root.AddComponent<Marker>();
            return root;
        });

        var template = TemplateLoader.LoadCar(901);
        var marker = TemplateLoader.LoadCar<Marker>(901);

        Assert.NotNull(template);
        Assert.True(template.IsTemplate);
        // The component must sit on the same template object that the plain call returned, not on
        // a second build.
        Assert.Same(template, marker?.GameObject);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MissingTemplateIsLoggedAndGivesNothing()
    {
        Assert.Null(TemplateLoader.LoadCar(902));
        Assert.Null(TemplateLoader.LoadCar<Marker>(902));
        Assert.False(TemplateLoader.TryLoad<GameObject>("Cars/P_SportCar_902", out _));

        // Three look-ups fail but only two errors are expected, since TryLoad reports failure by
        // its return value alone.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("[TemplateLoader::Load] ") && e.Contains("Cars/P_SportCar_902")));
    }

    [Fact]
    public void TemplateWithoutTheComponentGivesNothing()
    {
        Resources.RegisterTemplate("Cars/P_SportCar_903", () => new GameObject("bare"));

        // The template exists but lacks the component, so only the typed look-up fails.
        Assert.Null(TemplateLoader.LoadCar<Marker>(903));
        Assert.NotNull(TemplateLoader.LoadCar(903));
    }

    [Fact]
    public void CarPathIsBuiltFromFolderAndId() => Assert.Equal("Cars/P_SportCar_3", TemplateLoader.CarPath(3));
}
