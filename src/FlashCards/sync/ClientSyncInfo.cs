namespace Managers;

/// <summary>What the device knows about the store and about its own study data; the status derives from it.</summary>
public readonly record struct ClientSyncInfo(
    bool haveServerAnswer,
    string debugServerVersion,
    DateTime ServerVersion,
    string serverLastSender,
    string debugClientLastSync,
    DateTime ClientLastSync,
    bool clientUnuploadedData)
{
    /// <summary>No answer from the store (status UNKNOWN).</summary>
    public static readonly ClientSyncInfo MISSING_INFO = new(false, "", DateTime.MinValue, "", "", DateTime.MinValue, false);

    /// <summary>The store answered and holds no snapshot (status UNSYNC).</summary>
    public static readonly ClientSyncInfo EMPTY_INFO = new(true, "", DateTime.MinValue, "", "", DateTime.MinValue, false);

    public SyncManager.State GetState()
    {
        if (!haveServerAnswer) return SyncManager.State.UNKNOWN;
        if (ServerVersion.Ticks == DateTime.MinValue.Ticks) return SyncManager.State.UNSYNC;
        // points in time compare by ticks only, whatever their kind
        if (ServerVersion.Ticks > ClientLastSync.Ticks)
            return clientUnuploadedData ? SyncManager.State.CONFLICT : SyncManager.State.NEED_DOWNLOAD;
        return clientUnuploadedData ? SyncManager.State.NEED_UPLOAD : SyncManager.State.VALID;
    }
}
