using Microsoft.Extensions.Logging;

namespace PortalServer;

/// <summary>Settings of one portal server instance.</summary>
public sealed class PortalServerOptions
{
    /// <summary>Folder of the server's own files (issued tokens, received statements). Created when missing.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Address to listen on; loopback only. Port 0 picks a free port.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of accounts, decks and pictures; empty means the Seed folder beside this assembly.</summary>
    public string SeedFolder { get; set; } = "";

    /// <summary>The application's client id: the game segment of every API path.</summary>
    public string ClientId { get; set; } = "flashcards";

    public TimeSpan AuthorizationCodeLifetime { get; set; } = TimeSpan.FromMinutes(2);
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The portal clock: token lifetimes and "/utc" read it.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Called with each request as it arrives on the wire (method, raw target, headers), before any route.</summary>
    public Action<ReceivedRequest>? OnRequest { get; set; }

    /// <summary>Logging of the server; by default it logs nothing (the embedded case).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal string ResolveSeedFolder() =>
        string.IsNullOrEmpty(SeedFolder)
            ? Path.Combine(Path.GetDirectoryName(typeof(PortalServerOptions).Assembly.Location) ?? AppContext.BaseDirectory, "Seed")
            : SeedFolder;
}

/// <summary>A request as the server received it: the target as sent (escapes kept) and every header.</summary>
public sealed record ReceivedRequest(string Method, string RawTarget, IReadOnlyDictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
