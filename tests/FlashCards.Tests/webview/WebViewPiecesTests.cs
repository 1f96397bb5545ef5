/*
 * Tests the smaller parts around the web views: links in text, animated text, usable screen
 * height, the light web view and the adapter that gives the portal session its view. A test that
 * needs the engine creates its headless host first, then builds the objects under test, posts
 * calls to the main loop and runs frames before it asserts. Where a browser is involved, a
 * scripted one records the addresses and scripts it receives and reports a load or a failure on
 * demand. The light web view tests also use two temporary folders, one for packaged files and one
 * for the copies.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Engine.Web;
using Norvane.WebView.Embedded;
using Norvane.Portal;
using Norvane.WebView.OpenSource;

namespace FlashCards.Tests.WebView;

public class TextLinkClickerTests
{
    [Theory]
    [InlineData("etudiant@univ.fr", true)]
    [InlineData("Prenom.Nom@Univ-Exemple.FR", true)]
    [InlineData("a+b!c#d$e%f&g'h*i/j=k?l^m_n`o{p|q}r~s-t@ex.com", true)]
    [InlineData("\"deux mots\"@ex.com", true)]
    [InlineData("\"a\\\"b\"@ex.com", true)]
    [InlineData("nom@sous_domaine.ex.co.uk", true)]
    [InlineData(".nom@ex.com", false)]
    [InlineData("nom.@ex.com", false)]
    [InlineData("n..om@ex.com", false)]
    [InlineData("nom@-ex.com", false)]
    [InlineData("nom@ex.c0m", false)]
    [InlineData("nom@ex", false)]
    [InlineData("\"a\"b\"@ex.com", false)]
    [InlineData("https://portail.test/aide", false)]
    [InlineData("nom@ex.com.", false)]
    public void An_email_address_is_recognised_by_its_shape(string id, bool isEmail) =>
        Assert.Equal(isEmail, TextLinkClicker.IsEmailAddress(id));

    [Theory]
    [InlineData("etudiant@univ.fr", "mailto:etudiant@univ.fr", null)]
    [InlineData("https://portail.test/aide", null, "https://portail.test/aide")]
    [InlineData("http://portail.test/aide", null, "http://portail.test/aide")]
    [InlineData(".etudiant@univ.fr", null, null)]
    [InlineData("javascript:alert(1)", null, null)]
    [InlineData("file:///etc/passwd", null, null)]
    public void A_clicked_link_opens_in_the_right_place(string id, string? systemUrl, string? webViewUrl)
    {
        var opened = new List<string>();
        // Records the address instead of handing it to the real system.
        using var host = new HeadlessHost(new DeviceSettings { UrlOpener = url => { opened.Add(url); return true; } });
        Log.ConsoleEnabled = false;
        var browser = new ScriptedBrowser();
        // The result is not kept: the clicker is never given a manager and finds it by itself, so
        // one must exist before the click.
        WebViewBuilder.BuildEmbedded(browser);
        var canvas = UIFactory.Canvas("Texte");
        var label = UIFactory.Text(canvas, $"Voir <link=\"{id}\">ici</link>.").At(0, 300, 1080, 200);
        label.GameObject.AddComponent<TextLinkClicker>();
        host.Step();

        // Calls the handler directly with the link id, so finding the link under the pointer is
        // not covered here.
        MainLoop.Post(() => label.GetComponent<TextLinkClicker>()!.OnLinkClicked(id));
        host.RunFrames(3);

        // A null expectation becomes an empty list. Both destinations are checked in each row, so
        // a link opened in two places would fail.
        Assert.Equal(systemUrl == null ? Array.Empty<string>() : new[] { systemUrl }, opened);
        Assert.Equal(webViewUrl == null ? Array.Empty<string>() : new[] { webViewUrl }, browser.LoadedUrls);
    }
}

public class TextAnimationTests
{
    [Fact]
    public void The_text_cycles_through_its_frames()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var label = UIFactory.Text(canvas, "");
        var animation = label.GameObject.AddComponent<TextAnimation>();
        animation.textFrameDuration = 0.5f;
        animation.textFrames = new[] { "un", "deux", "trois" };
        host.Step();

        var seen = new List<string>();
        // Each pass lasts exactly one text frame. Six passes over three texts go round twice,
        // which covers the wrap from "trois" to "un"; the first reading is "un", not the empty
        // starting text.
        for (var i = 0; i < 6; i++)
        {
            host.RunSeconds(0.5);
            seen.Add(label.Text);
        }
        Assert.Equal(new[] { "un", "deux", "trois", "un", "deux", "trois" }, seen);
    }
}

public class NativeKeyboardHelperTests
{
    [Theory]
    [InlineData(540, 960, null, 960)]
    [InlineData(1080, 1920, null, 1920)]
    // a notch band of 60 pixels at the top
    [InlineData(540, 960, "0,60,540,900", 900)]
    public void The_usable_height_leaves_out_the_unsafe_band(int width, int height, string? safe, float expectedPixels)
    {
        using var host = new HeadlessHost(width: width, height: height);
        if (safe != null)
        {
            // Four whole numbers without a decimal part, so parsing does not depend on the
            // machine's culture. In "0,60,540,900" the band of 60 and the height of 900 add up to
            // the 960 pixels of the screen.
            var p = safe.Split(',').Select(float.Parse).ToArray();
            host.Runtime.Screen.SafeArea = new RectF(p[0], p[1], p[2], p[3]);
        }
        var canvas = UIFactory.Canvas();
        // The rows give pixels and the helper returns canvas units, hence the division by the
        // scale factor.
        Assert.Equal(expectedPixels / canvas.ScaleFactor, NativeKeyboardHelper.ScreenHeight(canvas), 3);
        // Holds only while the static keyboard source reports zero, so a test that replaces it has
        // to restore it.
        Assert.Equal(0, NativeKeyboardHelper.GetKeyboardHeight(canvas));
    }
}

public sealed class LightWebViewTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, so files copied by one test cannot satisfy another.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("fc-assets-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("fc-data-").FullName;

    public void Dispose()
    {
        // The host is a local of the test, so it is already disposed when the folders are deleted.
        Directory.Delete(_assets, true);
        Directory.Delete(_data, true);
    }

    [Fact]
    public void A_packaged_page_is_copied_with_its_companions_and_loaded_as_a_file()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "aide"));
        // Each file holds its own extension as text, so a companion copied under the wrong name
        // would show. The blank in the name exercises the encoding of the address.
        foreach (var ext in new[] { ".jpg", ".js", ".html" }) File.WriteAllText(Path.Combine(_assets, "aide", "mode emploi" + ext), ext);
        using var host = new HeadlessHost(new DeviceSettings { AssetsPath = _assets, PersistentDataPath = _data });
        Log.ConsoleEnabled = false;
        var browser = new ScriptedBrowser();
        var manager = WebViewBuilder.BuildLight(browser);
        host.Step();

        MainLoop.Post(() => manager.OpenWebView("aide/mode emploi.html"));
        host.RunFrames(10);

        foreach (var ext in new[] { ".jpg", ".js", ".html" })
            Assert.Equal(ext, File.ReadAllText(Path.Combine(_data, "aide", "mode emploi" + ext)));
        // The copy on disk keeps its blank while the address carries %20: "mode emploi.html" is
        // loaded as "mode%20emploi.html".
        var expected = "file://" + Path.Combine(_data, "aide", "mode emploi.html").Replace(" ", "%20");
        Assert.Equal(new[] { expected }, browser.LoadedUrls);

        browser.FinishLoad(expected);
        host.Step();
        Assert.True(manager.IsInit);
        Assert.True(manager._lightWebView!.Visible);
        Assert.Equal(new[] { WebViewManager_OpenSource.UserAgentScript }, browser.Scripts);
    }

    [Fact]
    public void A_path_that_leaves_the_packaged_files_is_refused()
    {
        using var host = new HeadlessHost(new DeviceSettings { AssetsPath = _assets, PersistentDataPath = _data });
        Log.ConsoleEnabled = false;
        var browser = new ScriptedBrowser();
        var manager = WebViewBuilder.BuildLight(browser);
        host.Step();

        // The path climbs out of the packaged folder. It must be stopped before the browser gets
        // an address, and the user sees the error panel.
        MainLoop.Post(() => manager.OpenWebView("../../etc/passwd.html"));
        host.RunFrames(10);

        Assert.Empty(browser.LoadedUrls);
        Assert.True(manager.IsError);
        Assert.StartsWith(WebViewManager_OpenSource.ErrorTextPrefix, manager._errorMessageText!.Text);
        Assert.True(manager._errorInternetPanel!.ActiveSelf);
    }

    [Fact]
    public void A_web_address_loads_with_its_blanks_encoded_and_a_failure_shows_the_error()
    {
        using var host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        var browser = new ScriptedBrowser();
        var manager = WebViewBuilder.BuildLight(browser);
        host.Step();

        MainLoop.Post(() => manager.OpenWebView("https://portail.test/une page"));
        host.RunFrames(3);
        Assert.Equal(new[] { "https://portail.test/une%20page" }, browser.LoadedUrls);

        // The blanks around the browser's message are deliberate: the text shown is the prefix
        // followed by the trimmed message.
        browser.FailLoad("https://portail.test/une%20page", "  net::ERR_NAME_NOT_RESOLVED ");
        host.Step();
        Assert.Equal(WebViewManager_OpenSource.ErrorTextPrefix + "net::ERR_NAME_NOT_RESOLVED", manager._errorMessageText!.Text);
        Assert.False(manager._lightWebView!.Visible);
        // the error page that follows still runs the user-agent script, and stays hidden
        browser.FinishLoad("chrome-error://chromewebdata/");
        host.Step();
        Assert.Equal(new[] { WebViewManager_OpenSource.UserAgentScript }, browser.Scripts);
        Assert.False(manager._lightWebView.Visible);
        // A finished load that follows a failure does not count as a successful start.
        Assert.False(manager.IsInit);
    }
}

public class WebViewManagerPortalViewTests
{
    [Fact]
    public void The_portal_session_sees_messages_with_their_origin_and_the_close()
    {
        using var host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        var browser = new ScriptedBrowser();
        var manager = WebViewBuilder.BuildEmbedded(browser);
        using var view = new WebViewManagerPortalView(manager);
        var messages = new List<BrowserMessage>();
        var closed = 0;
        view.MessageReceived += messages.Add;
        view.Closed += () => closed++;
        host.Step();

        MainLoop.Post(() => _ = view.OpenUrl("https://portail.test/v2/api/oauthFromApp", true, 0.3f));
        host.RunFrames(3);
        Assert.Equal(new[] { "https://portail.test/v2/api/oauthFromApp" }, browser.LoadedUrls);
        Assert.Equal(0.3f, manager.CanvasWebView!.Resolution);

        // The message is sent before the close is posted and no frame runs in between, so it must
        // still arrive although the view closes in the same run.
        browser.SendFromPage("{\"authCode\":\"x\"}", "https://portail.test");
        MainLoop.Post(() => _ = view.Close());
        host.RunFrames(3);
        // Compares by value, so both the text and the origin have to match.
        Assert.Equal(new[] { new BrowserMessage("{\"authCode\":\"x\"}", "https://portail.test") }, messages);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The manager's message event is static, so a view bound to a destroyed manager could still
    /// hear the next one. It has to tell that the message is not from its own manager.
    /// </summary>
    [Fact]
    public void A_view_whose_manager_is_gone_forwards_nothing_from_a_later_manager()
    {
        using var host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        var first = WebViewBuilder.BuildEmbedded(new ScriptedBrowser());
        using var stale = new WebViewManagerPortalView(first);
        var staleMessages = 0;
        stale.MessageReceived += _ => staleMessages++;
        host.Step();
        GameObject.Destroy(first.GameObject);
        // Gives the destruction a frame to take effect before the second manager is built.
        host.Step();

        var browser = new ScriptedBrowser();
        var second = WebViewBuilder.BuildEmbedded(browser);
        using var live = new WebViewManagerPortalView(second);
        var liveMessages = new List<BrowserMessage>();
        live.MessageReceived += liveMessages.Add;
        host.Step();
        MainLoop.Post(() => _ = live.OpenUrl("https://portail.test/v2/api/oauthFromApp"));
        host.RunFrames(3);
        browser.SendFromPage("{\"authCode\":\"y\"}", "https://portail.test");
        host.RunFrames(3);

        // Shows that the message really went out, so the zero below means it was held back and not
        // that nothing was sent.
        Assert.Single(liveMessages);
        Assert.Equal(0, staleMessages);
    }
}
