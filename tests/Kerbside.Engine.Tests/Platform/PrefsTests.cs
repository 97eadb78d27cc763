/*
 * Pins down how preferences behave in memory and on disk: defaults, kinds, exact round trips, the
 * moment of saving, recovery from bad files and the choice of data folder. A setter changes memory
 * and marks the store dirty; the end of a frame, a pause, a quit or an explicit Save then writes
 * the file. Tests that must prove something reached the disk either close and reopen the store or
 * parse the file with ReadFile from the base fixture. Prefs, Application and EngineLoop are
 * static, so the fixture's set-up and Dispose frame each case, and tests that change cultures or
 * environment variables restore them in a finally block.
 */
using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Platform;

public sealed class PrefsTests : PlatformFixture
{
    /// <summary>
    /// Blue is 7 and not 2, so the tests can tell an enum's value from its position.
    /// </summary>
    public enum Colour { Red = 0, Green = 1, Blue = 7 }

    private sealed class WritesOnQuit : Component
    {
        /// <summary>
        /// Changes a key at the last possible moment, while the engine is quitting, to show that a
        /// save still follows.
        /// </summary>
        protected override void OnApplicationQuit() => Prefs.SetString("LastExit", "clean");
    }

    private static void Reopen(string path)
    {
        // Closing drops the values held in memory, so reads after this come from the file.
        Prefs.Close();
        Prefs.Open(path);
    }

    [Theory]
    [InlineData("int", null, "0")]
    [InlineData("int", "42", "42")]
    [InlineData("float", null, "0")]
    [InlineData("float", "2.5", "2.5")]
    [InlineData("string", null, "")]
    [InlineData("string", "fallback", "fallback")]
    [InlineData("bool", null, "False")]
    [InlineData("bool", "True", "True")]
    public void Missing_keys_read_the_default_of_their_kind(string kind, string? given, string expected)
    {
        // Each result is turned into culture-free text so that one theory can cover four kinds. A
        // null "given" calls the getter without a default.
        string read = kind switch
        {
            "int" => (given == null ? Prefs.GetInt("Nope") : Prefs.GetInt("Nope", int.Parse(given, CultureInfo.InvariantCulture))).ToString(CultureInfo.InvariantCulture),
            "float" => (given == null ? Prefs.GetFloat("Nope") : Prefs.GetFloat("Nope", float.Parse(given, CultureInfo.InvariantCulture))).ToString(CultureInfo.InvariantCulture),
            "string" => given == null ? Prefs.GetString("Nope") : Prefs.GetString("Nope", given),
            _ => (given == null ? Prefs.GetBool("Nope") : Prefs.GetBool("Nope", bool.Parse(given))).ToString(),
        };
        Assert.Equal(expected, read);
        // Reading a missing key, even with a default, must not create it.
        Assert.False(Prefs.HasKey("Nope"));
    }

    /// <summary>
    /// Keys that are hard on a JSON writer: empty, quotes and backslashes, control characters, text
    /// that looks like JSON, and a lone surrogate, which UTF-8 cannot encode and which survives
    /// only as an escape.
    /// </summary>
    public static TheoryData<string> OddKeys => new()
    {
        "CIG", "", "CheckPoint_City_2_7", "with \"quotes\" and \\ back", "line\nbreak\ttab\r", "Кириллица ключ",
        "emoji 🚗 car", "lone \ud800 surrogate", "nul \0 inside", "{\"json\": [1]}", "\u2028 separators \u2029",
    };

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Every_kind_survives_a_reopen_under_any_key(string key)
    {
        // The suffixes give each kind a key of its own, so the three values cannot collide. The
        // odd text also serves as the string value.
        Prefs.SetInt(key + "#i", -123456789);
        Prefs.SetFloat(key + "#f", 0.1f);
        Prefs.SetString(key + "#s", key);
        Assert.True(Prefs.Save());

        Reopen(PrefsPath);

        Assert.Equal(-123456789, Prefs.GetInt(key + "#i"));
        Assert.Equal(0.1f, Prefs.GetFloat(key + "#f"));
        Assert.Equal(key, Prefs.GetString(key + "#s"));
    }

    /// <summary>
    /// Includes negative zero, the smallest subnormal, the extremes, NaN and the infinities.
    /// 16777217 does not fit a float's 24 significant bits and is already 16777216 when the test
    /// starts.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1234567.9f, 3.4028233E+38f, 1e-40f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.7f, 16777217f,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit_under_a_comma_culture(float value)
    {
        var culture = CultureInfo.CurrentCulture;
        var uiCulture = CultureInfo.CurrentUICulture;
        try
        {
            // German writes a decimal comma, so any formatting or parsing that follows the current
            // culture would turn 0.1 into "0,1" and fail.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
            Prefs.SetFloat("F", value);
            Assert.True(Prefs.Save());
            var text = File.ReadAllText(PrefsPath);
            // Floats are stored as quoted text in round-trip format, which also gives NaN and the
            // infinities a form that JSON numbers lack.
            Assert.Contains($"\"F\": \"{value.ToString("R", CultureInfo.InvariantCulture)}\"", text);

            Reopen(PrefsPath);

            // Compares bits because 0 and -0 are equal as floats, so a lost sign would go
            // unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("F")));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = uiCulture;
        }
    }

    [Theory]
    [InlineData("int", "float", true)]
    [InlineData("int", "string", true)]
    [InlineData("float", "int", true)]
    [InlineData("float", "string", true)]
    [InlineData("string", "int", true)]
    [InlineData("string", "float", true)]
    [InlineData("int", "int", false)]
    public void Reading_a_key_as_another_kind_gives_that_kinds_default(string stored, string read, bool expectDefault)
    {
        switch (stored)
        {
            // Each kind stores a five, so a silent conversion would show up as "5", while the
            // default shows up as "-1".
            case "int": Prefs.SetInt("K", 5); break;
            case "float": Prefs.SetFloat("K", 5f); break;
            default: Prefs.SetString("K", "5"); break;
        }
        var result = read switch
        {
            "int" => Prefs.GetInt("K", -1).ToString(CultureInfo.InvariantCulture),
            "float" => Prefs.GetFloat("K", -1f).ToString(CultureInfo.InvariantCulture),
            _ => Prefs.GetString("K", "-1"),
        };
        Assert.Equal(expectDefault ? "-1" : "5", result);
        // A read of the wrong kind leaves the stored value in place.
        Assert.True(Prefs.HasKey("K"));
    }

    [Fact]
    public void A_change_is_written_at_the_end_of_its_frame_and_quiet_frames_write_nothing()
    {
        // A frame in which nothing was set does not create the file.
        EngineLoop.Step(0.02);
        Assert.False(File.Exists(PrefsPath));

        Prefs.SetInt("Soft", 100);
        Assert.True(Prefs.IsDirty);
        // Setting a key just marks the store dirty; the write waits for the end of the frame.
        Assert.False(File.Exists(PrefsPath));
        EngineLoop.Step(0.02);
        Assert.False(Prefs.IsDirty);
        Assert.Equal(100, ReadFile()["Soft"].Int);
        Assert.Equal(1, Prefs.WriteCount);

        // Frames with no change, or with changes that change nothing, leave the file alone.
        File.Delete(PrefsPath);
        // With the file deleted, any needless write would show at once by bringing it back.
        EngineLoop.Step(3, 0.02);
        Prefs.SetInt("Soft", 100);
        Prefs.DeleteKey("NeverSet");
        EngineLoop.Step(0.02);
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(1, Prefs.WriteCount);

        Prefs.DeleteKey("Soft");
        // A delete and a set in the same frame are written together, so the count rises by one,
        // from 1 to 2.
        Prefs.SetString("CIG", "3,5");
        EngineLoop.Step(0.02);
        var file = ReadFile();
        Assert.False(file.ContainsKey("Soft"));
        Assert.Equal("3,5", file["CIG"].Text);
        Assert.Equal(2, Prefs.WriteCount);
    }

    [Fact]
    public void Changes_survive_an_engine_restart_between_frames()
    {
        Prefs.SetInt("A", 1);
        EngineLoop.Step(0.02);
        // No frame follows this change before the shutdown. It must still reach the file, and the
        // restarted engine must save later changes such as B as before.
        Prefs.SetInt("A", 2);
        EngineLoop.Shutdown();
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Prefs.SetInt("B", 3);
        EngineLoop.Step(0.02);
        var file = ReadFile();
        Assert.Equal(2, file["A"].Int);
        Assert.Equal(3, file["B"].Int);
    }

    [Fact]
    public void Pause_and_quit_write_pending_changes()
    {
        Prefs.SetFloat("SoundsVolume", 0.25f);
        // A pause writes at once, without waiting for a frame to end, as the process may not get
        // another one.
        EngineLoop.NotifyPause(true);
        Assert.Equal(0.25f, ReadFile()["SoundsVolume"].Float);

        new GameObject("quitter").AddComponent<WritesOnQuit>();
        // This frame takes in the new component before the quit is requested. The next one runs
        // its quit handler, and the last save has to come after that handler.
        EngineLoop.Step(0.02);
        Application.Quit();
        EngineLoop.Step(0.02);
        Assert.False(EngineLoop.IsRunning);
        Assert.Equal("clean", ReadFile()["LastExit"].Text);
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_whole()
    {
        Prefs.SetInt("Hard", 5);
        Prefs.SetString("CIG", "1");
        Assert.True(Prefs.Save());
        var before = File.ReadAllText(PrefsPath);

        Prefs.SetInt("Hard", 6);
        // Makes the save stop after the temporary file is written and before it takes the real
        // name, as a crash at that point would.
        Prefs.FailBeforeRename = true;
        Assert.False(Prefs.Save());
        // The frame after the failed save must add neither a second error nor a second temporary
        // file, and the change stays pending.
        EngineLoop.Step(0.02);
        Assert.True(Prefs.IsDirty);
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".*.tmp"));
        Assert.Single(Errors, e => e.Message.StartsWith("[Prefs::Save]", StringComparison.Ordinal));

        // The process "dies" here (closing still fails to rename): reopening reads the last complete file
        // and ignores the stray temporary one.
        Prefs.Close();
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Prefs.Open(PrefsPath);
        // The 6 existed only in memory and in the temporary file, so the last complete save gives
        // 5.
        Assert.Equal(5, Prefs.GetInt("Hard"));
        Assert.Equal("1", Prefs.GetString("CIG"));
    }

    /// <summary>
    /// One bad entry rejects the whole file. The cases cover cut-off, empty or non-JSON text, a
    /// wrong root or section type, text or a fraction where an int belongs, 99999999999 beyond int
    /// range, a decimal comma, an unknown escape and text after the end.
    /// </summary>
    [Theory]
    [InlineData("{ \"Ints\": { \"Soft\": 12 ")]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Ints\": {\"Soft\": \"12\"}}")]
    [InlineData("{\"Ints\": {\"Soft\": 99999999999}}")]
    [InlineData("{\"Ints\": {\"Soft\": 1.5}}")]
    [InlineData("{\"Floats\": {\"V\": \"0,5x\"}}")]
    [InlineData("{\"Strings\": []}")]
    [InlineData("{\"Strings\": {\"A\": \"bad \\q escape\"}}")]
    [InlineData("{\"Ints\": {}} trailing")]
    public void A_file_that_does_not_parse_is_moved_aside_and_defaults_apply(string content)
    {
        Prefs.Close();
        File.WriteAllText(PrefsPath, content);

        Prefs.Open(PrefsPath);

        Assert.False(Prefs.HasKey("Soft"));
        Assert.Equal(0, Prefs.GetInt("Soft"));
        // The bad file is moved, not copied, so its path is free, and its content stays available
        // under the new name.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(Errors).Message;
        Assert.StartsWith("[Prefs::Load]", line);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(aside, line);

        // After the move the store works as usual, and the next save creates a new file.
        Prefs.SetInt("Soft", 7);
        EngineLoop.Step(0.02);
        Assert.Equal(7, ReadFile()["Soft"].Int);
    }

    [Fact]
    public void A_syntax_fault_is_reported_with_its_line_and_column()
    {
        Prefs.Close();
        File.WriteAllText(PrefsPath, "{\n  \"Ints\": {\n    \"Soft\": ,\n  }\n}");
        Prefs.Open(PrefsPath);
        Assert.Contains("line 3, column 13", Assert.Single(Errors).Message);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Bools_are_ints_and_only_exactly_one_is_true(int stored, bool expected)
    {
        Prefs.SetInt("WR", stored);
        Assert.Equal(expected, Prefs.GetBool("WR"));
        // The default of true has no effect, because the key exists as an int; a stored 2 is still
        // false.
        Assert.Equal(expected, Prefs.GetBool("WR", true));
    }

    [Fact]
    public void SetBool_stores_one_and_zero_and_other_kinds_read_the_default()
    {
        Prefs.SetBool("On", true);
        Prefs.SetBool("Off", false);
        // The text "1" is a string, not an int, so GetBool falls back to its default in both calls
        // below.
        Prefs.SetString("Text", "1");
        Assert.Equal(1, Prefs.GetInt("On"));
        Assert.Equal(0, Prefs.GetInt("Off"));
        Assert.True(Prefs.GetBool("Text", true));
        Assert.False(Prefs.GetBool("Text"));
    }

    /// <summary>
    /// Decimal text is matched by value and names in any letter case, so "7" and "blue" both give
    /// Blue. Empty or unknown text gives the default, Green.
    /// </summary>
    [Theory]
    [InlineData("7", Colour.Blue)]
    [InlineData("Green", Colour.Green)]
    [InlineData("blue", Colour.Blue)]
    [InlineData("", Colour.Green)]
    [InlineData("Purple", Colour.Green)]
    public void Enums_read_from_decimal_text_or_names(string stored, Colour expected)
    {
        Prefs.SetString("E", stored);
        Assert.Equal(expected, Prefs.GetEnum("E", Colour.Green));
    }

    [Fact]
    public void Enums_are_written_as_decimal_text()
    {
        Prefs.SetEnum("E", Colour.Blue);
        Assert.Equal("7", Prefs.GetString("E"));
        // GetEnum also accepts a key stored as an int. Red is the enum's zero value, so Green must
        // come from the stored 1.
        Prefs.SetInt("I", 1);
        Assert.Equal(Colour.Green, Prefs.GetEnum<Colour>("I"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_too()
    {
        Prefs.SetInt("A", 1);
        Prefs.SetString("B", "b");
        EngineLoop.Step(0.02);
        // The keys vanish from memory at once. The end of the frame then writes a valid file
        // without entries, which ReadFile can still parse.
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("A"));
        EngineLoop.Step(0.02);
        Assert.Empty(ReadFile());
    }

    [Fact]
    public void Hand_written_plain_numbers_read_as_floats()
    {
        Prefs.Close();
        // The store writes floats as quoted text but must accept bare JSON numbers too: -2e3 reads
        // as -2000.
        File.WriteAllText(PrefsPath, "{ \"Floats\": { \"V\": 0.5, \"W\": -2e3 } }");
        Prefs.Open(PrefsPath);
        Assert.Equal((0.5f, -2000f), (Prefs.GetFloat("V"), Prefs.GetFloat("W")));
    }

    [Fact]
    public void Tests_without_an_explicit_folder_never_touch_the_players_data()
    {
        // Clearing the path makes the next read choose a folder by itself.
        Application.PersistentDataPath = null!;
        // With this variable set the folder comes from the environment, and the check for the temp
        // folder would not apply.
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("KERBSIDE_DATA_DIR"))) return;
        var folder = Application.PersistentDataPath;
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.NotEqual(Application.DefaultDataPath(), folder);
    }

    [Fact]
    public void The_default_file_lives_in_the_data_folder()
    {
        Prefs.Close();
        // The name is spelled out instead of taken from Prefs.FileName, so a change to that
        // constant fails here.
        Assert.Equal(Path.Combine(DataDir, "prefs.json"), Prefs.FilePath);
    }

    /// <summary>
    /// KERBSIDE_DATA_DIR comes first and is used as it stands. Next comes XDG_DATA_HOME with
    /// "kerbside" added, but only if it is an absolute path; otherwise the folder lies under HOME
    /// in .local/share.
    /// </summary>
    [Theory]
    [InlineData("/tmp/kd", null, null, "/tmp/kd")]
    [InlineData(null, "/xdg/data", "/home/u", "/xdg/data/kerbside")]
    [InlineData(null, "relative/ignored", "/home/u", "/home/u/.local/share/kerbside")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/kerbside")]
    public void The_data_folder_follows_the_environment(string? kerbsideDir, string? xdg, string? home, string expected)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back even when the check fails. Setting one to null removes it.
        var saved = (Environment.GetEnvironmentVariable("KERBSIDE_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));
        try
        {
            Environment.SetEnvironmentVariable("KERBSIDE_DATA_DIR", kerbsideDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, Application.DefaultDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("KERBSIDE_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("HOME", saved.Item3);
        }
    }
}
