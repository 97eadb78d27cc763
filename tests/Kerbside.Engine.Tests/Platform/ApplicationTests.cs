/*
 * Tests the engine's application-level services: the device id, opening of web addresses, language
 * names, screen facts, command-line switches, quitting and facts that a test can override. Each
 * case starts from the base fixture's running engine, new data folder and captured log, and the
 * constructor then adds an opener that records addresses. Application and Screen hold static state
 * that outlives a test instance, so the base Dispose calls Application.ResetFacts, and the culture
 * test puts the thread's culture back itself. Where a value may be remembered, the test clears it
 * before the second read, so that the answer has to come from disk or from the environment.
 */
using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Platform;

public sealed class ApplicationTests : PlatformFixture
{
    /// <summary>
    /// Addresses handed to the fake opener, in call order. An empty list shows that OpenUrl refused
    /// before it reached the opener.
    /// </summary>
    private readonly List<string> _opened = new();

    public ApplicationTests()
    {
        // The base constructor has already run and installed an opener that throws. This one
        // replaces it and returns true, which lets OpenUrl report success.
        Application.UrlOpener = url =>
        {
            _opened.Add(url);
            return true;
        };
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_its_own_file()
    {
        var first = Application.DeviceUniqueIdentifier;
        // Format "N" is 32 hex digits without dashes or braces, so the id can be used inside a
        // preference key as below.
        Assert.True(Guid.TryParseExact(first, "N", out _));

        // Puts the id into a preference key and then wipes the preferences, with a frame after
        // each step so that both reach the disk. The id survives only if it is stored apart from
        // them.
        Prefs.SetString("Quality_" + first + "_1", "2");
        EngineLoop.Step(0.02);
        Prefs.DeleteAll();
        EngineLoop.Step(0.02);
        // Drops the id held in memory. Without this the next read could be answered from there and
        // would say nothing about the file.
        Application.ForgetDeviceId();
        Assert.Equal(first, Application.DeviceUniqueIdentifier);
        Assert.Equal(first, File.ReadAllText(Path.Combine(DataDir, Application.DeviceIdFileName)).Trim());
        Assert.DoesNotContain(first, File.ReadAllText(PrefsPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a guid")]
    public void A_missing_or_broken_id_file_gets_a_new_id_that_then_stays(string content)
    {
        var file = Path.Combine(DataDir, Application.DeviceIdFileName);
        // The empty case writes no file at all, so it covers the missing file; the other case
        // covers a file with unusable content.
        if (content.Length > 0) File.WriteAllText(file, content);
        var made = Application.DeviceUniqueIdentifier;
        Assert.True(Guid.TryParseExact(made, "N", out _));
        // The second read has to find the new id on disk, which shows that the bad or missing file
        // was replaced and not merely worked around in memory.
        Application.ForgetDeviceId();
        Assert.Equal(made, Application.DeviceUniqueIdentifier);
    }

    [Fact]
    public void Another_data_folder_is_another_device()
    {
        var here = Application.DeviceUniqueIdentifier;
        var other = Path.Combine(DataDir, "other");
        // The path changes before the id is forgotten, so the next read looks in the new folder.
        // The test does not create that folder itself.
        Application.PersistentDataPath = other;
        Application.ForgetDeviceId();
        Assert.NotEqual(here, Application.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// The refused cases cover other schemes in either letter case, addresses without a scheme, a
    /// scheme without a host, a line break behind a valid address, and blank or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("//example.com/no-scheme")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("https://")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Only_http_and_https_addresses_are_opened(string? url)
    {
        Assert.False(Application.OpenUrl(url));
        Assert.Empty(_opened);
        Assert.Contains(Logged, e => e.Message.StartsWith("[Application::OpenUrl] refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The opener gets the normalised form: scheme and host in lower case, "/" for an empty path, a
    /// space as %20 and a backtick as %60. Characters such as $, ( and ; stay as they are, so an
    /// opener must pass the address on as a single argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=kerbside&x=1", "https://example.com/store?id=kerbside&x=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a b", "https://example.com/a%20b")]
    [InlineData("https://example.com/$(reboot);`id`", "https://example.com/$(reboot);%60id%60")]
    public void Web_addresses_go_to_the_opener_as_one_escaped_address(string url, string handedOver)
    {
        Assert.True(Application.OpenUrl(url));
        Assert.Equal(handedOver, Assert.Single(_opened));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        // Process.Start throws this exception type when a program cannot be started. OpenUrl has
        // to turn it into false and one error entry that keeps the message.
        Application.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(Application.OpenUrl("https://example.com"));
        Assert.Contains("no such program", Assert.Single(Errors).Message);
    }

    /// <summary>
    /// Territory, encoding and modifier are cut off before the lookup: "pt_BR@latin" comes down to
    /// Portuguese. "C" and "POSIX" name no language, so the two calls together give null.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", "Russian")]
    [InlineData("uk_UA.UTF-8", "Ukrainian")]
    [InlineData("be_BY", "Belarusian")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("de", "German")]
    [InlineData("pt_BR@latin", "Portuguese")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    public void Locale_names_map_to_english_language_names(string locale, string? expected)
    {
        Assert.Equal(expected, Application.LanguageName(Application.LocaleLanguageCode(locale)));
    }

    [Theory]
    [InlineData("ru-RU", "Russian")]
    [InlineData("uk-UA", "Ukrainian")]
    [InlineData("be-BY", "Belarusian")]
    [InlineData("en-US", "English")]
    [InlineData("fr-CA", "French")]
    public void The_system_language_follows_the_interface_culture(string culture, string expected)
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            // The reset comes after the culture change, so a language worked out earlier cannot be
            // returned for the new culture.
            Application.ResetFacts();
            Assert.Equal(expected, Application.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void Screen_defaults_to_a_whole_landscape_720p_safe_area()
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), Screen.SafeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);

        // Orientation follows from the size: 1080 wide by 1920 high is Portrait. The safe area
        // grows to the whole new screen as well.
        Screen.SetResolution(1080, 1920, true);
        Assert.Equal(new ScreenRect(0, 0, 1080, 1920), Screen.SafeArea);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);

        // The four numbers are x, y, width and height, so YMax is 90 + 1830 = 1920. Read as
        // corners, it would be 1830.
        Screen.SafeArea = new ScreenRect(0, 90, 1080, 1830);
        Assert.Equal(1920, Screen.SafeArea.YMax);
        Screen.ResetSafeArea();
        Assert.Equal(0, Screen.SafeArea.Y);
    }

    /// <summary>
    /// Platform names match in any letter case. An unknown name leaves Desktop, and so does "3",
    /// although a plain enum parse would accept a number. Mobile is true through its own switch or
    /// through Android.
    /// </summary>
    [Theory]
    [InlineData(new string[0], RuntimePlatform.Desktop, false)]
    [InlineData(new[] { "--mobile" }, RuntimePlatform.Desktop, true)]
    [InlineData(new[] { "--platform", "android" }, RuntimePlatform.Android, true)]
    [InlineData(new[] { "--headless", "--platform", "Web" }, RuntimePlatform.Web, false)]
    [InlineData(new[] { "--platform", "toaster" }, RuntimePlatform.Desktop, false)]
    [InlineData(new[] { "--platform", "3" }, RuntimePlatform.Desktop, false)]
    public void The_command_line_sets_platform_and_mobile_switch(string[] args, RuntimePlatform platform, bool mobile)
    {
        Application.ParseCommandLine(args);
        Assert.Equal(platform, Application.Platform);
        Assert.Equal(mobile, Application.IsMobile);
        Assert.Equal(platform == RuntimePlatform.Desktop, Application.IsEditor);
    }

    [Fact]
    public void Quit_waits_for_the_end_of_the_frame()
    {
        // Quit just marks the request. The loop stays running until the current frame has ended,
        // so code later in the frame can still rely on it.
        Application.Quit();
        Assert.True(Application.IsQuitting);
        Assert.True(EngineLoop.IsRunning);
        EngineLoop.Step(0.02);
        Assert.False(EngineLoop.IsRunning);
    }

    [Fact]
    public void Clock_memory_version_and_reachability_can_be_read_and_overridden()
    {
        var fixedNow = new DateTime(2026, 3, 1, 9, 59, 0, DateTimeKind.Local);
        Application.SetClock(() => fixedNow);
        Assert.Equal(fixedNow, Application.Now);
        // Null brings back the real clock, which has to give local time like the fixed one.
        Application.SetClock(null);
        Assert.Equal(DateTimeKind.Local, Application.Now.Kind);

        Assert.True(Application.SystemMemorySize > 0);
        Application.SystemMemorySize = 3000;
        Assert.Equal(3000, Application.SystemMemorySize);

        Assert.Matches(@"^\d+\.\d+", Application.Version);

        // The real answer depends on the machine, so the test asks just for a defined value before
        // it sets the override.
        Assert.True(Enum.IsDefined(Application.InternetReachability));
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }
}
