/*
 * Follows the more-games list from the delivered JSON document to its entries, icons, links and
 * animation, and checks the limits on documents and pictures. Tests that need icons register
 * answers on a local server, start the home screen and hand the document over with Deliver, which
 * sets off the downloads, so the answers have to be registered first. Downloads take real time
 * while the game moves only when a frame is run, so WaitForDownloads does both in turn. Parsing
 * and decoding are also tested by calling MoreGamesDocument and HttpImageDownloader directly.
 */
using System.Text;
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

public class MoreGamesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own server with an empty
    /// answer table, and Dispose stops it afterwards.
    /// </summary>
    private readonly LoopbackImageServer _server = new();

    public void Dispose() => _server.Dispose();

    private static JSon_Controller Feed => JSon_Controller.instance_JSon_Controller!;

    /// <summary>
    /// Without iconPath, entry i asks for /icon{i}.png, which is a 404 unless the test registered
    /// it. The extra text goes in unescaped behind the last field, so it must begin with a comma.
    /// Zero apps give an empty list, not a missing one.
    /// </summary>
    private string Document(int apps, Func<int, string>? iconPath = null, string extra = "") =>
        "{\"otherapps\":[" + string.Join(",", Enumerable.Range(0, apps).Select(i =>
            $"{{\"app_name\":\"App {i}\",\"app_short_url\":\"https://apps.example/{i}\",\"app_icon_url\":\"{_server.Url(iconPath?.Invoke(i) ?? $"/icon{i}.png")}\"{extra}}}")) + "]}";

    /// <summary>
    /// Uses the real HTTP downloader. Tests about deadlines shorten the timeout, and the one about
    /// cancelling lengthens it so that the deadline cannot be what ends the download.
    /// </summary>
    private HeadlessRunner StartWithServer(TimeSpan? timeout = null, bool offline = false, TimeSpan? fetchInterval = null) =>
        Start(new Options
        {
            Prefs = Returning(), Images = new HttpImageDownloader(timeout ?? TimeSpan.FromSeconds(5)), Offline = offline,
            FetchInterval = fetchInterval ?? TimeSpan.Zero,
        });

    private static void Deliver(HeadlessRunner r, string document)
    {
        // The text goes to the remote source as well as straight to the feed. The direct call
        // saves waiting for a fetch, and a later refresh then serves the same document instead of
        // replacing it with another.
        UseRemoteDocument(document);
        Feed.JSON_URL = document;
        Feed.StartMethod();
        r.Frames(2);
    }

    private static bool WaitForDownloads(HeadlessRunner r, Func<bool> done)
    {
        // The limit is 15 s of real time, because the server and the downloader do not follow the
        // game clock. Running out returns false, so callers have to assert the result.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            r.Frame();
            if (done()) return true;
            // Gives the worker threads time to get on between frames.
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public void Five_apps_with_two_missing_icons_build_five_entries_and_cycle_the_three_that_arrived()
    {
        // Icons 1 and 3 get no answer, and the document below sends them to /gone addresses, which
        // end in a 404. The red value 40 * i gives each picture served its own colour.
        for (int i = 0; i < 5; i++)
            if (i is not (1 or 3)) _server.On($"/icon{i}.png", new(Body: LoopbackImageServer.Png(8, 8, (byte)(40 * i), 100, 200)));
        using var r = StartWithServer();
        // Frames of 10 ms are fine enough to measure the gaps between icons with the narrow
        // tolerance used below.
        r.FrameSeconds = 0.01f;
        Deliver(r, Document(5, i => i is 1 or 3 ? $"/gone{i}.png" : $"/icon{i}.png"));
        Assert.Equal(5, Feed.TotalApp);
        Assert.Equal(5, Feed.more_ParentObj.transform.childCount);
        // Five apps hold one full group of three, so the height is 330 + 295 = 625.
        Assert.Equal(new System.Numerics.Vector2(818, 625), Feed.more_ParentObj.sizeDelta);
        // Waiting for the two failures as well as the three arrivals means that all five downloads
        // are settled before the flags are compared.
        Assert.True(WaitForDownloads(r, () => Feed.icons.Count(JSon_Controller.IsLoaded) == 3 && r.Log.Lines.Count(l => l.Message.Contains("HTTP 404")) == 2));
        Assert.Equal(new[] { true, false, true, false, true }, Feed.icons.Select(JSon_Controller.IsLoaded));

        // Delivering the same document again in this visit builds nothing more.
        Deliver(r, Document(5, i => i is 1 or 3 ? $"/gone{i}.png" : $"/icon{i}.png"));
        Assert.Equal(5, Feed.more_ParentObj.transform.childCount);

        // Watch two whole passes: each loaded icon in turn, 2.1 s apart, with 0.5 s more at each pass start.
        var changes = new List<(double t, Sprite s)>();
        var last = Feed.Animated_icon.sprite;
        double start = r.Host.Clock.time;
        var button = GameObject.Find("MoreGamesBtn")!.transform;
        float smallestIcon = 1f;
        // The five gaps checked below add up to 11 s of game time, so 16 s leave room for six
        // changes even if watching starts just after one.
        while (r.Host.Clock.time - start < 16)
        {
            r.Frame();
            // Only the icon pops; the button and its caption keep their size, so a click never misses.
            Assert.Equal(System.Numerics.Vector3.One, button.localScale);
            // The pop scales the parent of the icon image, so that is where the smallest size is
            // read.
            smallestIcon = MathF.Min(smallestIcon, Feed.Animated_icon.transform.parent!.localScale.X);
            // Only a change is recorded, with its game time; the sprite showing at the start is
            // not counted.
            if (Feed.Animated_icon.sprite != last) { last = Feed.Animated_icon.sprite; changes.Add((r.Host.Clock.time, last!)); }
        }
        // Entries 1 and 3 never loaded, so two passes must show 0, 2, 4 and again 0, 2, 4.
        var expected = new[] { 0, 2, 4, 0, 2, 4 }.Select(i => JSon_Controller.IconImage(Feed.icons[i])!.sprite).ToArray();
        Assert.Equal(expected, changes.Take(6).Select(c => c.s));
        Assert.True(smallestIcon < 0.1f, "the icon never popped out");
        var gaps = changes.Zip(changes.Skip(1), (a, b) => b.t - a.t).Take(5).ToArray();
        // The third gap is the step from entry 4 back to entry 0 and carries the extra 0.5 s. A
        // change may be seen up to 0.03 s late because it shows only at a frame, but hardly early.
        Assert.All(gaps.Zip(new[] { 2.1, 2.1, 2.6, 2.1, 2.1 }), p => Assert.InRange(p.First, p.Second - 0.001, p.Second + 0.03));
    }

    [Fact]
    public void An_entry_without_its_icon_shows_a_placeholder_and_an_empty_list_says_so()
    {
        _server.On("/icon0.png", new(Body: LoopbackImageServer.Png(4, 4, 1, 2, 3)));
        using var r = StartWithServer();
        // Only /icon0.png is registered, so the second entry gets a 404 and stays blank.
        Deliver(r, Document(2));
        Assert.True(WaitForDownloads(r, () => Feed.icons.Count(JSon_Controller.IsLoaded) == 1 && r.Log.Contains("HTTP 404")));
        r.Frame();
        var shown = Feed.icons.Select(e => JSon_Controller.IconImage(e)!.enabled).ToArray();
        Assert.Equal(new[] { true, false }, shown); // no white square where the icon never came
        // The placeholder sits in the first child of every entry, whether its icon arrived or not;
        // only the icon image is switched on or off.
        Assert.All(Feed.icons, e => Assert.Same(HomeSprites.Placeholder, e.transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite));
        // The note is inactive while the list has entries, so the search has to include inactive
        // objects.
        var note = Home.moreGame_panel.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "EmptyNote").gameObject;
        Assert.False(note.activeSelf);

        // Tearing down leaves the list empty, and one frame later the note must be showing.
        Feed.TearDownMoreGames();
        r.Frame();
        Assert.True(note.activeSelf);
        Assert.Equal("No games to show right now", note.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Opening_the_panel_with_an_icon_missing_rebuilds_the_list_and_opens_half_a_second_later()
    {
        _server.On("/icon0.png", new(Body: LoopbackImageServer.Png(4, 4, 1, 2, 3)));
        using var r = StartWithServer();
        Deliver(r, Document(2));
        Assert.True(WaitForDownloads(r, () => r.Log.Contains("HTTP 404")));
        // Copied because the click empties Feed.icons; the copy is needed to check that the old
        // entries were destroyed.
        var before = Feed.icons.ToArray();

        Home.moreGamePanel_on();
        // The old list has to be gone as soon as the click returns, before any frame has run.
        Assert.Empty(Feed.icons);
        Assert.False(Feed.IsCycling);
        // Brackets the half second: still closed after 0.45 s, open after 0.55 s.
        r.Seconds(0.45f);
        Assert.False(Open(Home.moreGame_panel));
        r.Seconds(0.1f);
        Assert.True(Open(Home.moreGame_panel));
        Assert.All(before, e => Assert.True(e.isDestroyed));
        // The fetch and activation run on worker threads: they deliver the document again in real time, not in frames.
        Assert.True(WaitForDownloads(r, () => Feed.icons.Count == 2));
    }

    [Fact]
    public void A_refresh_refused_by_the_fetch_throttle_builds_the_list_again_from_the_document_at_hand()
    {
        _server.On("/icon0.png", new(Body: LoopbackImageServer.Png(4, 4, 1, 2, 3)));
        using var r = StartWithServer(fetchInterval: SimulatedRemoteConfig.DefaultMinimumFetchInterval);
        // The document is placed only at the remote source and not delivered by hand, so the first
        // list has to come through the real fetch. That fetch also starts the throttle which
        // refuses the next one.
        UseRemoteDocument(Document(2));
        Assert.True(WaitForDownloads(r, () => r.Log.Contains("Remote data loaded and ready") && r.Log.Contains("HTTP 404")));

        Home.moreGamePanel_on();
        // The refused fetch brings no new document, yet both entries must be back.
        Assert.True(WaitForDownloads(r, () => r.Log.Contains("Fetch throttled until") && Feed.icons.Count == 2));
        Assert.True(WaitForDownloads(r, () => Open(Home.moreGame_panel)));
        Assert.Equal(2, Feed.more_ParentObj.transform.childCount);
        // The second 404 shows that the rebuilt list asked for the missing icon again, and was not
        // just the old one shown once more.
        Assert.True(WaitForDownloads(r, () => JSon_Controller.IsLoaded(Feed.icons[0]) && r.Log.Lines.Count(l => l.Message.Contains("HTTP 404")) == 2));
        // A single line here proves that the rebuild used the document at hand and not a second
        // load.
        Assert.Equal(1, r.Log.Lines.Count(l => l.Message.StartsWith("Remote data loaded and ready", StringComparison.Ordinal)));
    }

    [Fact]
    public void Opening_the_panel_with_every_icon_loaded_fetches_nothing()
    {
        _server.On("/icon0.png", new(Body: LoopbackImageServer.Png(4, 4, 1, 2, 3)));
        using var r = StartWithServer();
        Deliver(r, Document(1));
        Assert.True(WaitForDownloads(r, () => JSon_Controller.IsLoaded(Feed.icons[0])));
        var entry = Feed.icons[0];
        // Counted before the click, because starting the game may already have logged fetches of
        // its own.
        int fetches = r.Log.Lines.Count(l => l.Message.Contains("Fetching data"));
        Home.moreGamePanel_on();
        r.Seconds(0.6f);
        Assert.True(Open(Home.moreGame_panel));
        // The very same entry object shows that the list was not torn down and rebuilt.
        Assert.Same(entry, Feed.icons[0]);
        Assert.Equal(fetches, r.Log.Lines.Count(l => l.Message.Contains("Fetching data")));
    }

    [Fact]
    public void Without_network_the_panel_stays_closed_and_the_popup_shows()
    {
        using var r = StartWithServer(offline: true);
        Home.moreGamePanel_on();
        // Longer than the half second the panel can take to open, so a closed panel here is not
        // just a late one.
        r.Seconds(0.6f);
        Assert.False(Open(Home.moreGame_panel));
        Assert.True(Open(Home.NoInternet_panel));
    }

    [Fact]
    public void Tapping_a_loaded_icon_opens_its_page_and_a_blank_entry_does_nothing()
    {
        _server.On("/icon0.png", new(Body: LoopbackImageServer.Png(4, 4, 9, 9, 9)));
        using var r = StartWithServer();
        Deliver(r, Document(2));
        Assert.True(WaitForDownloads(r, () => JSon_Controller.IsLoaded(Feed.icons[0]) && r.Log.Contains("HTTP 404")));
        // The blank entry is tapped first; had it opened its link, there would be two addresses in
        // the list below.
        Feed.icons[1].GetComponent<Button>()!.onClick.Invoke();
        Feed.icons[0].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "https://apps.example/0" }, r.Device.OpenedUrls);
    }

    [Fact]
    public void A_link_with_no_browser_to_open_it_is_copied_with_a_notice()
    {
        _server.On("/icon0.png", new(Body: LoopbackImageServer.Png(4, 4, 9, 9, 9)));
        using var r = StartWithServer();
        r.Device.CanOpenLinks = false;
        Deliver(r, Document(1));
        Assert.True(WaitForDownloads(r, () => JSon_Controller.IsLoaded(Feed.icons[0])));
        Feed.icons[0].GetComponent<Button>()!.onClick.Invoke();
        // The address must not be lost: it is copied together with the notice for the player.
        Assert.Equal(new[] { ("https://apps.example/0", SafeLinks.NoBrowserNotice) }, r.Device.CopiedTexts);
        Assert.Single(r.Log.Lines, l => l.Message.Contains("no browser"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://apps.example/x;rm -rf ~")]
    [InlineData("https://apps.example/$(reboot)")]
    [InlineData("https://apps.example/a|b")]
    [InlineData("ftp://apps.example/app")]
    [InlineData("")]
    public void A_link_that_is_not_a_plain_web_address_is_never_opened(string link)
    {
        _server.On("/icon0.png", new(Body: LoopbackImageServer.Png(4, 4, 9, 9, 9)));
        using var r = StartWithServer();
        // The link goes through the JSON serializer so that its special characters reach the feed
        // unchanged; building the text by hand could break the document instead of testing the
        // link.
        var doc = "{\"otherapps\":[{\"app_name\":\"X\",\"app_short_url\":" + System.Text.Json.JsonSerializer.Serialize(link)
            + ",\"app_icon_url\":\"" + _server.Url("/icon0.png") + "\"}]}";
        Deliver(r, doc);
        // A blank entry ignores taps, so without waiting for the icon nothing would open whatever
        // the link was.
        Assert.True(WaitForDownloads(r, () => JSon_Controller.IsLoaded(Feed.icons[0])));
        Feed.icons[0].GetComponent<Button>()!.onClick.Invoke();
        Assert.Empty(r.Device.OpenedUrls);
        Assert.True(r.Log.Contains("Link not opened"));
    }

    [Fact]
    public void Extra_fields_are_ignored_missing_ones_read_empty_and_a_broken_document_changes_nothing()
    {
        // No answers are registered, so no icon can load; this test looks only at the entries and
        // the fields.
        using var r = StartWithServer();
        Deliver(r, Document(3, extra: ",\"rating\":\"4.5\",\"tags\":[1,2]"));
        Assert.Equal(3, Feed.TotalApp);

        // Parsed without the feed to see the defaults: a missing field reads as an empty string
        // and a missing list as an empty one, neither as null.
        var doc = MoreGamesDocument.Parse("{\"otherapps\":[{\"app_name\":\"Only a name\"}]}")!;
        Assert.Equal("", doc.otherapps[0].app_icon_url);
        Assert.Equal("", doc.otherapps[0].app_short_url);
        Assert.Empty(MoreGamesDocument.Parse("{}")!.otherapps);

        // The text breaks off inside the first app. The three entries delivered before must stay,
        // and the log must say why.
        Deliver(r, "{\"otherapps\":[{\"app_name\":");
        Assert.Equal(3, Feed.TotalApp);
        Assert.Equal(3, Feed.more_ParentObj.transform.childCount);
        Assert.True(r.Log.Contains("cannot be read"));
    }

    [Theory]
    [InlineData(0, 330)]
    [InlineData(4, 625)]
    [InlineData(6, 920)]
    public void The_container_grows_a_row_for_every_three_apps(int apps, float height)
    {
        using var r = StartWithServer();
        Deliver(r, Document(apps));
        // The expected heights are 330 plus 295 for each full group of three apps: 4 apps give 625
        // and 6 give 920.
        Assert.Equal(height, Feed.more_ParentObj.sizeDelta.Y);
        // The cycle starts with the entries and does not wait for icons, none of which exist here;
        // an empty list has nothing to cycle.
        Assert.Equal(apps > 0, Feed.IsCycling);
    }

    public static IEnumerable<object[]> RefusedIcons() => new[]
    {
        new object[] { new LoopbackImageServer.Answer(DelayMs: 3000, Body: LoopbackImageServer.Png(2, 2, 0, 0, 0)), "timed out" },
        new object[] { new LoopbackImageServer.Answer(TrickleMs: 100, Body: LoopbackImageServer.Png(2, 2, 0, 0, 0)), "timed out" }, // headers at once, body never done
        new object[] { new LoopbackImageServer.Answer(DeclaredLength: 50L * 1024 * 1024, Body: Array.Empty<byte>()), "larger than" },
        new object[] { new LoopbackImageServer.Answer(StreamBytes: 3L * 1024 * 1024), "larger than" },
        new object[] { new LoopbackImageServer.Answer(ContentType: "text/html", Body: Encoding.UTF8.GetBytes("<html><body>hi</body></html>")), "not a PNG or JPEG" },
        new object[] { new LoopbackImageServer.Answer(ContentType: "image/png", Body: Encoding.UTF8.GetBytes("<html><body>hi</body></html>")), "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(RefusedIcons))]
    public void An_icon_that_is_slow_too_big_or_not_a_picture_leaves_a_blank_entry(LoopbackImageServer.Answer answer, string reason)
    {
        _server.On("/icon0.png", answer);
        // One second is shorter than the 3 s delay, and than the trickled picture: a PNG has at
        // least 57 bytes besides its pixel data, which at 100 ms each take over 5 s.
        using var r = StartWithServer(timeout: TimeSpan.FromSeconds(1));
        Deliver(r, Document(1));
        var started = DateTime.UtcNow;
        Assert.True(WaitForDownloads(r, () => r.Log.Contains("icon 0 not loaded")));
        // The bound is far above the one-second deadline to allow for slow machines, yet still
        // shows that the wait ends.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        // If the reason differs, the failure message lists what was logged about this icon.
        Assert.True(r.Log.Contains(reason), string.Join("\n", r.Log.Lines.Where(l => l.Message.Contains("icon 0")).Select(l => l.Message)));
        Assert.False(JSon_Controller.IsLoaded(Feed.icons[0]));
    }

    [Fact]
    public void A_download_of_a_torn_down_list_is_cancelled_and_never_lands_on_the_entry_rebuilt_at_its_index()
    {
        // The slow answer is still pending when the list is torn down, and with a timeout of 30 s
        // only the teardown can end that download early.
        _server.On("/slow.png", new(DelayMs: 800, Body: LoopbackImageServer.Png(2, 2, 1, 1, 1)));
        _server.On("/fast.png", new(Body: LoopbackImageServer.Png(4, 4, 7, 7, 7)));
        using var r = StartWithServer(timeout: TimeSpan.FromSeconds(30));
        Deliver(r, "{\"otherapps\":[{\"app_short_url\":\"https://apps.example/old\",\"app_icon_url\":\"" + _server.Url("/slow.png") + "\"}]}");
        Feed.TearDownMoreGames();
        Deliver(r, "{\"otherapps\":[{\"app_short_url\":\"https://apps.example/new\",\"app_icon_url\":\"" + _server.Url("/fast.png") + "\"}]}");
        Assert.True(WaitForDownloads(r, () => JSon_Controller.IsLoaded(Feed.icons[0])));
        var sprite = JSon_Controller.IconImage(Feed.icons[0])!.sprite;
        // The old answer would arrive well within this wait; cancelled, it leaves nothing behind.
        var until = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < until) { r.Frame(); Thread.Sleep(5); }
        Assert.Same(sprite, JSon_Controller.IconImage(Feed.icons[0])!.sprite);
        // The link is checked too, so the entry has to belong to the new document in both picture
        // and address.
        Feed.icons[0].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "https://apps.example/new" }, r.Device.OpenedUrls);
    }

    [Fact]
    public void A_long_list_is_cut_to_the_cap_its_icons_go_a_few_at_a_time_and_large_ones_are_scaled_to_the_drawn_size()
    {
        // The delay makes the downloads overlap; instant answers might never have enough of them
        // running at once to test the limit.
        _server.On("/big.png", new(DelayMs: 100, Body: LoopbackImageServer.Png(1024, 1024, 200, 10, 10)));
        var images = new HttpImageDownloader(TimeSpan.FromSeconds(10));
        using var r = Start(new Options { Prefs = Returning(), Images = images });
        // Forty apps more than the cap, all with the same picture, so every entry that is kept can
        // load.
        Deliver(r, Document(MoreGamesDocument.MaxApps + 40, _ => "/big.png"));
        Assert.Equal(MoreGamesDocument.MaxApps, Feed.TotalApp);
        Assert.Equal(MoreGamesDocument.MaxApps, Feed.more_ParentObj.transform.childCount);
        Assert.Single(r.Log.Lines, l => l.Message.Contains($"lists {MoreGamesDocument.MaxApps + 40} apps"));
        Assert.True(WaitForDownloads(r, () => Feed.icons.All(JSon_Controller.IsLoaded)));
        Assert.InRange(images.MostInFlight, 1, HttpImageDownloader.MaxConcurrent);
        // The served picture is 1024 pixels wide, so a width of IconSide can come only from
        // scaling it down.
        Assert.All(Feed.icons, e => Assert.Equal(JSon_Controller.IconSide, JSon_Controller.IconImage(e)!.sprite!.texture.width));
    }

    /// <summary>Answers every address with a fresh picture of one size, however large it was asked to be.</summary>
    private sealed class HugePictures(int side) : IImageDownloader
    {
        public Task<ImageDownload> GetTextureAsync(string url) => Task.FromResult(new ImageDownload(new Texture2D(side, side, url), null));
    }

    [Fact]
    public void The_panels_icons_together_stay_under_their_memory_cap()
    {
        using var r = Start(new Options { Prefs = Returning(), Images = new HugePictures(2048) });
        Deliver(r, Document(10));
        // At four bytes a pixel one such picture takes 2048 * 2048 * 4 = 16,777,216 bytes. The
        // test expects room for one of the ten and a line in the log for each of the other nine.
        Assert.True(WaitForDownloads(r, () => r.Log.Lines.Count(l => l.Message.Contains("not shown")) == 9));
        long held = Feed.icons.Where(JSon_Controller.IsLoaded).Sum(e => JSon_Controller.IconImage(e)!.sprite!.texture.pixels.LongLength);
        // The lower bound of 1 keeps the test from passing when no icon was held at all.
        Assert.InRange(held, 1, JSon_Controller.MaxIconBytes);
    }

    [Theory]
    [InlineData("name", 5000, MoreGamesDocument.MaxNameLength)]
    [InlineData("link", 5000, 0)]
    [InlineData("icon", 5000, 0)]
    public void Overlong_fields_are_cut_or_emptied_with_one_line(string field, int length, int kept)
    {
        // Parse is called directly below; the runner is needed for the log that the parser's line
        // ends up in.
        using var r = StartWithServer();
        var big = "https://apps.example/" + new string('a', length);
        var app = field switch
        {
            "name" => new { app_name = new string('A', length), app_short_url = "https://apps.example/1", app_icon_url = "" },
            "link" => new { app_name = "App", app_short_url = big, app_icon_url = "" },
            _ => new { app_name = "App", app_short_url = "https://apps.example/1", app_icon_url = big },
        };
        // The same app is listed twice to show that the log gets one line for the whole document,
        // with a count, and not one for each app.
        var doc = MoreGamesDocument.Parse(System.Text.Json.JsonSerializer.Serialize(new { otherapps = new[] { app, app } }))!;
        var read = doc.otherapps[0];
        var value = field switch { "name" => read.app_name, "link" => read.app_short_url, _ => read.app_icon_url };
        // A long name is cut to MaxNameLength, but a long address is emptied, since a shortened
        // address would lead somewhere else.
        Assert.Equal(kept, value.Length);
        Assert.Single(r.Log.Lines, l => l.Message.Contains("2 apps carry"));
    }

    [Fact]
    public async Task Shipped_icons_fall_back_to_their_packaged_pictures_when_the_address_cannot_be_reached()
    {
        var downloader = new HttpImageDownloader(TimeSpan.FromSeconds(1), packaged: MoreGamesShipped.PackagedIcon);
        var shipped = ShippedFeed();
        Assert.NotEmpty(shipped.otherapps);
        var shippedIcon = await downloader.GetTextureAsync(shipped.otherapps[0].app_icon_url);
        Assert.True(shippedIcon.succeeded);
        // This address answers with a 404 and is not one of the shipped ones, so there is no
        // packaged picture to fall back on.
        var other = await downloader.GetTextureAsync(_server.Url("/nothing.png"));
        Assert.False(other.succeeded);
    }

    /// <summary>The more-games list of the remote document the game ships.</summary>
    private static JSON_DatClass ShippedFeed()
    {
        var remote = new EmbeddedTextResources(typeof(GameContent).Assembly).Load("remote_config");
        Assert.NotNull(remote);
        using var json = System.Text.Json.JsonDocument.Parse(remote!);
        // The list is JSON inside a JSON string, so it is read in two steps: the outer document
        // first, then the text of this property.
        return MoreGamesDocument.Parse(json.RootElement.GetProperty("and_otherapps_1").GetString()!)!;
    }

    [Fact]
    public void The_remote_document_the_game_ships_lists_the_apps_whose_icons_are_packaged()
    {
        // Offline, the panel shows what the shipped remote document lists: every icon there must have its picture.
        var feed = ShippedFeed();
        Assert.NotEmpty(feed.otherapps);
        Assert.All(feed.otherapps, app => Assert.NotNull(MoreGamesShipped.PackagedIcon(app.app_icon_url)));
    }
}

/// <summary>
/// Gives bytes straight to the decoder, with no server and no running game, and checks the reason
/// for each refusal as well as the pixels of a good picture.
/// </summary>
public class PictureDecodingTests
{
    /// <summary>
    /// The 4096 by 1 picture is a valid PNG, so its size alone gets it refused. The last case keeps
    /// the first 60 bytes, enough for the signature and the 25-byte header chunk, but loses the end
    /// of the file, so it fails only in decoding.
    /// </summary>
    public static IEnumerable<object[]> Refused() => new[]
    {
        new object[] { Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00"), "not a PNG or JPEG" },
        new object[] { Encoding.ASCII.GetBytes("<!DOCTYPE html><html></html>"), "not a PNG or JPEG" },
        new object[] { Array.Empty<byte>(), "not a PNG or JPEG" },
        new object[] { LoopbackImageServer.Png(4096, 1, 1, 1, 1), "picture size not accepted" },
        new object[] { LoopbackImageServer.Png(16, 16, 1, 1, 1).Take(60).ToArray(), "could not be decoded" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Only_whole_pngs_and_jpegs_of_a_sane_size_become_textures(byte[] bytes, string reason)
    {
        var result = HttpImageDownloader.Decode(bytes, "test");
        Assert.False(result.succeeded);
        Assert.Contains(reason, result.error);
    }

    [Fact]
    public void A_png_decodes_into_top_down_rgba_pixels()
    {
        var result = HttpImageDownloader.Decode(LoopbackImageServer.Png(3, 2, 200, 100, 50), "test");
        var tex = Assert.IsType<Texture2D>(result.texture);
        Assert.Equal((3, 2), (tex.width, tex.height));
        // The first four bytes are the first pixel in the order red, green, blue, alpha; Png
        // writes each pixel fully opaque, hence the 255.
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, tex.pixels.Take(4).ToArray());
    }
}
