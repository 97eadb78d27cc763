using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Races;
using Kerbside.Game.Server;
using Kerbside.Game.Services;
using Kerbside.Game.Startup;
using Kerbside.Game.Tests.Startup;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.Services;

public sealed class NewsAndRateTests : StartupTest
{
    private readonly List<string> _opened = new();

    public NewsAndRateTests()
    {
        // Start-up does this at launch; these tests load the menu straight away.
        ServiceWindows.Connect();
        Application.UrlOpener = url =>
        {
            _opened.Add(url);
            return true;
        };
    }

    private static ListItemResponse<NewsInfo> TwoItems() => new()
    {
        Items =
        {
            new NewsInfo { Id = 1, Note = "first", Description = "not shown", ButtonName = "Go", ButtonLink = "https://example.com/a" },
            new NewsInfo { Id = 2, Note = "second" },
        },
    };

    private static NewsWindow News => WindowManager.Instance!.GetWindowByType<NewsWindow>()!;

    [Fact]
    public void Two_items_show_only_the_first_and_only_on_the_first_main_menu()
    {
        ConfigWeb.IsLoaded = true;
        NewsLoader.Init(TwoItems());
        SceneManager.LoadScene("MainMenu");

        Assert.True(News.isShown);
        Assert.Equal("first", News._contentText!.Text);
        Assert.Equal("Go", News._buttonName!.Text);
        Assert.False(News._image!.GameObject.ActiveSelf);

        SceneManager.LoadScene("MainMenu");
        Assert.False(News.isShown);
    }

    [Fact]
    public void Without_the_remote_configuration_the_news_never_opens()
    {
        NewsLoader.Init(TwoItems());
        SceneManager.LoadScene("MainMenu");
        Assert.False(News.isShown);
    }

    [Fact]
    public void A_response_without_items_leaves_the_list_empty()
    {
        ConfigWeb.IsLoaded = true;
        NewsLoader.Init(new ListItemResponse<NewsInfo> { Items = null! });
        Assert.Empty(NewsLoader.Items);
        SceneManager.LoadScene("MainMenu");
        Assert.False(News.isShown);
    }

    // The button hands only secure web pages to the system, never through a shell; anything else stays closed.
    [Theory]
    [InlineData("https://example.com/news", true)]
    [InlineData("http://example.com/news", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_news_button_opens_https_links_only(string link, bool opened)
    {
        ConfigWeb.IsLoaded = true;
        NewsLoader.Init(new ListItemResponse<NewsInfo> { Items = { new NewsInfo { Note = "n", ButtonLink = link } } });
        SceneManager.LoadScene("MainMenu");

        News.OnButtonClick();

        Assert.Equal(opened ? [link] : Array.Empty<string>(), _opened);
        Assert.False(News.isShown);
    }

    [Fact]
    public void A_picture_that_cannot_be_fetched_leaves_the_image_empty_and_is_logged()
    {
        ConfigWeb.IsLoaded = true;
        NewsLoader.Init(new ListItemResponse<NewsInfo> { Items = { new NewsInfo { Note = "n", ActivePicture = true, PictureLink = "http://example.com/p.png" } } });
        SceneManager.LoadScene("MainMenu");

        RunUntil(() => ErrorLogged("Fail get to connect:"));
        Assert.True(News._image!.GameObject.ActiveSelf);
        Assert.Null(News.Picture);
        Assert.True(ErrorLogged("Fail get to connect:http://example.com/p.png.<b>Error:</b>not an https address"));
    }

    [Fact]
    public void Picture_bytes_that_are_no_picture_are_refused()
    {
        Assert.Null(UITexture.Decode("x", "<html>not a picture</html>"u8.ToArray()));
        Assert.Null(UITexture.Decode("x", null));
    }

    [Fact]
    public void The_third_counted_checkpoint_and_every_later_one_opens_the_rate_window_and_currency_never_counts()
    {
        SceneManager.LoadScene("MainMenu");
        var rate = WindowManager.Instance!.GetWindowByType<RateWindow>()!;
        var jump = new GameObject("Jump").AddComponent<JumpCheckPoint>();
        var money = new GameObject("Money").AddComponent<CurrencyCheckPoint>();

        RateUsObserver.TryShowWindow(jump);
        RateUsObserver.TryShowWindow(money);
        RateUsObserver.TryShowWindow(jump);
        Assert.False(rate.isShown);
        RateUsObserver.TryShowWindow(jump);
        Assert.True(rate.isShown);
        Assert.Equal(3, RateUsObserver.PointCompleteCount);
    }

    [Fact]
    public void Coming_back_from_the_store_page_pays_once_and_marks_the_game_rated()
    {
        SceneManager.LoadScene("MainMenu");
        var rate = RateWindow.ShowWindow()!;
        var before = BankAccount.GetBalance(CurrencyType.Hard);

        rate.OnYesClick();
        rate.ComeBack();
        rate.ComeBack();

        Assert.Equal(before + GameData.Instance.HardForRateUs, BankAccount.GetBalance(CurrencyType.Hard));
        Assert.Equal([RateWindow.StorePage], _opened);
        Assert.False(RateUsObserver.IsNeedToRate());
        Assert.Equal(1, Prefs.GetInt(RateUsObserver.WAS_RATED_KEY));

        // A new launch reads the rated mark from the store.
        GameSession.Reset();
        RateUsObserver.AddListener(new GameObject("Points").AddComponent<CheckPointManager>());
        Assert.False(RateUsObserver.IsListening);
    }
}
