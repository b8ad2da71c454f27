/*
 * Tests what reaches beyond the game itself: fetching the advert interval over HTTP, the rate
 * prompt and its link, the banner on the menu, and the sharing of a picture. ConfigServer gives
 * each request path its own good, broken, slow or redirected answer, and Fetch passes one through
 * HttpText.Get and KZAD.StoreInterval, then reads back the interval in force. The prompt and
 * banner tests run the whole scene through AdFixture, while the sharing tests use a bare
 * SceneFixture with a backend that only counts texts. Prefs is static, so a test that gives it a
 * store of its own has to detach it again.
 */
using System.Net;
using System.Text;
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Services;
using Lineforce.Tests.Render;

namespace Lineforce.Tests.Adverts;

/// <summary>A real HTTP server on a free localhost port, answering each path its own way.</summary>
sealed class ConfigServer : IDisposable
{
    /// <summary>
    /// Not readonly, because a failed start puts a new listener in its place.
    /// </summary>
    HttpListener listener = new();
    readonly CancellationTokenSource stop = new();

    public ConfigServer()
    {
        // A listener that fails to start disposes itself, so every attempt takes a new one; the port is one the
        // system just handed out, tried again if another test took it in between.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            // Attempts 0 to 19 are retried with a new listener. On attempt 20 the filter on the
            // catch is false, so the failure reaches the test.
            try
            {
                listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20) { listener = new HttpListener(); }
        }
        // Started after the loop, so Serve sees only the listener that did start. Nobody awaits
        // it; it ends when Dispose closes the listener.
        _ = Task.Run(Serve);
    }

    public int Port { get; private set; }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The probe lets go of it before
    /// returning, so the port can be taken again before the caller binds it, which is why the
    /// constructor retries.
    /// </summary>
    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>
    /// Gives each request its own task, so a slow answer does not hold up the next one. Closing the
    /// listener makes the pending GetContextAsync throw, and that ends the loop.
    /// </summary>
    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(c));
        }
    }

    async Task Answer(HttpListenerContext c)
    {
        try
        {
            // AbsolutePath keeps its percent escapes, which is why the timeshow branch unescapes
            // its value.
            string path = c.Request.Url!.AbsolutePath.Trim('/');
            // Sends nothing until Dispose cancels the wait, so only the client's own timeout can
            // end this download. The cancelled wait throws, and the catch below takes it.
            if (path == "slow") { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            if (path == "tofile")
            {
                c.Response.StatusCode = 302;
                c.Response.RedirectLocation = "file:///etc/passwd";
                c.Response.Close();
                return;
            }
            if (path.StartsWith("timeshow=", StringComparison.Ordinal))
            {
                // The member's raw JSON after the "=": a number, a text, an array; "none" leaves it out.
                string raw = Uri.UnescapeDataString(path["timeshow=".Length..]);
                // The value goes in without added quotes, so the test chooses its JSON type: 10
                // gives a number, "120" with its quotes gives a text, and [30] gives an array.
                byte[] answer = Encoding.UTF8.GetBytes(raw == "none" ? "{\"other\": 1}" : "{\"timeshow\": " + raw + "}");
                await c.Response.OutputStream.WriteAsync(answer);
                c.Response.Close();
                return;
            }
            byte[] body = path switch
            {
                "good" => Encoding.UTF8.GetBytes("{\"timeshow\": 90}"),
                "empty" => [],
                "malformed" => Encoding.UTF8.GetBytes("{\"timeshow\": 9"),
                "text" => Encoding.UTF8.GetBytes("{\"timeshow\": \"soon\"}"),
                "huge" => Encoding.UTF8.GetBytes("{\"timeshow\": 30, \"pad\": \"" + new string('x', 100_000) + "\"}"),
                _ => Encoding.UTF8.GetBytes("missing"),
            };
            // A path missing from this list gets a 404 with its body, so a new good path has to be
            // added both here and in the switch above. The status must be set before the first
            // write, because the headers go out with it.
            if (path is not ("good" or "empty" or "malformed" or "text" or "huge")) c.Response.StatusCode = 404;
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
        catch (Exception) { /* the client went away */ }
    }

    /// <summary>
    /// Cancelling releases a slow answer still waiting, and closing the listener makes Serve
    /// return.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}

public class RemoteTimingTests
{
    /// <summary>
    /// Downloads the url, hands the text to StoreInterval and returns the interval then in force. A
    /// null stored value leaves the new store without an interval, so the default can show; a null
    /// timeout leaves the choice to HttpText.Get.
    /// </summary>
    static float Fetch(string url, float? stored, TimeSpan? timeout = null)
    {
        using var scene = new SceneFixture();
        // A folder named by a new Guid gives each call an empty store, whatever other tests have
        // left behind.
        using var store = KeyValueStore.Open(Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"), "s.db"));
        // From here on the static Prefs uses this store. The finally detaches it before the using
        // declaration closes the store, so nothing later reads from a closed one.
        Prefs.Use(store);
        try
        {
            if (stored is float s) KZAD.TimeShowAd = s;
            var download = HttpText.Get(url, timeout);
            // Polled from the loop as the game does; the download itself runs elsewhere.
            // The cap only keeps a broken run from hanging; the timeouts are far shorter.
            Assert.True(SpinWait.SpinUntil(() => { scene.Frames(1); return download.IsDone; }, TimeSpan.FromSeconds(30)));
            // The text is passed on whether or not the download succeeded, so a failure too must
            // leave the stored interval as it was.
            KZAD.StoreInterval(download.Text);
            return KZAD.TimeShowAd;
        }
        finally { Prefs.Use(null); }
    }

    /// <summary>
    /// Where 45 is stored, it is also the expected result, so a kept value is told from a fetched
    /// one. The huge answer carries a valid 30: without the size cap the result would be 30 and not
    /// 45.
    /// </summary>
    [Theory]
    [InlineData("good", null, 90f)]          // the interval is stored
    [InlineData("empty", 45f, 45f)]          // "" leaves it
    [InlineData("malformed", 45f, 45f)]      // a broken answer changes nothing
    [InlineData("text", 45f, 45f)]           // no number: kept
    [InlineData("huge", 45f, 45f)]           // over the size cap: a failed download
    [InlineData("missing", 45f, 45f)]        // an error status: a failed download
    [InlineData("slow", 45f, 45f)]           // no answer within the timeout
    [InlineData(null, null, 60f)]            // nothing stored, nothing fetched: 60
    public void The_interval_follows_the_answer(string? path, float? stored, float expected)
    {
        using var server = new ConfigServer();
        // The slow path gets only 200 ms, to keep the test short. The others get 5 seconds, so
        // that a busy machine does not turn a good answer into a timeout.
        float got = path == null ? Fetch("", stored) : Fetch(server.Url(path), stored, TimeSpan.FromMilliseconds(path == "slow" ? 200 : 5000));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a link")]
    public void Only_http_and_https_are_fetched(string url)
    {
        var d = HttpText.Get(url);
        // Done as soon as Get returns, with no frame run and no waiting, so the link is refused
        // before a download starts.
        Assert.True(d.IsDone);
        Assert.Equal("", d.Text);
        Assert.NotNull(d.Error);
    }

    /// <summary>
    /// The refused 5 and 90000 lie just outside the 10 and 86400 that the next test accepts. 1e30
    /// still fits a float and is merely too large, while 1e44 is past a float's largest value,
    /// about 3.4e38. NaN makes every less-than or greater-than comparison false, so a check that
    /// only looks for too small or too large would let it through.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("5")]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("1e44")]
    [InlineData("1e30")]
    [InlineData("90000")]
    [InlineData("[30]")]
    [InlineData("none")]
    public void An_interval_out_of_reason_keeps_the_stored_one_with_a_warning(string raw)
    {
        using var server = new ConfigServer();
        using var log = new Lineforce.Tests.Store.LogCapture("\"timeshow\" is");
        Assert.Equal(45f, Fetch(server.Url("timeshow=" + Uri.EscapeDataString(raw)), stored: 45f));
        // Exactly one line must name the kept value, so neither silence nor a repeated warning
        // passes.
        Assert.Single(log.Lines, l => l.Contains("interval stays 45", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both ends of the range count as within it, and a number sent as text is read as a number.
    /// The stored 45 differs from each expected value, so an ignored answer fails.
    /// </summary>
    [Theory]
    [InlineData("10", 10f)]
    [InlineData("86400", 86400f)]
    [InlineData("\"120\"", 120f)]
    public void An_interval_within_reason_is_stored(string raw, float expected)
    {
        using var server = new ConfigServer();
        Assert.Equal(expected, Fetch(server.Url("timeshow=" + Uri.EscapeDataString(raw)), stored: 45f));
    }

    [Fact]
    public void A_stored_interval_out_of_reason_reads_as_the_default()
    {
        using var store = new Lineforce.Tests.Store.TempStore();
        // Written straight to the store, past StoreInterval and its check, so this tests the check
        // made on reading.
        Prefs.SetFloat(StoreKeys.TimeShowAd, 0f);
        Assert.Equal(60f, KZAD.TimeShowAd);
        Prefs.SetFloat(StoreKeys.TimeShowAd, 1e30f);
        Assert.Equal(60f, KZAD.TimeShowAd);
    }

    [Fact]
    public void A_redirect_to_a_file_link_ends_the_download_with_a_reason()
    {
        using var server = new ConfigServer();
        var d = HttpText.Get(server.Url("tofile"));
        // No scene runs here, so the download has to finish without frames to drive it.
        Assert.True(SpinWait.SpinUntil(() => d.IsDone, TimeSpan.FromSeconds(10)), "the download never finished");
        Assert.Equal("", d.Text);
        Assert.NotNull(d.Error);
    }

    [Fact]
    public void The_closed_flags_raise_their_events_in_the_next_frame_not_in_the_callback()
    {
        using var scene = new SceneFixture();
        var kz = new GameObject("KZ").AddComponent<KZAD>();
        int completed = 0, failed = 0, closed = 0;
        (kz.onRewardCompleted, kz.onRewardFailed, kz.onIntersitialClosed) = (() => completed++, () => failed++, () => closed++);
        scene.Frames(1);
        // This flag decides what the closed video reports. Set, the next frame raises the
        // completed event and uses the flag up, so the second close below, with no new reward,
        // raises the failed one.
        kz.rewardDone = true;
        kz.RewardBasedVideo_OnAdClosed(null, EventArgs.Empty);
        kz.Interstitial_OnAdClosed(null, EventArgs.Empty);
        Assert.Equal((0, 0, 0), (completed, failed, closed));
        scene.Frames(1);
        Assert.Equal((1, 0, 1), (completed, failed, closed));
        kz.RewardBasedVideo_OnAdClosed(null, EventArgs.Empty);
        scene.Frames(1);
        Assert.Equal((1, 1, 1), (completed, failed, closed));
    }
}

public class RateAndShareTests
{
    [Fact]
    public void The_rate_prompt_waits_for_the_third_menu_then_every_second_and_never_after_rating()
    {
        using var f = new AdFixture();
        var menu = f.Game.menuUI!;
        var prompt = f.Match.Engine.FindObjectOfType<RateUsSelection>(includeInactive: true)!.RateusObj!;
        var shown = new List<bool>();
        // The scene's own start was the first; each return to the menu is one more.
        shown.Add(prompt.ActiveSelf);
        // Left unanswered, a prompt goes with the visit and waits for its turn.
        for (int i = 0; i < 5; i++)
        {
            menu.Hide();
            f.Frames(1);
            menu.Show();
            f.Frames(1);
            shown.Add(prompt.ActiveSelf);
        }
        // Six visits: the start and five returns. The prompt is up on the third and the fifth and
        // gone on those between, though nobody has answered it.
        Assert.Equal([false, false, true, false, true, false], shown);
        f.Match.Engine.FindObjectOfType<RateUsSelection>()!.Rate();
        Assert.Equal(1, Prefs.GetInt(StoreKeys.RateUs, 0));
        // These are visits seven to ten. Without the rating the prompt would be due on the seventh
        // and the ninth, so four returns are enough to show that it stays away.
        for (int i = 0; i < 4; i++)
        {
            menu.Hide();
            f.Frames(1);
            menu.Show();
            f.Frames(1);
            Assert.False(prompt.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(Key.Escape, 0)]
    [InlineData(Key.L, 0)]
    [InlineData(Key.Enter, 1)]
    public void The_rate_prompt_takes_the_keys_until_answered_and_a_rating_anywhere_stops_the_results_card(Key key, int rated)
    {
        using var f = new AdFixture();
        var g = f.Game;
        var menu = g.menuUI!;
        var prompt = f.Match.Engine.FindObjectOfType<RateUsSelection>(includeInactive: true)!.RateusObj!;
        f.Seconds(1f);
        // Switched on by hand, because the first visit to the menu does not bring the prompt up.
        prompt.SetActive(true);
        f.Frames(1);
        Input.TapKey(Key.Space); // play, under a question: nothing
        f.Frames(2);
        Assert.False(g.inGameplay);
        Input.TapKey(key);
        f.Frames(2);
        Assert.False(prompt.ActiveSelf);
        Assert.False(g.inGameplay); // the key that answered is not also the menu's
        Assert.False(menu.smallButtons!.ExistPanel!.ActiveSelf); // nor Esc the quit question
        Assert.Equal(rated, Prefs.GetInt(StoreKeys.RateUs, 0));
        // With the prompt answered the keys are the menu's again, so Enter now starts a match.
        Input.TapKey(Key.Enter);
        f.Frames(1);
        Assert.True(g.inGameplay);
        if (g.ingameUI!.WaitingForStart) g.ingameUI.StartPlayGame();
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
        g.players[0]!.characterHealth!.TakeDamage(1000f, g.players[1], false);
        Assert.True(f.RunUntil(() => g.watchToContinue!.shown, 1f));
        g.watchToContinue!.NoThanks();
        Assert.True(f.RunUntil(() => g.ingameUI.postGame, 4f));
        // The result's own rating card follows the same stored answer: after Enter on the prompt
        // it stays hidden, after Esc or L it still shows.
        Assert.Equal(rated == 0, g.ingameUI.RateDialog!.ActiveSelf);
    }

    [Fact]
    public void The_rate_prompt_steps_aside_for_a_panel_and_comes_back_after_it()
    {
        using var f = new AdFixture();
        var menu = f.Game.menuUI!;
        var prompt = f.Match.Engine.FindObjectOfType<RateUsSelection>(includeInactive: true)!.RateusObj!;
        prompt.SetActive(true);
        menu.ShowDailyMission();
        f.Frames(2);
        // ActiveInHierarchy is also false when only a parent is switched off, so the check holds
        // whichever way the prompt is hidden.
        Assert.False(prompt.ActiveInHierarchy); // not over the missions panel
        // This Esc must close the missions panel and not count as the answer to the hidden prompt,
        // which is why the prompt is expected back.
        Input.TapKey(Key.Escape);
        f.Frames(2);
        Assert.True(prompt.ActiveInHierarchy);
        Assert.Equal(0, Prefs.GetInt(StoreKeys.RateUs, 0));
    }

    [Fact]
    public void The_banner_shows_on_the_bare_menu_only()
    {
        using var f = new AdFixture();
        var menu = f.Game.menuUI!;
        f.Frames(2);
        var banner = AdmobIntilization.bannerView!;
        Assert.True(banner.Visible);
        menu.smallButtons!.ExitPanelOpen();
        f.Frames(2);
        Assert.False(banner.Visible); // not over the quit question's dimming
        menu.smallButtons.ClosePanel();
        f.Frames(2);
        Assert.True(banner.Visible);
        f.StartMatch();
        Assert.False(banner.Visible);
    }

    /// <summary>Draws nothing, but its capture tells how much was drawn before it was taken.</summary>
    sealed class CountingBackend : IRenderBackend
    {
        /// <summary>
        /// Texts drawn since BeginFrame. Shapes are not counted, as the picture test looks for a
        /// label.
        /// </summary>
        int texts;
        /// <summary>
        /// False, although nothing reaches a screen, so the render system has no ground to leave
        /// out the calls being counted.
        /// </summary>
        public bool DrawsNothing => false;
        public void BeginFrame() => texts = 0;
        public void BeginWorld(Color background, bool blur) { }
        public void EndWorld() { }
        public void DrawLine(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float width, Color color) { }
        public void DrawTaperedLine(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float wa, float wb, Color ca, Color cb, bool round) { }
        public void DrawCircle(System.Numerics.Vector2 c, float r, Color color) { }
        public void DrawCircleOutline(System.Numerics.Vector2 c, float r, float t, Color color) { }
        public void DrawRectangle(System.Numerics.Vector2 c, System.Numerics.Vector2 s, float rot, Color color) { }
        public void DrawRoundedRectangle(System.Numerics.Vector2 tl, System.Numerics.Vector2 s, float r, Color color) { }
        public void DrawPolygon(ReadOnlySpan<System.Numerics.Vector2> p, Color color) { }
        public void DrawPolyline(ReadOnlySpan<System.Numerics.Vector2> p, bool closed, float w, Color color) { }
        public void DrawText(string text, System.Numerics.Vector2 tl, float size, Color color) => texts++;
        public void LoadFont(string path) { }
        /// <summary>
        /// Half the font size for each character: "Level 3" at size 20 measures 7 × 20 / 2 = 70
        /// wide.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        /// <summary>
        /// A single pixel whose red value is the number of texts drawn so far. The cap keeps the
        /// cast to a byte from wrapping: 300 texts give 255 and not 44.
        /// </summary>
        public CapturedFrame Capture() => new(1, 1, [(byte)Math.Min(255, texts), 0, 0]);
        public void EndFrame() { }
    }

    [Fact]
    public void The_shared_picture_is_the_frame_as_drawn_with_the_interface_and_a_dated_copy_is_kept()
    {
        using var scene = new SceneFixture();
        scene.Engine.AddSystem(new RenderSystem(new CountingBackend()));
        var canvas = Lineforce.Platform.UI.Ui.Canvas("HUD");
        Lineforce.Platform.UI.Ui.Label(canvas.GameObject, "Level 3", new(200, 40), new(200, 40));
        var share = new GameObject("Share").AddComponent<KZSO>();
        // A temporary folder, so the test leaves nothing in the user's own pictures.
        share.picturesFolder = Directory.CreateTempSubdirectory("lineforce-pictures-").FullName;
        scene.Frames(1);
        share.Share();
        scene.Frames(1);
        // The paths are read only after this: the picture is taken from a presented frame, so
        // Share, a frame and Present have to come in this order.
        scene.Engine.GetSystem<RenderSystem>()!.Present();
        Assert.Equal(Path.Combine(AppPaths.TempCacheFolder, KZSO.SharedFileName), share.lastShared);
        var png = File.ReadAllBytes(share.lastShared!);
        var copy = File.ReadAllBytes(share.lastCopy!);
        Assert.Equal(png, copy);
        Assert.StartsWith(share.picturesFolder, share.lastCopy);
        var (w, h, rgb, _) = PngReader.Read(png);
        // One pixel is the size CountingBackend captures, so the file holds its frame and not some
        // other picture.
        Assert.Equal((1, 1), (w, h));
        Assert.True(rgb[0] >= 1); // the label was drawn before the capture
        Directory.Delete(share.picturesFolder, recursive: true);
    }

    /// <summary>Shares once with the cache folder set up as <paramref name="trap"/>; the player's own file beside it must stay.</summary>
    [Theory]
    [InlineData("a link in the folder", true)]
    [InlineData("the folder is a link", false)]
    [InlineData("the folder is open to all", false)]
    [InlineData("the folder is another user's", false)]
    [InlineData("the folder cannot be made", false)]
    public void Sharing_never_writes_through_a_trap_in_the_cache_folder_and_still_keeps_the_copy(string trap, bool shares)
    {
        // The cases need Unix file modes and owners, so elsewhere the test returns and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        string root = Directory.CreateTempSubdirectory("lineforce-share-").FullName;
        try
        {
            string cache = Path.Combine(root, "cache"), notes = Path.Combine(root, "notes.txt"), elsewhere = Path.Combine(root, "elsewhere");
            File.WriteAllText(notes, "my notes");
            Directory.CreateDirectory(elsewhere);
            switch (trap)
            {
                case "a link in the folder":
                    // Open to the owner alone, so the folder itself is acceptable and the link
                    // inside it is the only trap. Sharing is therefore expected to work here.
                    Directory.CreateDirectory(cache, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    File.CreateSymbolicLink(Path.Combine(cache, KZSO.SharedFileName), notes);
                    break;
                case "the folder is a link": Directory.CreateSymbolicLink(cache, elsewhere); break;
                case "the folder is open to all":
                    Directory.CreateDirectory(cache);
                    // Set in a second step, because the process's umask can strip bits from a mode
                    // given when the folder is created.
                    File.SetUnixFileMode(cache, (UnixFileMode)0x1FF); // 0777
                    break;
                case "the folder is another user's":
                    if (!Lineforce.Tests.Boot.GameProcess.IsRoot) return; // only root can give a folder away
                    Directory.CreateDirectory(cache);
                    // Any id but the test's own would do; the test runs as root here, whose id is
                    // 0.
                    Assert.True(Lineforce.Tests.Boot.GameProcess.Tool("chown", "54321", cache));
                    break;
                default: cache = Path.Combine(notes, "cache"); break; // under a file: no folder can be made there
            }
            using var scene = new SceneFixture();
            scene.Engine.AddSystem(new RenderSystem(new CountingBackend()));
            using var toasts = new Lineforce.Tests.Store.LogCapture("toast:");
            var share = new GameObject("Share").AddComponent<KZSO>();
            share.cacheFolder = cache;
            share.picturesFolder = Path.Combine(root, "Pictures");
            scene.Frames(1);
            share.Share();
            scene.Frames(1);
            scene.Engine.GetSystem<RenderSystem>()!.Present();

            // In the first case the link in the cache folder points at these notes, so a write
            // that followed it would have replaced their text.
            Assert.Equal("my notes", File.ReadAllText(notes));
            // The target of the linked folder: a file here would mean that the share went through
            // the link.
            Assert.Empty(Directory.GetFiles(elsewhere));
            // A refused cache folder leaves lastShared null, while the checks below expect the
            // copy in Pictures in every case.
            Assert.Equal(shares, share.lastShared != null);
            // Looks at the entry itself and not at what it points to, so this passes only if a
            // real file has taken the link's place.
            if (shares) Assert.Equal(FileKind.Regular, FileFacts.Of(share.lastShared!, followLinks: false).Kind);
            Assert.NotNull(share.lastCopy);
            Assert.Equal(share.picturesFolder, Path.GetDirectoryName(share.lastCopy));
            // The texts may not be loaded in this test: the key stands for the message then.
            Assert.Contains(toasts.Lines, l => l.Contains("share.saved", StringComparison.Ordinal) || l.Contains(share.lastCopy!, StringComparison.Ordinal));
            // A leftover here would be a copy whose writing was never completed.
            Assert.Empty(Directory.GetFiles(share.picturesFolder, "*.partial"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Theory]
    [InlineData("/home/p/Bilder", "/home/p/Bilder")]
    [InlineData("relative", "/home/p/Pictures")]
    [InlineData(null, "/home/p/Pictures")]
    public void Pictures_go_to_the_xdg_folder_or_home_pictures(string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Resolve gets the environment as a function, so the test supplies the variable without
        // changing the process's own. A relative path is treated like a missing one, and both fall
        // back to Pictures in the home folder.
        Assert.Equal(expected, Pictures.Resolve(k => k == "XDG_PICTURES_DIR" ? xdg : null, "/home/p"));
    }

    [Fact]
    public void The_rate_link_is_the_store_details_page_of_the_game()
    {
        // The id at the end comes from AppInfo.Identifier, so a change of the identifier fails
        // here before the link leads to another page.
        Assert.Equal("https://store.example.com/store/apps/details?id=lineforce", AdsIds.RateLink("https://store.example.com", AppInfo.Identifier));
    }
}
