using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>One account of the seed file "accounts.json".</summary>
public sealed class DemoAccount
{
    [JsonProperty("login")] public string Login { get; set; } = "";
    [JsonProperty("passwordSalt")] public string PasswordSalt { get; set; } = "";
    [JsonProperty("passwordHash")] public string PasswordHash { get; set; } = "";
    [JsonProperty("iterations")] public int Iterations { get; set; }
    [JsonProperty("idPortal")] public string IdPortal { get; set; } = "";
    [JsonProperty("pseudo")] public string Pseudo { get; set; } = "";
    /// <summary>Empty for a student of no member university: the key is then left out of answers.</summary>
    [JsonProperty("universityId")] public string UniversityId { get; set; } = "";
    [JsonProperty("universityName")] public string UniversityName { get; set; } = "";
    /// <summary>File name under the seed's avatars folder, or empty.</summary>
    [JsonProperty("avatar")] public string Avatar { get; set; } = "";
    [JsonProperty("status")] public string Status { get; set; } = "student";
    [JsonProperty("ueList")] public JArray UeList { get; set; } = [];
    [JsonProperty("friends")] public List<string> Friends { get; set; } = [];
}
