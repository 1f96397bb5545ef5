/*
 * Covers how the browser executable is found, which arguments it gets, and what starting and
 * closing leave behind. The lookup and argument tests call ChromiumOptions' static methods with
 * made-up paths and need no browser. Only the closing test starts a real one, through
 * BrowserFixture.
 */
namespace Engine.Chromium.Tests;

public class StartupTests
{
    [Fact]
    public async Task A_missing_executable_fails_fast_with_a_readable_reason()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        // The new GUID in the folder name ensures that the path does not exist.
        var missing = Path.Combine(Path.GetTempPath(), "pas-de-navigateur-" + Guid.NewGuid().ToString("N"), "chromium");
        using var browser = new ChromiumBrowser(new ChromiumOptions { ExecutablePath = missing });
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => browser.InitializeAsync());
        Assert.Contains(missing, error.Message);
        Assert.False(browser.IsReady);
    }

    [Fact]
    public void The_executable_comes_from_the_setting_first_then_from_the_path()
    {
        var folder = Directory.CreateTempSubdirectory("fc-path-").FullName;
        try
        {
            var onPath = Path.Combine(folder, "chromium");
            // Empty files are enough here, since the lookup is only asked for a path and nothing
            // is run.
            File.WriteAllText(onPath, "");
            var configured = Path.Combine(folder, "mon-chromium");
            File.WriteAllText(configured, "");
            // The first entry does not hold the browser, so finding onPath requires going on to
            // the second one.
            var path = "/pas/ici" + Path.PathSeparator + folder;

            Assert.Equal(configured, ChromiumOptions.ResolveExecutable(configured, path, out _));
            Assert.Equal(onPath, ChromiumOptions.ResolveExecutable("", path, out _));
            Assert.Equal(onPath, ChromiumOptions.ResolveExecutable(null, path, out _));
            // a configured browser that is not there is an error, not a reason to take another one
            Assert.Null(ChromiumOptions.ResolveExecutable(configured + "-absent", path, out var problem));
            Assert.Contains("Browser:ExecutablePath", problem);
            Assert.Null(ChromiumOptions.ResolveExecutable(null, "/pas/ici", out problem));
            Assert.Contains("chromium", problem);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_sandbox_is_turned_off_only_for_root(bool root, bool expectNoSandbox)
    {
        // Whether the user is root is passed in, so both cases run under any account.
        var args = ChromiumOptions.BrowserArguments("/tmp/profil", root, 400, 300);
        Assert.Equal(expectNoSandbox, args.Contains("--no-sandbox"));
        Assert.Contains("--user-data-dir=/tmp/profil", args);
        Assert.Contains("--disable-background-networking", args);
    }

    [Fact]
    public void Closing_ends_the_browser_process_and_removes_its_profile()
    {
        // Disposed by hand instead of with using, because the checks must come after it.
        var f = new BrowserFixture();
        var pid = f.Browser.ProcessId;
        Assert.NotNull(pid);
        // Counted while the browser runs, so its own profile is included and the count must drop
        // after closing. The pattern must match the profile folder's name prefix.
        var profiles = Directory.GetDirectories(Path.GetTempPath(), "flashcards-browser-*");
        f.Dispose();
        // GetProcessById throws ArgumentException when no such process runs, so the process must
        // be gone by the time Dispose returns.
        Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(pid!.Value));
        var after = Directory.GetDirectories(Path.GetTempPath(), "flashcards-browser-*");
        Assert.True(after.Length < profiles.Length, "the profile folder is still there");
    }
}
