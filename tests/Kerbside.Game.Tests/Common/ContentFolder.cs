using System.Text.Json.Nodes;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests.Common;

/// <summary>A throw-away content folder for damaged fixtures, deleted afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("kerbside-content-").FullName;

    /// <summary>The repository's own content folder, the one the game ships.</summary>
    public static string Shipped => Path.Combine(RepoRoot, "src", "Kerbside.Game", "Content");

    /// <summary>The checkout the tests were built from.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return dir!.FullName;
        }
    }

    public ContentFolder Write(string relativeFile, string text)
    {
        var file = Path.Combine(Root, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public ContentFolder Write(string relativeFile, JsonNode json) => Write(relativeFile, json.ToJsonString());

    /// <summary>Copies one shipped file into the folder.</summary>
    public ContentFolder CopyShipped(string relativeFile) => Write(relativeFile, File.ReadAllText(Path.Combine(Shipped, relativeFile)));

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>Sets a member given as "A.B[2].C"; a value text of "delete" removes the member.</summary>
    public static void Set(JsonNode root, string path, string valueText)
    {
        JsonNode node = root;
        var steps = path.Split('.');
        for (var s = 0; s < steps.Length; s++)
        {
            var step = steps[s];
            var bracket = step.IndexOf('[');
            var name = bracket < 0 ? step : step[..bracket];
            var last = s == steps.Length - 1;
            var value = valueText == "delete" ? null : JsonNode.Parse(valueText);
            if (bracket < 0)
            {
                if (!last)
                {
                    node = node[name]!;
                    continue;
                }
                if (valueText == "delete") node.AsObject().Remove(name);
                else node[name] = value;
                return;
            }
            var index = int.Parse(step[(bracket + 1)..^1]);
            var array = node[name]!.AsArray();
            if (!last)
            {
                node = array[index]!;
                continue;
            }
            if (valueText == "delete") array.RemoveAt(index);
            else array[index] = value;
            return;
        }
    }

    /// <summary>The report's faults as "file: entry: problem" lines, for assertion messages.</summary>
    public static string Lines(ContentReport report) => string.Join("\n", report.Faults);

    /// <summary>Asserts a fault of <paramref name="file"/> whose entry holds <paramref name="entry"/> and whose problem holds <paramref name="problem"/>.</summary>
    public static void HasFault(ContentReport report, string file, string entry, string problem) =>
        Assert.True(report.Faults.Any(f => f.File == file && f.Entry.Contains(entry, StringComparison.Ordinal)
            && f.Problem.Contains(problem, StringComparison.Ordinal)),
            $"no fault '{file}: *{entry}*: *{problem}*' among:\n{Lines(report)}");
}
