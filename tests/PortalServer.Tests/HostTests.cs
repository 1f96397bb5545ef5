/*
 * Checks how the portal host starts, reports its address and stops inside a process, and how
 * passwords are hashed and verified. The tests that start a host give it a new folder as
 * DataFolder and delete it in a finally block, after the host under test is gone. The password
 * tests use PasswordHasher alone, with no server.
 */
namespace PortalServer.Tests;

public class HostTests
{
    /// <summary>
    /// Covers wildcard, network and named hosts, then loopback addresses spoilt by https, a path or
    /// a missing scheme.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.20:5080")]
    [InlineData("http://[::]:5080")]
    [InlineData("http://*:5080")]
    [InlineData("http://portal.example:80")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("http://127.0.0.1:0/portal")]
    [InlineData("127.0.0.1:5080")]
    public async Task StartAsync_RefusesAnythingButLoopbackHttp(string url)
    {
        var folder = TestPortal.NewFolder();
        await Assert.ThrowsAsync<ArgumentException>(() => PortalHost.StartAsync(new PortalServerOptions { DataFolder = folder, Url = url }));
        // The address must be refused before anything is written. This also relies on NewFolder
        // handing out a path without creating it.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// Passes when CheckLoopback does not throw. Nothing is started, so port 5080 need not be free.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080")]
    [InlineData("http://[::1]:5080")]
    public void Loopback_IsAccepted(string url) => PortalHost.CheckLoopback(url);

    [Fact]
    public async Task StartAsync_LeavesTheProcessSignalsToTheProcess()
    {
        var folder = TestPortal.NewFolder();
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            await using var host = await PortalHost.StartAsync(new PortalServerOptions { DataFolder = folder });
            var lifetime = host.Services.GetService(typeof(Microsoft.Extensions.Hosting.IHostLifetime));
            Assert.IsType<PortalHost.EmbeddedLifetime>(lifetime);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task StartAsync_ReportsTheBoundPortAndStops()
    {
        var folder = TestPortal.NewFolder();
        try
        {
            var host = await PortalHost.StartAsync(new PortalServerOptions { DataFolder = folder });
            var uri = new Uri(host.BaseUrl);
            Assert.Equal("127.0.0.1", uri.Host);
            // Port 0 only asks the system for a free port, so BaseUrl must give the one really
            // bound.
            Assert.NotEqual(0, uri.Port);
            using var http = new HttpClient();
            using (var response = await http.GetAsync(host.BaseUrl + "/utc"))
                Assert.True(response.IsSuccessStatusCode);

            // Stopped by hand and not by await using, because the last request must come after the
            // host is gone and find nobody listening.
            await host.StopAsync();
            await host.DisposeAsync();
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync(host.BaseUrl + "/utc"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task StartAsync_OnATakenPort_FailsAndLeavesTheFirstServerServing()
    {
        await using var first = await TestPortal.StartAsync();
        var folder = TestPortal.NewFolder();
        try
        {
            await Assert.ThrowsAsync<IOException>(() =>
                PortalHost.StartAsync(new PortalServerOptions { DataFolder = folder, Url = first.Host.BaseUrl }));
            using var response = await first.GetAsync("/utc");
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        }
        finally
        {
            // Delete throws on a missing folder, so this start must fail after creating its data
            // folder, unlike a refused address.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A missing last letter, another case and an empty attempt must all fail.
    /// </summary>
    [Theory]
    [InlineData("fiches-lea", true)]
    [InlineData("fiches-le", false)]
    [InlineData("Fiches-lea", false)]
    [InlineData("", false)]
    public void PasswordHash_VerifiesOnlyTheSamePassword(string attempt, bool expected)
    {
        var (salt, hash) = PasswordHasher.Create("fiches-lea", iterations: 1000);
        // Verify needs the salt, hash and iteration count that belong together, so 1000 must match
        // the count given to Create.
        Assert.Equal(expected, PasswordHasher.Verify(attempt, salt, hash, 1000));
    }

    /// <summary>
    /// Each call to Create draws a new salt, so equal passwords give different hashes.
    /// </summary>
    [Fact]
    public void PasswordHash_IsSaltedPerAccount()
    {
        var a = PasswordHasher.Create("same", iterations: 1000);
        var b = PasswordHasher.Create("same", iterations: 1000);
        Assert.NotEqual(a.Salt, b.Salt);
        Assert.NotEqual(a.Hash, b.Hash);
    }

    /// <summary>
    /// Verify must return false and not throw, whether the salt or hash is not base64, the hash is
    /// too short or the iteration count is 0.
    /// </summary>
    [Theory]
    [InlineData("not base64!", "AAAA", 1000)]
    [InlineData("AAAA", "not base64!", 1000)]
    [InlineData("AAAA", "AAAA", 1000)]
    [InlineData("AAAA", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", 0)]
    public void PasswordHash_ADamagedEntryNeverMatches(string salt, string hash, int iterations) =>
        Assert.False(PasswordHasher.Verify("x", salt, hash, iterations));
}
