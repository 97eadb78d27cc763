using System.Text.Json;
using System.Text.RegularExpressions;
using Kerbside.Game.Localization;

namespace Kerbside.Game.Tests.Localization;

/// <summary>The keys the game looks up, found in its code and content rather than in a hand-kept list.</summary>
public static partial class CodeKeys
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Kerbside.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Literals handed to a look-up ("Get(\"ui.day\")"), constants that a look-up or a label's key is given, keys set on
    /// labels, and any other dotted literal under a prefix those use; in content, values of members named like keys.
    /// </summary>
    public static SortedSet<string> KeysInCodeAndContent()
    {
        var root = RepoRoot();
        var sources = new[] { "src/Kerbside.Game", "src/Kerbside" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(root, d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"))
            .Select(File.ReadAllText).ToList();
        var all = string.Join("\n", sources);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match m in LookupLiteral().Matches(all)) keys.Add(m.Groups[1].Value);
        foreach (Match m in KeyAssignment().Matches(all)) keys.Add(m.Groups[1].Value);
        foreach (Match m in Constant().Matches(all))
        {
            var name = m.Groups[1].Value;
            if (Regex.IsMatch(all, @"(Get\(\s*|_key\s*=\s*|Key\s*=\s*)" + Regex.Escape(name) + @"\b")) keys.Add(m.Groups[2].Value);
        }
        var prefixes = keys.Where(k => k.Contains('.')).Select(k => k[..k.IndexOf('.')]).ToHashSet(StringComparer.Ordinal);
        foreach (Match m in DottedLiteral().Matches(all))
            if (prefixes.Contains(m.Groups[1].Value)) keys.Add(m.Groups[0].Value.Trim('"'));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src/Kerbside.Game/Content"), "*.json", SearchOption.AllDirectories))
            CollectContentKeys(JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement, keys);
        return keys;
    }

    private static void CollectContentKeys(JsonElement element, SortedSet<string> keys)
    {
        if (element.ValueKind == JsonValueKind.Array)
            foreach (var item in element.EnumerateArray()) CollectContentKeys(item, keys);
        if (element.ValueKind != JsonValueKind.Object) return;
        foreach (var member in element.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String && (member.Name == "_key" || member.Name.EndsWith("LocalizationKey", StringComparison.Ordinal)))
                keys.Add(member.Value.GetString()!);
            CollectContentKeys(member.Value, keys);
        }
    }

    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var key in KeysInCodeAndContent()) data.Add(key);
        return data;
    }

    [GeneratedRegex("""\bGet\(\s*"([^"\s]+)"\s*[,)]""")]
    private static partial Regex LookupLiteral();

    [GeneratedRegex("""\b_key\s*=\s*"([^"\s]+)"\s*;""")]
    private static partial Regex KeyAssignment();

    [GeneratedRegex("""const string (\w+) = "([^"\s]+)";""")]
    private static partial Regex Constant();

    [GeneratedRegex("""(?<![\w.])"([a-z][A-Za-z]*)\.[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)*"(?!\s*\+)""")]
    private static partial Regex DottedLiteral();
}

public sealed class CodeKeysTests
{
    [Fact]
    public void The_search_finds_the_keys_of_every_kind_of_use()
    {
        var keys = CodeKeys.KeysInCodeAndContent();
        // A literal look-up, a constant look-up, a label's key, a key held in a table of the code, a new window's.
        Assert.Contains("checkpoint.ad.watch", keys);
        Assert.Contains("exitGame_header", keys);
        Assert.Contains("ui.button.start", keys);
        Assert.Contains("ui.controls.grip", keys);
        Assert.Contains("startup.version.notavailable", keys);
        Assert.Contains("ui.news.close", keys);
        Assert.DoesNotContain("ConfigRoot", keys);
    }
}
