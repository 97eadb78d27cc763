/*
 * Drives the preference store through one theory in which each case prepares a different kind of
 * damage. A case closes the store, puts the damaged file in place, reopens it, usually changes a
 * key so that a frame saves, and then checks both the values read and what is left on disk. The
 * end of the method is shared: it checks the elapsed time and the exact number of complaints in
 * the log captured by the base fixture.
 */
using System.Diagnostics;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Platform;

/// <summary>Preference files damaged the ways players' disks damage them: nothing is lost, nothing hangs, each says so once.</summary>
public sealed class DamagedPrefsTests : PlatformFixture
{
    /// <summary>
    /// Each name must match a case label in the switch below. An unmatched name would prepare
    /// nothing and then fail at the end, where one complaint is expected.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "unknown section", "newer version", "second section", "type names", "other kind than read",
        "not utf-8", "beyond float range", "too large", "no read permission", "directory", "becomes a directory",
        "fifo", "link to /dev/zero", "symbolic link", "stale temporary files",
    };

    /// <summary>
    /// Counts warnings and errors, plus Info lines that mention temporary files, since clearing
    /// those away is worth a line but is no fault.
    /// </summary>
    private IEnumerable<LogEntry> Complaints => Logged.Where(e => e.Level != LogLevel.Info || e.Message.Contains("temporary"));

    private void Write(string text) => File.WriteAllText(PrefsPath, text);

    private string OnDisk => File.ReadAllText(PrefsPath);

    /// <summary>
    /// Removes whitespace inside strings too, so expected texts must be written without it:
    /// "Kerbside.PrefsDocument, Kerbside" is searched for without its space.
    /// </summary>
    private static string Squeeze(string json) => new(json.Where(c => !char.IsWhiteSpace(c)).ToArray());

    /// <summary>Changes one key and lets the frame save it.</summary>
    private void ChangeAndSave()
    {
        // A save happens just when something has changed. Without this key the file would not be
        // rewritten, and checks for preserved content would pass for no reason.
        Prefs.SetInt("Touched", 1);
        EngineLoop.Step(0.02);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_keeps_what_it_must_and_says_so_once(string damage)
    {
        // The fixture has already opened this path. Closing first makes the later Open load the
        // damaged file afresh.
        Prefs.Close();
        var watch = Stopwatch.StartNew();
        switch (damage)
        {
            case "unknown section":
                // A section the store does not know has to come through a rewrite whole, including
                // the array nested in it.
                Write("{\"Version\": 1, \"Ints\": {\"Soft\": 5}, \"Bools\": {\"Sound\": true, \"List\": [1, 2]}}");
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                Assert.Equal(5, Prefs.GetInt("Soft"));
                Assert.Contains("\"Bools\":{\"Sound\":true,\"List\":[1,2]}", Squeeze(OnDisk));
                break;
            case "newer version":
                // The higher version number must not be lowered on saving, and the unknown section
                // keeps a number that is too big for an int.
                Write("{\"Version\": 2, \"Ints\": {\"Soft\": 5}, \"Longs\": {\"Big\": 12345678901234}}");
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                Assert.Contains("\"Version\":2", Squeeze(OnDisk));
                Assert.Contains("\"Longs\":{\"Big\":12345678901234}", Squeeze(OnDisk));
                break;
            case "second section":
                // With a repeated section the first one is read and takes the new key, while the
                // second stays in the file just as it was.
                Write("{\"Ints\": {\"Soft\": 5}, \"Ints\": {\"Hard\": 7}}");
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                Assert.Equal(5, Prefs.GetInt("Soft"));
                Assert.Contains("\"Ints\":{\"Hard\":7}", Squeeze(OnDisk));
                break;
            case "type names":
                // "$type" is plain data here. A string among Ints would otherwise make the whole
                // file count as corrupt, but under this name it is kept and Soft is still read.
                Write("{\"$type\": \"Kerbside.PrefsDocument, Kerbside\", \"Ints\": {\"$type\": \"System.Collections.Generic.Dictionary\", \"Soft\": 5}}");
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                Assert.Equal(5, Prefs.GetInt("Soft"));
                Assert.Contains("\"$type\":\"Kerbside.PrefsDocument,Kerbside\"", Squeeze(OnDisk));
                Assert.Contains("\"$type\":\"System.Collections.Generic.Dictionary\"", Squeeze(OnDisk));
                break;
            case "other kind than read":
                Write("{\"Ints\": {\"CIG\": 3}, \"Floats\": {\"CountMatch\": \"2.5\"}}");
                Prefs.Open(PrefsPath);
                // Read twice on purpose: the wrong kind gives the default both times, but the
                // shared check at the end allows a single complaint. The stored 3 must also
                // survive the save.
                Assert.Equal("", Prefs.GetString("CIG"));
                Assert.Equal("", Prefs.GetString("CIG"));
                ChangeAndSave();
                Assert.Equal(3, ReadFile()["CIG"].Int);
                Assert.Equal(2.5f, ReadFile()["CountMatch"].Float);
                break;
            case "not utf-8":
                // 0xC3 opens a two-byte sequence, but 0x28, which is "(", cannot continue it.
                // Decoding therefore gives U+FFFD followed by "(", and the rest of the file stays
                // readable.
                File.WriteAllBytes(PrefsPath, [.. Encoding.UTF8.GetBytes("{\"Strings\": {\"Name\": \"ab"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\", \"Other\": \"ok\"}}")]);
                var original = File.ReadAllBytes(PrefsPath);
                Prefs.Open(PrefsPath);
                Assert.Equal("ok", Prefs.GetString("Other"));
                Assert.Equal("ab\uFFFD(", Prefs.GetString("Name"));
                // Decoding loses the bad byte, so a byte-for-byte copy has to be set aside before
                // a save can overwrite the file.
                var copy = Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".damaged-*"));
                Assert.Equal(original, File.ReadAllBytes(copy));
                break;
            case "beyond float range":
                // 1e39 is above the largest float, about 3.4e38, and reads as infinity. The source
                // text is written back, quoted or plain, until the key is set again; then "2"
                // replaces it.
                Write("{\"Floats\": {\"Far\": \"1e39\", \"Plain\": 1e39}}");
                Prefs.Open(PrefsPath);
                Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("Far"));
                ChangeAndSave();
                Assert.Contains("\"Far\":\"1e39\"", Squeeze(OnDisk));
                Assert.Contains("\"Plain\":1e39", Squeeze(OnDisk));
                Prefs.SetFloat("Far", 2f);
                EngineLoop.Step(0.02);
                Assert.Contains("\"Far\":\"2\"", Squeeze(OnDisk));
                break;
            case "too large":
                // The JSON itself is valid; the spaces behind it push the size over 4 MiB. The
                // file is thus refused for its size and set aside.
                Write("{\"Ints\": {\"Soft\": 5}}" + new string(' ', 4 * 1024 * 1024 + 1));
                Prefs.Open(PrefsPath);
                Assert.False(Prefs.HasKey("Soft"));
                Assert.StartsWith("{\"Ints\"", File.ReadAllText(Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".unreadable-*"))));
                break;
            case "no read permission":
                // The superuser reads everything; there the file is simply read.
                if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return;
                Write("{\"Ints\": {\"Soft\": 5}}");
                // Without read permission the content cannot be loaded, yet the file can still be
                // renamed, because that depends on the folder's permissions.
                File.SetUnixFileMode(PrefsPath, UnixFileMode.None);
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                var kept = Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".unreadable-*"));
                // The file set aside still has its empty mode, so the test must grant access
                // before it can compare the content.
                File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Assert.Equal("{\"Ints\": {\"Soft\": 5}}", File.ReadAllText(kept));
                break;
            case "directory":
                Directory.CreateDirectory(PrefsPath);
                Prefs.Open(PrefsPath);
                // The key changes in each of 600 frames, yet no save is attempted: a directory
                // found on opening switches saving off for this path.
                for (var i = 0; i < 600; i++)
                {
                    Prefs.SetInt("Frame", i);
                    EngineLoop.Step(0.02);
                }
                Assert.Equal(0, Prefs.SaveAttempts);
                Assert.True(Directory.Exists(PrefsPath));
                break;
            case "becomes a directory":
                Prefs.Open(PrefsPath);
                Directory.CreateDirectory(PrefsPath);
                Prefs.SetInt("Soft", 1);
                // One failed save is not repeated over 600 quiet frames. The next change allows a
                // second attempt, and both failures together may log just one line.
                EngineLoop.Step(600, 0.02);
                Assert.Equal(1, Prefs.SaveAttempts);
                Prefs.SetInt("Soft", 2);
                EngineLoop.Step(0.02);
                Assert.Equal(2, Prefs.SaveAttempts);
                Assert.Empty(Directory.GetFiles(DataDir, Prefs.FileName + ".*.tmp"));
                break;
            case "fifo":
                // Waiting for mkfifo to exit makes sure the pipe exists before Open looks at the
                // path. Saving must not put a regular file in its place.
                Process.Start("mkfifo", PrefsPath).WaitForExit();
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                Assert.False(FileKind.IsRegularFile(PrefsPath));
                break;
            case "link to /dev/zero":
                // Reading /dev/zero never comes to an end, so Open has to notice the kind of file
                // before it reads. The link must outlast the save too.
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                Assert.Equal("/dev/zero", new FileInfo(PrefsPath).LinkTarget);
                break;
            case "symbolic link":
                var real = Path.Combine(DataDir, "real", "prefs-target.json");
                Directory.CreateDirectory(Path.GetDirectoryName(real)!);
                File.WriteAllText(real, "{\"Ints\": {\"Soft\": 5}}");
                // A save must go through the link to its target. Renaming a new file over the link
                // would replace it and leave the target with old values.
                File.CreateSymbolicLink(PrefsPath, real);
                Prefs.Open(PrefsPath);
                ChangeAndSave();
                Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
                Assert.Contains("\"Touched\":1", Squeeze(File.ReadAllText(real)));
                Assert.Contains("\"Soft\":5", Squeeze(File.ReadAllText(real)));
                break;
            case "stale temporary files":
                Write("{\"Ints\": {\"Soft\": 5}}");
                // Process ids above the kernel's limit never belong to a live process.
                File.WriteAllText(PrefsPath + ".99999999.tmp", "{");
                File.WriteAllText(PrefsPath + ".99999998.tmp", "{");
                // "backup" is not a process id, so this file does not belong to the store and must
                // stay. The search pattern below matches all three names, so finding this one
                // alone shows that the other two are gone.
                File.WriteAllText(PrefsPath + ".backup.tmp", "not ours");
                Prefs.Open(PrefsPath);
                Assert.Equal(5, Prefs.GetInt("Soft"));
                Assert.Equal([PrefsPath + ".backup.tmp"], Directory.GetFiles(DataDir, Prefs.FileName + ".*.tmp"));
                break;
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "a damaged file must never hang start-up");
        // A link to a healthy file is no damage and logs nothing. The other cases log exactly one
        // line, however many reads or saves went wrong.
        var expected = damage == "symbolic link" ? 0 : 1;
        Assert.True(Complaints.Count() == expected, $"expected {expected} line(s), got: {string.Join(" | ", Complaints.Select(e => e.Message))}");
    }
}
