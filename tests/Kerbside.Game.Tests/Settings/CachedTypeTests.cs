using Kerbside.Engine;
using Kerbside.Game.Settings;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests.Settings;

public sealed class CachedTypeTests : GameTest
{
    public enum Tier { Bronze = 0, Silver = 1, Gold = 2 }

    public sealed class Profile
    {
        public string Name { get; set; } = "";
        public int Level { get; set; }
        public List<int> Cars = new();
        public Tier Tier { get; set; }
    }

    /// <summary>Saves the store and opens the same file again, as the next start of the game would.</summary>
    private static void Restart()
    {
        var path = Prefs.FilePath;
        Assert.True(Prefs.Save());
        Prefs.Close();
        Prefs.Open(path);
    }

    [Theory]
    [InlineData("LockFps", "U", 1, "LockFps_U_1")]
    [InlineData("Quality", "a1b2", 1, "Quality_a1b2_1")]
    [InlineData("Quality", "a1b2", 2, "Quality_a1b2_2")]
    [InlineData("X", "", -3, "X__-3")]
    public void KeyJoinsBaseUidAndVersion(string key, string uid, int version, string expected)
    {
        Assert.Equal(expected, new CachedInt(key, uid, version).Key);
        Assert.Equal(expected, new CachedJson<Profile>(key, uid, version).Key);
    }

    [Fact]
    public void AbsentEntriesReadTheStoresDefaults()
    {
        Assert.Equal(0, new CachedInt("I", "u", 1).Value);
        Assert.Equal(0f, new CachedFloat("F", "u", 1).Value);
        Assert.False(new CachedBool("B", "u", 1).Value);
        Assert.Equal("", new CachedString("S", "u", 1).Value);
        Assert.False(new CachedInt("I", "u", 1).HasKey());
    }

    [Fact]
    public void PlainHandlesWriteThroughAndSurviveARestart()
    {
        new CachedInt("I", "u", 1).Value = -42;
        new CachedFloat("F", "u", 1).Value = 0.25f;
        new CachedBool("B", "u", 1).Value = true;
        new CachedString("S", "u", 1).Value = "Ünïcode, \"quoted\"";
        new CachedEnum<Tier>("E", "u", 1).Value = Tier.Gold;

        Restart();

        Assert.Equal(-42, new CachedInt("I", "u", 1).Value);
        Assert.Equal(0.25f, new CachedFloat("F", "u", 1).Value);
        Assert.True(new CachedBool("B", "u", 1).Value);
        Assert.Equal("Ünïcode, \"quoted\"", new CachedString("S", "u", 1).Value);
        Assert.Equal(Tier.Gold, new CachedEnum<Tier>("E", "u", 1).Value);
    }

    [Fact]
    public void PlainHandlesKeepNoCopy()
    {
        var handle = new CachedInt("I", "u", 1);
        handle.Value = 5;
        Prefs.SetInt(handle.Key, 9);
        Assert.Equal(9, handle.Value);
    }

    [Fact]
    public void NewVersionStartsFreshAndLeavesTheOldEntry()
    {
        new CachedInt("I", "u", 1).Value = 7;
        var next = new CachedInt("I", "u", 2);

        Assert.False(next.HasKey());
        Assert.Equal(0, next.Value);
        Assert.Equal(7, Prefs.GetInt("I_u_1"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatEntry()
    {
        var a = new CachedString("S", "u", 1) { Value = "a" };
        var b = new CachedString("S", "v", 1) { Value = "b" };

        a.DeleteKey();

        Assert.False(a.HasKey());
        Assert.Equal("", a.Value);
        Assert.Equal("b", b.Value);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void BoolReadsTrueOnlyForExactlyOne(int stored, bool expected)
    {
        Prefs.SetInt("B_u_1", stored);
        Assert.Equal(expected, new CachedBool("B", "u", 1).Value);
        Assert.Equal(expected, ExpandedPrefs.GetBool("B_u_1"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void BoolStoresOneOrZero(bool value, int stored)
    {
        new CachedBool("B", "u", 1).Value = value;
        Assert.Equal(stored, Prefs.GetInt("B_u_1"));
    }

    [Fact]
    public void BoolAbsentOrOfAnotherKindReadsFalse()
    {
        Assert.False(ExpandedPrefs.GetBool("missing"));
        Prefs.SetString("B_u_1", "1");
        Assert.False(new CachedBool("B", "u", 1).Value);
    }

    [Theory]
    [InlineData(Tier.Bronze, "0")]
    [InlineData(Tier.Silver, "1")]
    [InlineData(Tier.Gold, "2")]
    public void EnumStoresTheMembersNumberAsText(Tier value, string stored)
    {
        var handle = new CachedEnum<Tier>("E", "u", 1) { Value = value };

        Assert.Equal(stored, Prefs.GetString(handle.Key));
        Assert.Equal(value, handle.Value);
    }

    [Theory]
    [InlineData("2", Tier.Gold)]
    [InlineData("Gold", Tier.Gold)]
    [InlineData("Silver", Tier.Silver)]
    [InlineData("0", Tier.Bronze)]
    public void EnumReadsANameOrANumber(string stored, Tier expected)
    {
        Prefs.SetString("E_u_1", stored);
        Assert.Equal(expected, new CachedEnum<Tier>("E", "u", 1).Value);
        Assert.Equal(expected, ExpandedPrefs.GetEnum<Tier>("E_u_1"));
        Assert.Equal(expected, StructExtender.Parse<Tier>(stored));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Platinum")]
    [InlineData("gold ")]
    [InlineData("1.5")]
    public void EnumRefusesAbsentEmptyOrUnknownText(string? stored)
    {
        if (stored != null) Prefs.SetString("E_u_1", stored);
        Assert.ThrowsAny<ArgumentException>(() => new CachedEnum<Tier>("E", "u", 1).Value);
    }

    [Fact]
    public void JsonRoundTripsAcrossARestart()
    {
        var handle = new CachedJson<Profile>("P", "u", 1);
        handle.Value = new Profile { Name = "Kerb", Level = 3, Cars = { 4, 8 }, Tier = Tier.Silver };

        var text = Prefs.GetString(handle.Key);
        Assert.Contains("\"Name\":\"Kerb\"", text);
        Assert.Contains("\"Tier\":1", text);
        Assert.DoesNotContain("$type", text);

        Restart();

        var read = new CachedJson<Profile>("P", "u", 1).Value;
        Assert.Equal("Kerb", read.Name);
        Assert.Equal(3, read.Level);
        Assert.Equal(new[] { 4, 8 }, read.Cars);
        Assert.Equal(Tier.Silver, read.Tier);
    }

    [Fact]
    public void JsonReadsTheStoreOnceAndHandsOutTheSameObject()
    {
        Prefs.SetString("P_u_1", "{\"Name\":\"A\"}");
        var handle = new CachedJson<Profile>("P", "u", 1);

        var first = handle.Value;
        Prefs.SetString("P_u_1", "{\"Name\":\"B\"}");
        var second = handle.Value;

        Assert.Same(first, second);
        Assert.Equal("A", second.Name);
    }

    [Fact]
    public void JsonChangesReachTheStoreOnlyWhenWrittenBack()
    {
        var handle = new CachedJson<Profile>("P", "u", 1) { Value = new Profile { Level = 1 } };
        var profile = handle.Value;
        profile.Level = 9;
        Assert.Same(profile, handle.Value);
        Assert.Equal(1, new CachedJson<Profile>("P", "u", 1).Value.Level);

        handle.Value = profile;
        Assert.Equal(9, new CachedJson<Profile>("P", "u", 1).Value.Level);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Level\":\"many\"}")]
    public void CorruptJsonLogsAndGivesANewDefault(string stored)
    {
        Prefs.SetString("P_u_1", stored);

        var read = new CachedJson<Profile>("P", "u", 1).Value;

        Assert.Equal("", read.Name);
        Assert.Equal(0, read.Level);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.StartsWith("[ExpandedJsonConvert::DeserializeObject] Exception: ") && e.Message.EndsWith(", Json: " + stored));
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void EmptyOrNullJsonGivesANewDefault(string stored)
    {
        Prefs.SetString("P_u_1", stored);
        Assert.NotNull(new CachedJson<Profile>("P", "u", 1).Value);
    }

    [Fact]
    public void WritingNullStoresEmptyTextAndReadsADefaultAfterARestart()
    {
        var handle = new CachedJson<Profile>("P", "u", 1) { Value = new Profile { Level = 2 } };
        handle.Value = null!;

        Assert.Equal("", Prefs.GetString(handle.Key));
        Assert.Contains(Logged, e => e.Message == "[ExpandedJsonConvert::SerializeObject] Value equals default");

        Restart();
        Assert.Equal(0, new CachedJson<Profile>("P", "u", 1).Value.Level);
        Assert.Contains(Logged, e => e.Message == "[ExpandedJsonConvert::DeserializeObject] Value is null or empty");
    }

    public class Animal
    {
        public string Name { get; set; } = "";
    }

    public sealed class Dog : Animal
    {
        public bool Barks { get; set; }
    }

    [Fact]
    public void TypeNamesInStoredTextAreIgnored()
    {
        // The declared type alone decides what is built, whatever the text claims.
        Prefs.SetString("A_u_1", "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"Name\":\"x\"}");

        var read = new CachedJson<Animal>("A", "u", 1).Value;

        Assert.Equal(typeof(Animal), read.GetType());
        Assert.Equal("x", read.Name);
    }
}
