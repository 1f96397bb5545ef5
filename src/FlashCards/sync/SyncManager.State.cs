namespace Managers;

public partial class SyncManager
{
    /// <summary>The synchronisation status shown to the student.</summary>
    public enum State
    {
        /// <summary>No answer from the store yet, or the last exchange failed.</summary>
        UNKNOWN = 0,
        /// <summary>The store holds no snapshot.</summary>
        UNSYNC = 1,
        /// <summary>The store holds a newer snapshot and the device has nothing new.</summary>
        NEED_DOWNLOAD = 2,
        /// <summary>The device has changes and the store holds nothing newer.</summary>
        NEED_UPLOAD = 3,
        /// <summary>The store holds a newer snapshot and the device has changes too.</summary>
        CONFLICT = 4,
        /// <summary>In step.</summary>
        VALID = 5,
    }
}
