/*
 * Holds the pieces of a portal account, such as texts, status, course units, friends and tokens,
 * in typed holders. A holder pairs a value with the JSON member name it is read from and a switch
 * that says whether answers may fill it. PortalManager.SetInformation tests Enabled, looks up Id
 * in the answer and calls Set; readers then use Get or TryGet. Null is the empty state, both
 * before filling and after Clear.
 */
using System.Text;

namespace Norvane.Portal;

/// <summary>
/// LoginStatus compares upper-cased text with these member names, so renaming a member changes
/// which portal texts count as a status.
/// </summary>
public enum StatusType { STUDENT = 0, TEACHER = 1, ADMIN = 2, DEVELOPER = 3 }

/// <summary>One piece of account information, filled from the portal answer's member named <see cref="Id"/>.</summary>
[Serializable]
public abstract class LoginInformation<T> where T : class
{
    protected string _name;
    protected bool _enabled;
    protected string _id;
    protected T? _information;

    protected LoginInformation(string name, string id, bool enabled = false)
    {
        _name = name;
        _id = id;
        _enabled = enabled;
    }

    public string Name => _name;
    public bool Enabled => _enabled;
    public string Id => _id;

    public bool TryGet(out T? value)
    {
        value = _information;
        return _information != null;
    }

    public T? Get => _information;

    public void Set(T? value) => _information = value;

    public void Clear() => _information = null;

    /// <summary>Configures the JSON key and whether the piece is filled from portal answers.</summary>
    public void Configure(string id, bool enabled)
    {
        _id = id;
        _enabled = enabled;
    }

    public override string ToString() => _information?.ToString() ?? "Null";
}

[Serializable]
public sealed class LoginString : LoginInformation<string>
{
    public LoginString(string name, string id, bool enabled = false) : base(name, id, enabled) { }
}

[Serializable]
public sealed class LoginStatus : LoginInformation<string>
{
    public LoginStatus(string name, string id, bool enabled = false) : base(name, id, enabled) { }

    /// <summary>
    /// Upper-cases the text before comparing, so "teacher" gives TEACHER and true. The text "1"
    /// matches no name and gives false, although Enum.Parse alone would have accepted it. On false,
    /// status is STUDENT.
    /// </summary>
    public bool TryGetStatusTypeValue(out StatusType status)
    {
        status = StatusType.STUDENT;
        if (_information == null) return false;
        // names only: a number or a list of names is not a status
        var name = _information.ToUpperInvariant();
        if (!Enum.GetNames<StatusType>().Contains(name)) return false;
        status = Enum.Parse<StatusType>(name);
        return true;
    }

    /// <summary>
    /// Missing or unknown text also yields STUDENT; call TryGetStatusTypeValue to tell that apart
    /// from a real student.
    /// </summary>
    public StatusType GetStatusTypeValue => TryGetStatusTypeValue(out var status) ? status : StatusType.STUDENT;

    public override string ToString() => _information?.ToUpperInvariant() ?? "";
}

[Serializable]
public sealed class LoginUEList : LoginInformation<UE[]>
{
    public LoginUEList(string name, string id, bool enabled = false) : base(name, id, enabled) { }

    public override string ToString() => LoginLists.Format(_information);
}

[Serializable]
public sealed class LoginFriendList : LoginInformation<Friend[]>
{
    public LoginFriendList(string name, string id, bool enabled = false) : base(name, id, enabled) { }

    public override string ToString() => LoginLists.Format(_information);
}

/// <summary>The token pieces are always filled from answers.</summary>
[Serializable]
public sealed class LoginToken : LoginInformation<Token>
{
    public LoginToken(string name, string id) : base(name, id, enabled: true) { }
}

internal static class LoginLists
{
    /// <summary>
    /// Puts a comma after the last item too: items A and B give "[", "A,", "B,", "]" on four lines.
    /// An empty array gives the two brackets, a null array "Null".
    /// </summary>
    public static string Format<TItem>(TItem[]? items)
    {
        if (items == null) return "Null";
        var text = new StringBuilder("[");
        foreach (var item in items) text.Append('\n').Append(item?.ToString()).Append(',');
        return text.Append("\n]").ToString();
    }
}

/// <summary>A course unit of the student.</summary>
[Serializable]
public sealed class UE
{
    public string UE_CODE = "";
    public string UE_name = "";
    public bool unregistered;

    public override string ToString() => "UE_CODE: " + UE_CODE + ", UE_name: " + UE_name;
}

[Serializable]
public sealed class Friend
{
    public string idPortal = "";
    public string pseudo = "";
    public string avatarUrl = "";

    public override string ToString() => "{ userId: " + idPortal + ", username: " + pseudo + ", avatarUrl: " + avatarUrl + " }";
}
