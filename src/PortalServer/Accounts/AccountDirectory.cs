/*
 * Holds the demo accounts read from a JSON file in two indexes, one by login without regard to
 * case and one by exact portal id. The constructor refuses incomplete or repeated accounts, so a
 * lookup has at most one match, and neither index changes afterwards. Sign-in goes through the
 * login index to a password check; the JSON builder then turns an account and its friends into the
 * object that the endpoints complete with tokens.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>The demo accounts and the account answer the application reads.</summary>
public sealed class AccountDirectory
{
    // Checked against when the login is unknown, so both paths cost one derivation.
    private static readonly (string Salt, string Hash) UNKNOWN_LOGIN = PasswordHasher.Create(Guid.NewGuid().ToString(), 1000);

    private readonly Dictionary<string, DemoAccount> _byLogin;
    private readonly Dictionary<string, DemoAccount> _byId;

    public AccountDirectory(IEnumerable<DemoAccount> accounts)
    {
        _byLogin = new(StringComparer.OrdinalIgnoreCase);
        _byId = new(StringComparer.Ordinal);
        foreach (var account in accounts)
        {
            if (string.IsNullOrWhiteSpace(account.Login) || string.IsNullOrWhiteSpace(account.IdPortal))
                throw new InvalidDataException("An account needs a login and an idPortal.");
            // Logins "Lea" and "LEA" collide here, while ids "a1" and "A1" do not. A repeated id
            // alone also stops the load, and the message then names the login of the later
            // account.
            if (!_byLogin.TryAdd(account.Login, account) || !_byId.TryAdd(account.IdPortal, account))
                throw new InvalidDataException($"Account '{account.Login}' is listed twice.");
        }
    }

    public IReadOnlyCollection<DemoAccount> All => _byLogin.Values;

    public static AccountDirectory Load(string file) =>
        new(JsonConvert.DeserializeObject<List<DemoAccount>>(File.ReadAllText(file)) ?? []);

    public DemoAccount? FindByLogin(string login) => _byLogin.GetValueOrDefault(login.Trim());

    public DemoAccount? FindById(string id) => _byId.GetValueOrDefault(id);

    public DemoAccount? SignIn(string login, string password)
    {
        var account = FindByLogin(login ?? "");
        if (account == null)
        {
            PasswordHasher.Verify(password ?? "", UNKNOWN_LOGIN.Salt, UNKNOWN_LOGIN.Hash, 1000);
            return null;
        }
        return PasswordHasher.Verify(password ?? "", account.PasswordSalt, account.PasswordHash, account.Iterations) ? account : null;
    }

    /// <summary>The account keys of the portal's answer; avatar addresses are absolute on <paramref name="baseUrl"/>.</summary>
    public JObject AccountJson(DemoAccount account, string baseUrl)
    {
        var json = new JObject { ["idPortal"] = account.IdPortal, ["pseudo"] = account.Pseudo };
        // The name follows the id: an account with a universityName but an empty universityId
        // sends neither key.
        if (!string.IsNullOrEmpty(account.UniversityId))
        {
            json["external_id_provider"] = account.UniversityId;
            json["universityName"] = account.UniversityName;
        }
        json["avatarUrl"] = AvatarUrl(account, baseUrl);
        json["status"] = account.Status;
        // Cloned so that the answer owns its array and a change to the answer cannot reach the
        // shared account.
        json["ueList"] = account.UeList.DeepClone();
        // Friends are stored as logins. One that matches no account gives null, which OfType
        // drops, so ["lea", "ghost"] yields only Lea's entry.
        json["friendList"] = new JArray(account.Friends
            .Select(FindByLogin)
            .OfType<DemoAccount>()
            .Select(f => new JObject { ["idPortal"] = f.IdPortal, ["pseudo"] = f.Pseudo, ["avatarUrl"] = AvatarUrl(f, baseUrl) }));
        return json;
    }

    private static string AvatarUrl(DemoAccount account, string baseUrl) =>
        string.IsNullOrEmpty(account.Avatar) ? "" : baseUrl + "/assets/avatars/" + Uri.EscapeDataString(account.Avatar);
}
