using System.Globalization;

namespace Norvane.Portal;

/// <summary>A portal token and the instant after which it is expired (UTC); also its JSON shape on the wire.</summary>
[Serializable]
public sealed class Token
{
    public string value = "";
    public DateTime expiresAt;

    /// <summary>Leaves the value out: token texts never reach a log line.</summary>
    public override string ToString() =>
        "{ expiresAt: " + expiresAt.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture) + " }";
}
