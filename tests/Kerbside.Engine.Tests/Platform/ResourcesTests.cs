/*
 * Checks how Resources loads, caches, rebuilds and destroys content, using real files in a Content
 * folder under the fixture's DataDir. ContentRoot and the cache are static, so the constructor
 * redirects the one and clears the other before each test, and Dispose clears the cache again and
 * puts the old root back. A test writes a file or registers a factory, loads it by path, then
 * looks at the returned object and at what reached Logged or Errors.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Platform;

public sealed class ResourcesTests : PlatformFixture
{
    public sealed class CarRecord
    {
        public int Id;
        public string Name = "";
        public float[] Gears = [];
    }

    public sealed class Tone(int samples)
    {
        public int Samples { get; } = samples;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string _savedRoot = Resources.ContentRoot;
    private readonly string _content;

    public ResourcesTests()
    {
        _content = Path.Combine(DataDir, "Content");
        // Cars is made here because Write creates no folders, and File.WriteAllText throws when
        // the folder is missing.
        Directory.CreateDirectory(Path.Combine(_content, "Cars"));
        Resources.ContentRoot = _content;
        Resources.ClearCache();
    }

    public override void Dispose()
    {
        Resources.ClearCache();
        Resources.ContentRoot = _savedRoot;
        base.Dispose();
    }

    private string Write(string relative, string text)
    {
        var file = Path.Combine(_content, relative);
        File.WriteAllText(file, text);
        return file;
    }

    [Fact]
    public void A_data_file_loads_once_and_is_cached()
    {
        // The comma before the closing brace is not strict JSON; the loader has to accept it.
        Write("Cars/P_SportCar_3.json", "{ \"Id\": 3, \"Name\": \"Coupe\", \"Gears\": [3.2, 2.1], }");
        var car = Resources.Load<CarRecord>("Cars/P_SportCar_3");
        Assert.NotNull(car);
        Assert.Equal((3, "Coupe", 2), (car.Id, car.Name, car.Gears.Length));
        Assert.Same(car, Resources.Load<CarRecord>("Cars/P_SportCar_3"));
        // A missing file gives null and, unlike a broken one, logs nothing.
        Assert.Null(Resources.Load<CarRecord>("Cars/P_SportCar_404"));
        Assert.Empty(Logged);
    }

    [Theory]
    [InlineData("{\n  \"Id\": 3,\n  \"Name\": ,\n}", "line 3, position 11", "$.Name")]
    [InlineData("{ \"Id\": \"three\" }", "line 1, position", "$.Id")]
    [InlineData("{ \"Id\": 3 ", "line 1, position", null)]
    [InlineData("", "line 1, position 1", null)]
    public void A_file_that_does_not_parse_logs_file_position_and_fault(string text, string position, string? member)
    {
        var file = Write("Broken.json", text);

        Assert.Null(Resources.Load<CarRecord>("Broken"));

        var line = Assert.Single(Errors).Message;
        Assert.StartsWith($"[Resources::Load] {file}: {position}", line);
        if (member != null) Assert.Contains(member, line);
        // System.Text.Json puts its own position under this name in its exception messages; the
        // log must not repeat it.
        Assert.DoesNotContain("BytePositionInLine", line);
        // The part after "file: entry: " is the fault itself, not empty.
        Assert.Matches(@"\): .{8,}|\d: .{8,}", line);
    }

    [Theory]
    [InlineData("Localization", "Localization.csv", "Key,English,Russian\nui.ok,OK,ОК\n")]
    [InlineData("Localization.csv", "Localization.csv", "Key,English\n")]
    [InlineData("Notes", "Notes.txt", "plain text")]
    public void Text_assets_load_csv_and_txt(string path, string file, string text)
    {
        Write(file, text);
        var asset = Resources.Load<TextAsset>(path);
        Assert.NotNull(asset);
        Assert.Equal(text, asset.Text);
        // The asset is named by the path asked for, so an extension appears only if the caller
        // gave one.
        Assert.Equal(path, asset.Name);
        Assert.Equal(text, Resources.Load<string>(path));
    }

    [Fact]
    public void Code_made_assets_are_built_once_and_rebuilt_after_an_unload()
    {
        var built = 0;
        // The first build has 100 samples and the second 200, so the count below shows which build
        // was returned.
        Resources.RegisterAsset("Sounds/Beep", () => new Tone(++built * 100));

        var first = Resources.Load<Tone>("Sounds/Beep");
        Assert.Same(first, Resources.Load<Tone>("Sounds/Beep"));
        Assert.Equal(1, built);
        Assert.False(Resources.IsDestroyed(first));

        Assert.True(Resources.Unload("Sounds/Beep"));
        Assert.True(Resources.IsDestroyed(first));
        var second = Resources.Load<Tone>("Sounds/Beep");
        Assert.Equal(200, second!.Samples);
        // Asking for the wrong type gives null and a warning that names the real type.
        Assert.Null(Resources.Load<CarRecord>("Sounds/Beep"));
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("Tone"));
    }

    [Fact]
    public void A_failing_asset_factory_is_logged_and_loads_nothing()
    {
        // The exception must not escape Load; its message ends up in the single logged error.
        Resources.RegisterAsset<Tone>("Sounds/Broken", () => throw new InvalidOperationException("no samples"));
        Assert.Null(Resources.Load<Tone>("Sounds/Broken"));
        Assert.Contains("no samples", Assert.Single(Errors).Message);
    }

    [Fact]
    public void ClearCache_marks_data_and_templates_destroyed_and_the_next_load_reads_again()
    {
        Write("CarStorage.json", "{ \"Id\": 1 }");
        Resources.RegisterTemplate("Wheels/P_Wheel_1", () => new GameObject("wheel"));
        var data = Resources.Load<CarRecord>("CarStorage")!;
        var template = Resources.Load<GameObject>("Wheels/P_Wheel_1")!;

        // The file changes while the old record is still cached, so reading 2 later proves that
        // ClearCache dropped it.
        Write("CarStorage.json", "{ \"Id\": 2 }");
        Resources.ClearCache();

        Assert.True(Resources.IsDestroyed(data));
        Assert.True(Resources.IsDestroyed(template));
        Assert.Equal(2, Resources.Load<CarRecord>("CarStorage")!.Id);
        // The registration outlives ClearCache; only the built template is lost, so the factory
        // makes a new one.
        var again = Resources.Load<GameObject>("Wheels/P_Wheel_1");
        Assert.NotNull(again);
        Assert.NotSame(template, again);
        // Null counts as destroyed, and unloading an unknown path answers false instead of
        // throwing.
        Assert.True(Resources.IsDestroyed(null));
        Assert.False(Resources.Unload("Nothing/Here"));
    }

    [Fact]
    public void Content_errors_name_file_entry_and_fault()
    {
        var e = new ContentValidationException("Content/CarStorage.json", "car 7", "unknown wheel 'P_Wheel_9'");
        Assert.Equal("Content/CarStorage.json: car 7: unknown wheel 'P_Wheel_9'", e.Message);
        Assert.Equal(("Content/CarStorage.json", "car 7", "unknown wheel 'P_Wheel_9'"), (e.File, e.Entry, e.Fault));

        // Report logs the same three-part text as the exception, behind its source in brackets.
        ContentError.Report("CarStorage::Validate", "Content/CarStorage.json", "car 7", "no name");
        Assert.Equal("[CarStorage::Validate] Content/CarStorage.json: car 7: no name", Assert.Single(Errors).Message);
    }
}
