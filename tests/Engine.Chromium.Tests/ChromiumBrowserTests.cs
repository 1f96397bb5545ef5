/*
 * Checks the browser end to end: loading reports, messages, input, frames, headers and inline
 * HTML. Each test creates its own BrowserFixture, registers pages on its loopback site, and then
 * waits for events, messages, focus reports or frames. Pages answer through appBridge.postMessage,
 * so what a page saw comes back as text that can be compared. Checks that something did not happen
 * first run extra frames where a late report could otherwise be missed.
 */
using Engine.Web;

namespace Engine.Chromium.Tests;

public class ChromiumBrowserTests
{
    /// <summary>
    /// The tests click by coordinates, so the layout matters: the field starts at (10,10) and is
    /// about 300 by 40, the box covers x 10 to 210 and y 100 to 200, and (350,250) hits neither.
    /// 'ready' is posted last, once the listeners are attached, so a test that has seen it can send
    /// input.
    /// </summary>
    private const string InteractivePage = """
        <!doctype html><html><head><meta charset="utf-8"></head><body style="margin:0;background:#fff">
        <input id="field" style="position:absolute;left:10px;top:10px;width:300px;height:40px">
        <div id="box" style="position:absolute;left:10px;top:100px;width:200px;height:100px;background:#0a0"></div>
        <script>
          document.getElementById('box').addEventListener('click', e => appBridge.postMessage('click ' + e.clientX + ',' + e.clientY));
          document.getElementById('field').addEventListener('input', e => appBridge.postMessage('value ' + e.target.value));
          document.getElementById('field').addEventListener('keydown', e => { if (e.key === 'Enter') appBridge.postMessage('enter ' + e.target.value); });
          window.addEventListener('message', e => appBridge.postMessage('echo ' + e.data));
          appBridge.postMessage('ready');
        </script></body></html>
        """;

    [Fact]
    public void Loading_is_reported_while_the_page_is_still_on_its_way()
    {
        using var f = new BrowserFixture();
        var release = new TaskCompletionSource();
        f.Site.Page("/slow", async _ =>
        {
            // The answer is held back until the test completes release, which keeps the load
            // pending for as long as the checks need.
            await release.Task;
            return "<p>enfin</p>";
        });
        var url = f.Site.Url("/slow");
        // LoadUrl is called directly because Load would wait for an end that cannot come before
        // release is set.
        f.Browser.LoadUrl(url);

        Assert.True(f.Until(() => f.Events.Contains("started " + url)));
        // Thirty more frames give a premature "finished" the time to show up before its absence is
        // checked.
        f.Host.RunFrames(30);
        Assert.DoesNotContain("finished " + url, f.Events);

        release.SetResult();
        Assert.True(f.Until(() => f.Finished(url)));
        Assert.Contains("address " + url, f.Events);
        Assert.Equal(url, f.Browser.CurrentUrl);
    }

    [Fact]
    public void Messages_go_both_ways_and_carry_the_sender_origin()
    {
        using var f = new BrowserFixture();
        f.Site.Page("/page", InteractivePage);
        f.Load(f.Site.Url("/page"));

        var ready = f.WaitMessage(m => m.Text == "ready");
        Assert.Equal(f.Site.Origin, ready.Origin);

        // quotes and line breaks must reach the page as they are
        const string sent = "{\"authCode\":\"a'b\\\"c\"}\nfin";
        f.Browser.PostMessage(sent);
        // The page's message listener puts 'echo ' before the data it got, so equality proves the
        // text survived both directions unchanged.
        Assert.Equal("echo " + sent, f.WaitMessage(m => m.Text.StartsWith("echo ", StringComparison.Ordinal)).Text);

        // a script run in the page answers through the same bridge
        f.Browser.RunScript("appBridge.postMessage('agent ' + navigator.userAgent)");
        Assert.Contains("Chrome/", f.WaitMessage(m => m.Text.StartsWith("agent ", StringComparison.Ordinal)).Text);
    }

    [Fact]
    public void A_frame_of_another_origin_is_reported_with_its_own_origin()
    {
        using var f = new BrowserFixture();
        // A second site listens on its own port, and a different port is enough to make a
        // different origin on the same host.
        using var other = new LoopbackSite();
        other.Page("/inner", "<script>appBridge.postMessage('from inner')</script>");
        f.Site.Page("/outer", $"<iframe src=\"{other.Url("/inner")}\"></iframe>");
        f.Load(f.Site.Url("/outer"));

        var message = f.WaitMessage(m => m.Text == "from inner");
        Assert.Equal(other.Origin, message.Origin);
    }

    [Fact]
    public void Clicks_typed_text_and_keys_reach_the_page()
    {
        using var f = new BrowserFixture();
        f.Site.Page("/page", InteractivePage);
        f.Load(f.Site.Url("/page"));
        f.WaitMessage(m => m.Text == "ready");

        f.Browser.SendPointer(BrowserPointerAction.Move, 50, 150);
        f.Browser.SendPointer(BrowserPointerAction.Down, 50, 150);
        f.Browser.SendPointer(BrowserPointerAction.Up, 50, 150);
        // The point (50,150) lies inside the box, and the page reports clientX and clientY, so
        // equality shows that pointer positions arrive as CSS pixels without an offset.
        Assert.Equal("click 50,150", f.WaitMessage(m => m.Text.StartsWith("click", StringComparison.Ordinal)).Text);

        f.Browser.SendPointer(BrowserPointerAction.Down, 60, 30);
        f.Browser.SendPointer(BrowserPointerAction.Up, 60, 30);
        // Typed text goes to the focused element, so the test waits for the focus report before
        // sending any.
        Assert.True(f.Until(() => f.Focus.Contains(FocusedFieldKind.Text)), "focus on the text field was not reported");

        f.Browser.SendText("élèves");
        f.WaitMessage(m => m.Text == "value élèves");
        // Each step waits for the page's answer before the next: Backspace turns "élèves" into
        // "élève", and Enter then reports that value as it stands.
        f.Browser.SendKey(Key.Backspace);
        f.WaitMessage(m => m.Text == "value élève");
        f.Browser.SendKey(Key.Enter);
        f.WaitMessage(m => m.Text == "enter élève");

        // clicking outside the field leaves no text field focused
        f.Browser.SendPointer(BrowserPointerAction.Down, 350, 250);
        f.Browser.SendPointer(BrowserPointerAction.Up, 350, 250);
        // The Text report from the earlier click stays in the list, so only the last entry tells
        // the present focus; the count guards the index while the list is empty.
        Assert.True(f.Until(() => f.Focus.Count > 0 && f.Focus[^1] == FocusedFieldKind.None));
    }

    public static TheoryData<string> FailingPages => new()
    {
        "direct",      // the application asks for an address nobody answers
        "redirected",  // the page itself goes to such an address
    };

    [Theory]
    [MemberData(nameof(FailingPages))]
    public void A_page_that_cannot_load_fails_without_showing_the_browser_error_page(string how)
    {
        using var f = new BrowserFixture();
        // The port was free a moment ago and has no listener, so the connection is refused instead
        // of left waiting.
        var dead = $"http://127.0.0.1:{LoopbackSite.FreePort()}/nulle-part";
        if (how == "direct")
        {
            f.Browser.LoadUrl(dead);
        }
        else
        {
            f.Site.Page("/go", $"<script>location.href = '{dead}';</script>");
            // Here the first address is served normally and its script causes the failure, so the
            // expected failure names the dead address and not /go.
            f.Browser.LoadUrl(f.Site.Url("/go"));
        }

        Assert.True(f.Until(() => f.Events.Any(e => e.StartsWith("failed ", StringComparison.Ordinal))), string.Join(" | ", f.Events));
        // Sixty more frames let a second failure or an event from the error page arrive before the
        // list is checked for exactly one.
        f.Host.RunFrames(60);
        var failures = f.Events.Where(e => e.StartsWith("failed ", StringComparison.Ordinal)).ToList();
        Assert.Single(failures);
        Assert.StartsWith("failed " + dead, failures[0]);
        Assert.DoesNotContain(f.Events, e => e.Contains("chrome-error", StringComparison.Ordinal));
        Assert.DoesNotContain("finished " + dead, f.Events);
        if (how == "direct") Assert.Contains("net::ERR_CONNECTION_REFUSED", failures[0]);
        // nothing says the page is loading again once it failed
        Assert.True(f.Events.FindLastIndex(e => e.StartsWith("started ", StringComparison.Ordinal)) < f.Events.IndexOf(failures[0]), string.Join(" | ", f.Events));

        // and the next page loads normally
        f.Site.Page("/ok", "<p>ok</p>");
        f.Load(f.Site.Url("/ok"));
        Assert.True(f.Finished(f.Site.Url("/ok")));
    }

    [Fact]
    public void A_hidden_browser_still_loads_and_streams_frames_of_its_viewport()
    {
        using var f = new BrowserFixture();
        f.Browser.Visible = false;
        // The scale of 1.5 tells the two units apart: a frame in device pixels would be 480 by
        // 300, while the check below wants 320 by 200.
        f.Browser.SetViewport(320, 200, 1.5f);
        f.Site.Page("/green", "<body style='margin:0;background:rgb(0,200,0)'></body>");
        f.Load(f.Site.Url("/green"));

        BrowserFrame? frame = null;
        Assert.True(f.Until(() =>
        {
            var taken = f.Browser.TakeFrame();
            // TakeFrame may have nothing to give, so the last frame is kept; looping on the colour
            // skips frames taken before the page was painted.
            if (taken != null) frame = taken;
            return frame != null && IsGreen(frame);
        }), "no green frame");
        // the stream comes at the viewport's size in CSS pixels
        Assert.Equal((320, 200), (frame!.Width, frame.Height));
        // Four bytes per pixel with no padding between rows: 320 * 200 * 4 = 256000.
        Assert.Equal(frame.Width * frame.Height * 4, frame.Rgba.Length);
    }

    private static bool IsGreen(BrowserFrame frame)
    {
        // Index of the centre pixel's first byte: at 320 by 200 it is (100 * 320 + 160) * 4 =
        // 128640. The limits leave room around the page's rgb(0,200,0), so small colour shifts
        // still pass.
        var middle = (frame.Height / 2 * frame.Width + frame.Width / 2) * 4;
        return frame.Rgba[middle] < 40 && frame.Rgba[middle + 1] > 160 && frame.Rgba[middle + 2] < 40;
    }

    [Fact]
    public void Extra_headers_go_with_the_page_request_only()
    {
        using var f = new BrowserFixture();
        f.Site.Page("/with-headers", "<img src='/picture'>");
        f.Site.Page("/picture", "");
        var url = f.Site.Url("/with-headers");
        f.Browser.LoadUrl(url, new Dictionary<string, string> { ["X-Jeton-Essai"] = "abc" });
        // Both conditions are needed: the lookups below use First, which throws if the picture was
        // not requested yet.
        Assert.True(f.Until(() => f.Finished(url) && f.Site.Requests.Any(r => r.path == "/picture")));

        var page = f.Site.Requests.First(r => r.path == "/with-headers");
        Assert.Equal("abc", page.headers["X-Jeton-Essai"]);
        // The header collection's indexer gives null for a name that is absent, so null means the
        // header was not sent.
        Assert.Null(f.Site.Requests.First(r => r.path == "/picture").headers["X-Jeton-Essai"]);

        // the next load carries none
        f.Site.Page("/plain", "<p>plain</p>");
        f.Load(f.Site.Url("/plain"));
        Assert.Null(f.Site.Requests.First(r => r.path == "/plain").headers["X-Jeton-Essai"]);
    }

    [Fact]
    public void Html_text_gets_the_origin_of_its_base_address_without_a_request()
    {
        using var f = new BrowserFixture();
        var baseUrl = f.Site.Url("/inline");
        // No page is registered at this address, and a request for it would still be recorded by
        // the site, so the check on Requests below would catch one.
        f.Browser.LoadHtml("<meta charset='utf-8'><script>appBridge.postMessage('inline é')</script>", baseUrl);

        var message = f.WaitMessage(m => m.Text == "inline é");
        Assert.Equal(f.Site.Origin, message.Origin);
        Assert.True(f.Until(() => f.Finished(baseUrl)));
        Assert.DoesNotContain(f.Site.Requests, r => r.path == "/inline");

        f.Browser.LoadHtml("<script>appBridge.postMessage('sans base')</script>");
        // Without a base address the origin is opaque, and it is reported as the text "null", not
        // as a null reference.
        Assert.Equal("null", f.WaitMessage(m => m.Text == "sans base").Origin);
    }
}
