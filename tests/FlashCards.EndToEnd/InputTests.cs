using System.Diagnostics;

namespace FlashCards.EndToEnd;

/// <summary>Input as the X server gives it: clicks with no hold, typing faster than the frame rate,
/// the system clipboard, and the quit signals.</summary>
public class InputTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-input").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    private static string Tool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Trim();
    }

    /// <summary>The application's window once it shows, raised above any other window of the display so that
    /// the pointer and the keys reach it.</summary>
    private static string RaisedWindow(AppProcess.Live app)
    {
        var window = "";
        for (var i = 0; i < 100 && window.Length == 0; i++)
        {
            window = Tool("search", "--pid", app.Id.ToString()).Split('\n')[0];
            if (window.Length == 0) Thread.Sleep(100);
        }
        Assert.True(window.Length > 0, "no window for the application");
        Tool("windowraise", window);
        return window;
    }

    /// <summary>The application's window, once it shows; the guest reaches the main screen first.</summary>
    private static string MainScreenWindow(AppProcess.Live app)
    {
        Assert.True(app.WaitForOutput("[GuestAutopilot] pressing \"OK\"", TimeSpan.FromSeconds(60)), app.Output);
        var window = RaisedWindow(app);
        // the main screen's entrance ends before anything is pressed
        Thread.Sleep(1500);
        return window;
    }

    [Fact]
    public void Clicks_with_no_hold_typing_and_the_clipboard_reach_the_application()
    {
        Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        var script = Path.Combine(_data, "check.script");
        // the script ends the run once it has seen each text in turn; a lost press leaves it waiting
        File.WriteAllText(script, "expect Anatomie du cœur\nexpect zqwzqw\nexpect Planning de révision\n");
        using var app = AppProcess.Start(new[] { "--data", Path.Combine(_data, "app"), "--guest", "--input-script", script });
        var window = MainScreenWindow(app);
        // the packaged decks are listed: the main screen is laid out for good
        Assert.True(app.WaitForOutput("[InputScript] seen \"Anatomie du cœur\"", TimeSpan.FromSeconds(60)), app.Output);
        Thread.Sleep(500);

        // the search field of the decks tab, then fast typing, select all, copy, and two pastes
        Tool("mousemove", "--window", window, "200", "300", "click", "1");
        Tool("type", "--delay", "1", "zqw");
        Tool("key", "--delay", "1", "ctrl+a", "ctrl+c", "ctrl+v", "ctrl+v");
        Assert.True(app.WaitForOutput("[InputScript] seen \"zqwzqw\"", TimeSpan.FromSeconds(40)), app.Output);
        // the planning tab of the footer
        Tool("mousemove", "--window", window, "270", "905", "click", "1");

        var code = app.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit " + code + "\n" + app.Output);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_while_another_window_has_the_focus()
    {
        Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        var script = Path.Combine(_data, "wheel.script");
        // the last section of the gallery shows only once the list has been scrolled down
        File.WriteAllText(script, "expect Galerie des widgets\nexpect Mise en page\n");
        using var app = AppProcess.Start(new[] { "--data", Path.Combine(_data, "app"), "--gallery", "--window", "540x960", "--input-script", script });
        Assert.True(app.WaitForOutput("[InputScript] seen \"Galerie des widgets\"", TimeSpan.FromSeconds(60)), app.Output);
        var window = RaisedWindow(app);

        // another window takes the focus, as when the student comes back from another program
        var title = "autre-" + Guid.NewGuid().ToString("N");
        using var other = Process.Start(new ProcessStartInfo("xmessage", $"-title {title} -geometry 200x60+0+0 autre") { UseShellExecute = false, RedirectStandardError = true })!;
        bool seen;
        string otherWindow, focus;
        try
        {
            otherWindow = "";
            for (var i = 0; i < 100 && otherWindow.Length == 0; i++)
            {
                // xmessage does not say its process id on its window: found by its title
                otherWindow = Tool("search", "--name", title).Split('\n')[0];
                if (otherWindow.Length == 0) Thread.Sleep(100);
            }
            Assert.True(otherWindow.Length > 0, "no window for xmessage");
            Tool("windowfocus", "--sync", otherWindow);
            Assert.DoesNotContain("seen \"Mise en page\"", app.Output);

            // no click: the pointer comes over the list and the wheel turns; about 24 notches reach the last
            // section, so losing the first few notches fails here
            Tool("mousemove", "--window", window, "270", "600");
            Tool("click", "--repeat", "30", "--delay", "10", "5");
            seen = app.WaitForOutput("[InputScript] seen \"Mise en page\"", TimeSpan.FromSeconds(30));
            focus = Tool("getwindowfocus");
        }
        finally
        {
            other.Kill();
        }
        Assert.True(seen, "the last section did not show after 30 notches (a longer gallery needs more)\n" + app.Output);
        Assert.Equal(otherWindow, focus);
        var code = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, "exit " + code + "\n" + app.Output);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_quit_signal_ends_the_run_as_closing_the_window_does(string signal)
    {
        Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        using var app = AppProcess.Start(new[] { "--data", Path.Combine(_data, "app"), "--guest" });
        MainScreenWindow(app);
        using (var kill = Process.Start("kill", new[] { "-s", signal, app.Id.ToString() })) kill.WaitForExit();
        var code = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, "exit " + (code?.ToString() ?? "none: still running") + "\n" + app.Output);
    }
}
