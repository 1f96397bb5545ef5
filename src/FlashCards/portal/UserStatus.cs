using Engine;

namespace Norvane.Portal;

/// <summary>The session status shared with the rest of the application.</summary>
public enum UserStatus : byte
{
    None = 0,
    OnlineAnonymous = 1,
    OnlineConnected = 2,
    OfflineAnonymous = 3,
    OfflineConnected = 4,
}

public static class UserStatusUtility
{
    public static bool IsConnected(UserStatus status) => status is UserStatus.OnlineConnected or UserStatus.OfflineConnected;

    /// <summary>A guest is anyone not signed in, online or offline.</summary>
    public static bool IsGuest(UserStatus status) => !IsConnected(status);

    /// <summary>Online means: offline not forced and some network reachable.</summary>
    public static bool IsOnline(bool forceOffline) =>
        !forceOffline && Application.InternetReachability != NetworkReachability.NotReachable;

    public static UserStatus Connected(bool online) => online ? UserStatus.OnlineConnected : UserStatus.OfflineConnected;

    public static UserStatus Anonymous(bool online) => online ? UserStatus.OnlineAnonymous : UserStatus.OfflineAnonymous;
}
