/*
 * Reads the settings, starts a PortalHost and keeps it running until Ctrl+C or SIGTERM. A start
 * that fails on settings, files or seed prints its message and returns 1; a normal stop returns 0.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace PortalServer;

/// <summary>
/// Standalone portal: dotnet run --project src/PortalServer -- --urls http://127.0.0.1:5080 [--DataFolder folder] [--ClientId id]
/// </summary>
public static class Program
{
    public const string DEFAULT_URL = "http://127.0.0.1:5080";
    public const string DEFAULT_DATA_FOLDER = "PortalServerData";

    public static async Task<int> Main(string[] args)
    {
        // Later sources win, so --ClientId overrides the variable PORTALSERVER_ClientId. An empty
        // url, data folder or client id falls back to its default.
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables("PORTALSERVER_")
            .AddCommandLine(args)
            .Build();
        var options = new PortalServerOptions
        {
            Url = config["urls"] is { Length: > 0 } urls ? urls : DEFAULT_URL,
            DataFolder = config["DataFolder"] is { Length: > 0 } folder
                ? Path.GetFullPath(folder)
                : Path.Combine(Directory.GetCurrentDirectory(), DEFAULT_DATA_FOLDER),
            SeedFolder = config["SeedFolder"] ?? "",
            ClientId = config["ClientId"] is { Length: > 0 } clientId ? clientId : new PortalServerOptions().ClientId,
            ConfigureLogging = logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
        };

        PortalHost host;
        try
        {
            host = await PortalHost.StartAsync(options);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine("PortalServer: " + e.Message);
            return 1;
        }

        await using (host)
        {
            Console.WriteLine($"PortalServer listening on {host.BaseUrl} (data: {options.DataFolder}). Ctrl+C to stop.");
            var stop = new TaskCompletionSource();
            // Cancel stops the runtime from ending the process at once, so the await using block
            // can close the server. TrySetResult tolerates a second signal.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
            // Kept in a using variable until the wait ends, since disposing the registration would
            // restore the default SIGTERM handling.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
            await stop.Task;
        }
        return 0;
    }
}
