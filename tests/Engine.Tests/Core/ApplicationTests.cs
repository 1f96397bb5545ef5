/*
 * Checks the Application calls that depend on the device, by building a HeadlessHost with chosen
 * DeviceSettings and then reading the static Application members. The settings stand in for the
 * system: a recording URL opener, a data folder and a fixed reachability. The host has to exist
 * before Application is used, and it is disposed at the end of its scope. The colour tag test
 * needs no host.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://portail.example/aide", true)]
    [InlineData("http://127.0.0.1/x", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenURL_only_hands_http_https_and_mailto_to_the_system(string url, bool opened)
    {
        var seen = new List<string>();
        // The opener records the address and returns true, so a false result from OpenURL means
        // the address was refused before reaching it. The count of recorded calls confirms that.
        using var host = new HeadlessHost(new DeviceSettings { UrlOpener = u => { seen.Add(u); return true; } });
        using var log = new CaptureLogSink();
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void Device_id_is_stable_for_one_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("dev").FullName;
        try
        {
            string first;
            // The first host is disposed before the second one is built on the same folder, so the
            // two never run side by side.
            using (new HeadlessHost(new DeviceSettings { PersistentDataPath = dir })) first = Application.DeviceUniqueIdentifier;
            using (new HeadlessHost(new DeviceSettings { PersistentDataPath = dir }))
                Assert.Equal(first, Application.DeviceUniqueIdentifier);
            Assert.Matches("^[0-9a-f]{32}$", first);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Reachability_can_be_overridden()
    {
        using var host = new HeadlessHost(new DeviceSettings { Reachability = NetworkReachability.NotReachable });
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        // Passing null removes the override that came from the settings, and the value falls back
        // to the local area network.
        Application.OverrideReachability(null);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
    }

    [Fact]
    public void Console_sink_strips_colour_tags()
    {
        // Only the colour tags go; the square brackets and the accented letter must survive.
        Assert.Equal("[PortalManager] connecté", ConsoleLogSink.StripColorTags("<color=#12E9DB>[PortalManager]</color> connecté"));
    }
}
