using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;

namespace PortalServer;

/// <summary>
/// Issued access and refresh tokens. Only their SHA-256 digests are kept, in "tokens.json" of the data
/// folder, so sessions survive a restart of the server without the tokens being stored in the clear.
/// </summary>
public sealed class TokenStore
{
    public const string FILE_NAME = "tokens.json";

    public enum Kind { Access, Refresh }

    public enum Outcome { Valid, Unknown, Expired }

    public sealed class Entry
    {
        [JsonProperty("hash")] public string Hash { get; set; } = "";
        [JsonProperty("kind")] public Kind Kind { get; set; }
        [JsonProperty("login")] public string Login { get; set; } = "";
        [JsonProperty("clientId")] public string ClientId { get; set; } = "";
        [JsonProperty("expiresAt")] public DateTimeOffset ExpiresAt { get; set; }
    }

    public sealed record Issued(string Value, DateTimeOffset ExpiresAt);

    private readonly PortalServerOptions _options;
    private readonly string _file;
    private readonly Dictionary<string, Entry> _entries;
    private readonly Lock _lock = new();

    public TokenStore(PortalServerOptions options)
    {
        _options = options;
        _file = Path.Combine(options.DataFolder, FILE_NAME);
        _entries = new(StringComparer.Ordinal);
        foreach (var entry in ReadFile(_file))
            _entries[entry.Hash] = entry;
    }

    public Issued Issue(Kind kind, string login, string clientId)
    {
        var value = NewSecret();
        var now = _options.TimeProvider.GetUtcNow();
        var lifetime = kind == Kind.Access ? _options.AccessTokenLifetime : _options.RefreshTokenLifetime;
        // Whole milliseconds: the wire form carries no finer fraction.
        var expiresAt = DateTimeOffset.FromUnixTimeMilliseconds((now + lifetime).ToUnixTimeMilliseconds());
        lock (_lock)
        {
            foreach (var stale in _entries.Values.Where(e => e.ExpiresAt < now).Select(e => e.Hash).ToList())
                _entries.Remove(stale);
            _entries[HashOf(value)] = new Entry { Hash = HashOf(value), Kind = kind, Login = login, ClientId = clientId, ExpiresAt = expiresAt };
            Save();
        }
        return new Issued(value, expiresAt);
    }

    /// <summary>A token is valid up to and including its expiry instant.</summary>
    public Outcome Check(Kind kind, string value, string clientId, out Entry? entry)
    {
        lock (_lock)
        {
            if (string.IsNullOrEmpty(value) || !_entries.TryGetValue(HashOf(value), out entry) || entry.Kind != kind || entry.ClientId != clientId)
            {
                entry = null;
                return Outcome.Unknown;
            }
        }
        return entry.ExpiresAt < _options.TimeProvider.GetUtcNow() ? Outcome.Expired : Outcome.Valid;
    }

    internal static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static string HashOf(string value) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    private void Save()
    {
        var temp = _file + ".tmp";
        File.WriteAllText(temp, JsonConvert.SerializeObject(_entries.Values.ToList(), Formatting.Indented));
        File.Move(temp, _file, overwrite: true);
    }

    private static List<Entry> ReadFile(string file)
    {
        if (!File.Exists(file)) return [];
        try
        {
            return JsonConvert.DeserializeObject<List<Entry>>(File.ReadAllText(file)) ?? [];
        }
        catch (JsonException)
        {
            // A damaged file only costs the sessions it held: their owners sign in again.
            return [];
        }
    }
}
