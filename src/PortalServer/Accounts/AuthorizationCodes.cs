/*
 * Issues the one-time codes of the sign-in page and trades each for the login, client and redirect
 * address it was made for. Grants are keyed by the digest of the code, so issuing and redeeming
 * must hash alike, and one lock guards the dictionary they share.
 */
using System.Security.Cryptography;

namespace PortalServer;

/// <summary>Single-use sign-in codes with a short life, kept in memory only.</summary>
public sealed class AuthorizationCodes(PortalServerOptions options)
{
    public sealed record Grant(string Login, string ClientId, string RedirectUri, DateTimeOffset ExpiresAt);

    public enum Outcome { Valid, Unknown, Expired }

    private readonly Dictionary<string, Grant> _grants = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public string Issue(string login, string clientId, string redirectUri)
    {
        var code = TokenStore.NewSecret();
        var now = options.TimeProvider.GetUtcNow();
        lock (_lock)
        {
            // Codes that nobody redeems are cleared here, at the next issue, since no timer does
            // it.
            foreach (var stale in _grants.Where(g => g.Value.ExpiresAt < now).Select(g => g.Key).ToList())
                _grants.Remove(stale);
            _grants[TokenStore.HashOf(code)] = new Grant(login, clientId, redirectUri, now + options.AuthorizationCodeLifetime);
        }
        return code;
    }

    /// <summary>Takes the code out whatever its state: a code is never accepted twice.</summary>
    public Outcome Redeem(string code, out Grant? grant)
    {
        lock (_lock)
        {
            if (!_grants.Remove(TokenStore.HashOf(code), out grant)) return Outcome.Unknown;
        }
        // A code still works at its exact expiry instant and fails just after it.
        return grant.ExpiresAt < options.TimeProvider.GetUtcNow() ? Outcome.Expired : Outcome.Valid;
    }
}
