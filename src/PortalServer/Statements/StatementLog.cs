/*
 * Appends each body to one file, with a semaphore that lets this instance write one line at a
 * time.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>Keeps every accepted statement body as one JSON line of "statements.jsonl".</summary>
public sealed class StatementLog(string dataFolder)
{
    public const string FILE_NAME = "statements.jsonl";

    private readonly SemaphoreSlim _gate = new(1, 1);

    public string File => Path.Combine(dataFolder, FILE_NAME);

    public async Task AppendAsync(JObject body, CancellationToken cancellationToken)
    {
        // Without indentation, and with line breaks in texts escaped, a body stays on one line.
        var line = body.ToString(Formatting.None) + "\n";
        // Waits outside the try, so a cancelled wait releases nothing.
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await System.IO.File.AppendAllTextAsync(File, line, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }
}
