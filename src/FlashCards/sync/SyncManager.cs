/*
 * Compares, uploads, downloads and erases one user's study snapshot, kept as a small info file and
 * a full data file. Each public operation starts a routine through Run, which returns a token that
 * can cancel it until the routine clears CanBeCanceled. Results end in SetInfos, which replaces
 * Infos and notifies listeners; failures go through Fail, which resets Infos first. Between
 * operations, write events of the profile, card and deck savers mark the user as changed, and the
 * status depends on that mark and on the last synchronisation time. A marker file lets
 * FinishInterruptedDownload complete at start-up a download that was cut short.
 */
using System.Collections;
using System.Globalization;
using Engine;
using FlashCards.Data;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Tools;

namespace Managers;

/// <summary>Keeps the student's study data (profiles, deck and card study records) in step with the
/// synchronisation store, one snapshot per user. The store is a pair of plain files under the user's folder,
/// read and written after fixed waits that stand for network latency. Every operation is a frame-stepped
/// routine that can be cancelled until its point of no return.</summary>
public partial class SyncManager : Singleton<SyncManager>
{
    /// <summary>
    /// {0} is the user id. The info file repeats only the sender and version of the data file, so a
    /// refresh need not read the whole snapshot.
    /// </summary>
    public const string PATH_DEBUG_SYNC_INFO = "/Users/{0}/TempSync/info.fc";
    public const string PATH_DEBUG_SYNC_DATA = "/Users/{0}/TempSync/data.fc";

    private const string PLATFORM = "Android";
    private const string DATE_FORMAT = "dd/MM/yyyy HH'h'mm";
    private const string LOG_TAG = "<color=#12E9DB>[SyncManager]</color> ";

    /// <summary>
    /// True while the three write handlers are attached; it keeps a repeated enable from
    /// subscribing twice and makes a second StopListening do nothing.
    /// </summary>
    private bool _listening;

    /// <summary>
    /// Starts as MISSING_INFO, whose status is UNKNOWN, and changes only through SetInfos so that
    /// listeners hear of each change.
    /// </summary>
    public ClientSyncInfo Infos { get; private set; } = ClientSyncInfo.MISSING_INFO;

    public event Action? SyncInfoRefreshed;
    /// <summary>
    /// Raised by an erase as well as by an upload. Like the download event, it comes before
    /// SetInfos, so a handler still reads the previous Infos.
    /// </summary>
    public event Action? DataUploadedToServer;
    public event Action? DataDownloadedFromServer;
    /// <summary>
    /// Carries a code such as SERVER_UNREACHABLE, after Infos has already gone back to
    /// MISSING_INFO.
    /// </summary>
    public event Action<string>? ErrorFromServer;

    protected override void OnEnable()
    {
        if (_listening) return;
        SaveManager.Profile.WriteOnDisk += OnStudyWritten;
        SaveManager.CardStudy.WriteOnDisk += OnStudyWritten;
        SaveManager.DeckStudy.WriteOnDisk += OnStudyWritten;
        _listening = true;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void StopListening()
    {
        if (!_listening) return;
        SaveManager.Profile.WriteOnDisk -= OnStudyWritten;
        SaveManager.CardStudy.WriteOnDisk -= OnStudyWritten;
        SaveManager.DeckStudy.WriteOnDisk -= OnStudyWritten;
        _listening = false;
    }

    // ----- public operations

    public CancelToken RefreshServerInfos() => Run(RefreshRoutine);
    public CancelToken UploadStudyData() => Run(UploadRoutine);
    public CancelToken DownloadStudyData() => Run(DownloadRoutine);
    public CancelToken EraseServerData() => Run(EraseRoutine);

    /// <summary>Marks the user's study data as changed since the last synchronisation. A user whose data was
    /// never synchronised (DISCONNECTED) or is already marked keeps its state.</summary>
    public void SetUserStudyAsUnsync(string userId)
    {
        var user = SaveManager.User.Read(userId);
        // Leaving early also spares a write of the user record for each further study record saved
        // after the first change.
        if (user.syncState != SyncState.SYNC) return;
        user.syncState = SyncState.UNSYNC;
        SaveManager.User.Write(user);
    }

    public static string GetPlatform() => PLATFORM;

    /// <summary>
    /// Converts to local time and drops the seconds: 14:35:50 UTC reads 16h35 on a device two hours
    /// ahead.
    /// </summary>
    public static string GetStringFromDateTime(DateTime time) =>
        time.ToLocalTime().ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the same format, throwing FormatException on other text. The result is the local time
    /// as written, to the minute and of unspecified kind; it is not converted back to UTC. Null or
    /// empty text gives DateTime.MinValue.
    /// </summary>
    public static DateTime ParseStringToDateTime(string dateSerialized) =>
        string.IsNullOrEmpty(dateSerialized)
            ? DateTime.MinValue
            : DateTime.ParseExact(dateSerialized, DATE_FORMAT, CultureInfo.InvariantCulture);

    public static string GetDebugInfoPath(string userId) => string.Format(CultureInfo.InvariantCulture, PATH_DEBUG_SYNC_INFO, userId);
    public static string GetDebugDataPath(string userId) => string.Format(CultureInfo.InvariantCulture, PATH_DEBUG_SYNC_DATA, userId);

    /// <summary>
    /// Returns false with an empty result for a missing file or a read refused by the system; other
    /// exceptions pass through. An existing empty file returns true, so callers that need content
    /// check the length as well.
    /// </summary>
    public static bool TryReadString(string path, out string result)
    {
        result = "";
        try
        {
            if (!FileUtils.FileExists(path)) return false;
            result = FileUtils.ReadFileToString(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LOG_TAG + "Cannot read " + path + ": " + e.Message);
            result = "";
            return false;
        }
    }

    // ----- running an operation

    private CancelToken Run(Func<CancelToken, IEnumerator> body)
    {
        var token = new CancelToken(true);
        var routine = StartRoutine(body(token));
        // Cancelling stops the routine only while its token allows it. Once a routine clears
        // CanBeCanceled it runs on, since stopping between two writes would leave the files and
        // the user record out of step.
        token.OnCancel += () =>
        {
            if (token.CanBeCanceled) routine.Stop();
        };
        return token;
    }

    private static string CurrentUserId => GameDataManager.CurrentUserId;

    private void SetInfos(ClientSyncInfo infos)
    {
        Infos = infos;
        SyncInfoRefreshed?.Invoke();
    }

    private void Fail(string code)
    {
        // The status becomes UNKNOWN before the error goes out, so a handler of the error already
        // finds the reset Infos.
        SetInfos(ClientSyncInfo.MISSING_INFO);
        ErrorFromServer?.Invoke(code);
    }

    // ----- refresh

    private IEnumerator RefreshRoutine(CancelToken token)
    {
        yield return new WaitForSeconds(0.2f);
        // Kept for the whole routine, so a change of current user during the waits cannot mix two
        // users' data.
        var userId = CurrentUserId;
        // A file that cannot be read or holds at most four characters is reported as a store
        // without a snapshot, not as an error.
        if (!TryReadString(GetDebugInfoPath(userId), out var text) || text.Length <= 4)
        {
            SetInfos(ClientSyncInfo.EMPTY_INFO);
            yield break;
        }
        yield return new WaitForSeconds(0.1f);
        // No yield separates this check from the next line, so a cancel request is either seen
        // here or comes too late.
        if (token.IsCancellationRequested) yield break;
        token.CanBeCanceled = false;

        // Declared outside the try because C# allows no yield return inside a try that has a
        // catch; the values have to outlive the block.
        ServerSyncInfo info;
        DateTime serverVersion;
        try
        {
            info = StoredJson.Deserialize<ServerSyncInfo>(text);
            // Converted inside the try, because DateTime.FromBinary throws on a number that is no
            // valid date.
            serverVersion = info.Version;
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Unexpected sync info for user " + userId + ": " + e.Message);
            Fail("UNEXPECTED_SERVER_RESPONSE");
            yield break;
        }

        yield return new WaitForSeconds(0.1f);
        var user = SaveManager.User.Read(userId);
        yield return new WaitForSeconds(0.1f);
        // GetState compares these values. A store version of 10:00 against a last synchronisation
        // at 09:00 gives CONFLICT if the user is marked UNSYNC, otherwise NEED_DOWNLOAD. With a
        // last synchronisation at 10:00 the same mark gives NEED_UPLOAD, and its absence VALID.
        SetInfos(new ClientSyncInfo(true, "", serverVersion, info.lastSender ?? "", "", user.LastSyncDateTime,
            user.syncState == SyncState.UNSYNC));
    }

    // ----- upload

    private IEnumerator UploadRoutine(CancelToken token)
    {
        var userId = CurrentUserId;
        var user = SaveManager.User.Read(userId);
        // One time serves as both the snapshot's version and the user's last synchronisation.
        // Being equal, they make the store count as not newer.
        var saveTime = StudyClock.UtcNow;
        var data = new ServerSyncData { lastSender = PLATFORM, Version = saveTime };

        // Copies, because the loops below spread over many frames and a List changed while it is
        // enumerated throws.
        var deckIds = user.deckStudyIndex.ToArray();
        var cardIds = user.cardStudyIndex.ToArray();
        var profileIds = user.profileList.ToArray();
        var decks = new List<DeckStudySave>(deckIds.Length);
        var cards = new List<CardStudySave>(cardIds.Length);
        var profiles = new List<ProfileSave>(profileIds.Length);

        yield return null;
        // Describes the first record that could not be read. Once set, the current loop breaks and
        // the later ones run over an empty array.
        string? readFailure = null;
        foreach (var id in deckIds)
        {
            // The read goes through a helper because this loop has to yield, which a try with a
            // catch would forbid. One record is read per frame to keep the frames short.
            if (!TryGather(() => decks.Add(SaveManager.DeckStudy.Read(userId, id)), "deck study " + id, ref readFailure)) break;
            yield return null;
        }
        foreach (var id in readFailure == null ? cardIds : Array.Empty<uint>())
        {
            if (!TryGather(() => cards.Add(SaveManager.CardStudy.Read(userId, id)), "card study " + id, ref readFailure)) break;
            yield return null;
        }
        foreach (var id in readFailure == null ? profileIds : Array.Empty<uint>())
        {
            if (!TryGather(() => profiles.Add(SaveManager.Profile.Read(userId, id)), "profile " + id, ref readFailure)) break;
            yield return null;
        }

        // Checked before the failure, so a cancelled upload ends without an error message.
        if (token.IsCancellationRequested) yield break;
        token.CanBeCanceled = false;
        if (readFailure != null)
        {
            // a snapshot missing a record would be taken as the whole study data by the next download
            Log.Error(LOG_TAG + "Upload stopped, cannot read the " + readFailure);
            Fail("SERVER_UNREACHABLE");
            yield break;
        }

        data.deckStudys = decks.ToArray();
        data.cardStudys = cards.ToArray();
        data.profiles = profiles.ToArray();

        yield return new WaitForSeconds(0.3f);
        try
        {
            // Data goes before info, so the info file does not announce a version whose data is
            // not yet written. The user is marked SYNC only after both.
            SaveUtils.WriteSync(data, GetDebugDataPath(userId));
            SaveUtils.WriteSync(data.ToInfo(), GetDebugInfoPath(userId));
            // read again: the record may have changed since the gathering started
            var latest = SaveManager.User.Read(userId);
            latest.syncState = SyncState.SYNC;
            latest.LastSyncDateTime = saveTime;
            SaveManager.User.Write(latest);
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Upload failed for user " + userId + ": " + e.Message);
            Fail("SERVER_UNREACHABLE");
            yield break;
        }
        DataUploadedToServer?.Invoke();
        // Built from the values just written, without reading the store again; equal times and no
        // pending change give VALID.
        SetInfos(new ClientSyncInfo(true, "", saveTime, PLATFORM, "", saveTime, false));
    }

    /// <summary>
    /// Turns an exception into false and a description of the record, which the caller logs once it
    /// has left its loops.
    /// </summary>
    private static bool TryGather(Action read, string what, ref string? failure)
    {
        try
        {
            read();
            return true;
        }
        catch (Exception e)
        {
            failure = what + " (" + e.Message + ")";
            return false;
        }
    }

    // ----- download

    private IEnumerator DownloadRoutine(CancelToken token)
    {
        yield return new WaitForSeconds(0.2f);
        var userId = CurrentUserId;
        ServerSyncData data;
        DateTime serverVersion;
        try
        {
            // A missing snapshot is thrown so that it takes the same path as an unreadable one. No
            // study record has been touched yet at this point.
            if (!TryReadString(GetDebugDataPath(userId), out var text))
                throw new FileNotFoundException("No snapshot in the store");
            data = StoredJson.Deserialize<ServerSyncData>(text);
            serverVersion = data.Version;
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Download failed for user " + userId + ": " + e.Message);
            Fail("DOWNLOAD_DATA_FAILED");
            yield break;
        }

        if (token.IsCancellationRequested) yield break;
        // From here local records are overwritten, so the routine must reach the user record at
        // the end of Apply.
        token.CanBeCanceled = false;

        // The last synchronisation is the time of applying, not the snapshot's version: one saved
        // at 10:00 and applied at 10:05 is not newer than the device, which gives VALID.
        var applyTime = StudyClock.UtcNow;
        yield return Apply(userId, data, applyTime);
        DataDownloadedFromServer?.Invoke();
        SetInfos(new ClientSyncInfo(true, "", serverVersion, data.lastSender ?? "", "", applyTime, false));
    }

    /// <summary>Marks a download under way: written before its first record, deleted after the user record.</summary>
    public const string PATH_DEBUG_SYNC_APPLYING = "/Users/{0}/TempSync/apply.fc";

    public static string GetApplyingPath(string userId) => string.Format(CultureInfo.InvariantCulture, PATH_DEBUG_SYNC_APPLYING, userId);

    // the records of the snapshot, then the user record that lists them; an interruption is finished at the next
    // start by applying the stored snapshot again
    private static IEnumerator Apply(string userId, ServerSyncData data, DateTime applyTime)
    {
        // The file is empty because only its existence counts. It has to be there before the first
        // record is written, or an interruption would go unnoticed.
        FileUtils.WriteFile("", GetApplyingPath(userId));
        var profiles = new List<uint>();
        var decks = new List<uint>();
        var cards = new List<uint>();
        // A null array, possible after deserialising, counts as empty.
        foreach (var profile in data.profiles ?? Array.Empty<ProfileSave>())
        {
            yield return null;
            // A record that fails to write is logged and skipped without stopping the others, and
            // its id is not listed.
            if (TryApply(() => SaveManager.Profile.Write(userId, profile), "profile")) profiles.Add(profile.profileId);
        }
        foreach (var deck in data.deckStudys ?? Array.Empty<DeckStudySave>())
        {
            yield return null;
            if (TryApply(() => SaveManager.DeckStudy.Write(userId, deck), "deck study")) decks.Add(deck.deckId);
        }
        foreach (var card in data.cardStudys ?? Array.Empty<CardStudySave>())
        {
            yield return null;
            if (TryApply(() => SaveManager.CardStudy.Write(userId, card), "card study")) cards.Add(card.cardId);
        }
        yield return null;

        // Read only after the records are written, because the write handlers may have changed the
        // user record meanwhile. Setting SYNC below then replaces an UNSYNC mark left by those
        // writes.
        var user = SaveManager.User.Read(userId);
        // the written records must be listed, or the next upload would leave them out
        AddMissing(user.profileList, profiles);
        AddMissing(user.deckStudyIndex, decks);
        AddMissing(user.cardStudyIndex, cards);
        user.syncState = SyncState.SYNC;
        user.LastSyncDateTime = applyTime;
        SaveManager.User.Write(user);
        // Deleted last: if the run stops before this line, the next start finds the marker and
        // repeats the writes from the stored snapshot.
        FileUtils.FileDelete(GetApplyingPath(userId));
    }

    /// <summary>Start-up repair: a download interrupted after it began writing records is applied again in full
    /// from the stored snapshot.</summary>
    public static void FinishInterruptedDownload(string userId)
    {
        var marker = GetApplyingPath(userId);
        if (!FileUtils.FileExists(marker)) return;
        // An erase leaves the data file empty, hence the length check. With nothing to apply, the
        // marker is dropped so that later starts do not try again.
        if (!TryReadString(GetDebugDataPath(userId), out var text) || text.Length == 0)
        {
            Log.Warning(LOG_TAG + "Interrupted download of user " + userId + " has no snapshot left");
            FileUtils.FileDelete(marker);
            return;
        }
        Log.Warning(LOG_TAG + "Finishing the interrupted download of user " + userId);
        // Runs the iterator to its end in one call. Apply yields only null, to spread work over
        // frames, so no wait is lost by ignoring what it yields.
        var apply = Apply(userId, StoredJson.Deserialize<ServerSyncData>(text), StudyClock.UtcNow);
        while (apply.MoveNext())
        {
        }
    }

    private static bool TryApply(Action write, string what)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Cannot apply a downloaded " + what + " record: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Only adds: an index of 3, 5 with ids 5, 8 becomes 3, 5, 8. Records of the device that the
    /// snapshot lacks stay listed.
    /// </summary>
    private static void AddMissing(List<uint> index, List<uint> ids)
    {
        foreach (var id in ids)
            if (!index.Contains(id)) index.Add(id);
    }

    // ----- erase

    private IEnumerator EraseRoutine(CancelToken token)
    {
        // MinValue is stored as binary 0, which GetState reads as a store without a snapshot
        // (UNSYNC).
        var info = new ServerSyncInfo { lastSender = GetPlatform(), Version = DateTime.MinValue };
        yield return new WaitForSeconds(0.4f);
        if (token.IsCancellationRequested) yield break;
        token.CanBeCanceled = false;

        var userId = CurrentUserId;
        // The reverse of the upload's order: the info stops announcing the snapshot before its
        // data is emptied. A failed step has already been reported by TryErase and ends the
        // routine, leaving the later steps undone.
        if (!TryErase(() => SaveUtils.WriteSync(info, GetDebugInfoPath(userId)), userId)) yield break;
        yield return null;
        if (!TryErase(() => FileUtils.WriteFile("", GetDebugDataPath(userId)), userId)) yield break;
        yield return new WaitForSeconds(0.1f);
        if (!TryErase(() =>
            {
                var user = SaveManager.User.Read(userId);
                // The device's data now exists nowhere else, so it counts as not uploaded. With
                // the last synchronisation at MinValue, a snapshot sent later by another device is
                // newer and gives CONFLICT rather than a plain download.
                user.syncState = SyncState.UNSYNC;
                user.LastSyncDateTime = DateTime.MinValue;
                SaveManager.User.Write(user);
            }, userId)) yield break;
        DataUploadedToServer?.Invoke();
        SetInfos(ClientSyncInfo.EMPTY_INFO);
    }

    /// <summary>
    /// Wraps one step of the erase so that the routine can yield between steps; on an exception it
    /// logs, reports through Fail and returns false.
    /// </summary>
    private bool TryErase(Action write, string userId)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Erase failed for user " + userId + ": " + e.Message);
            Fail("SERVER_UNREACHABLE");
            return false;
        }
    }

    // ----- write notifications of the study savers

    private void OnStudyWritten(string userId, string dataId)
    {
        // runs inside another Part's write: never let a failure here break that write
        try
        {
            // Writes the user record, whose saver is not among the three listened to, so this
            // handler does not set itself off again.
            SetUserStudyAsUnsync(userId);
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Cannot mark the study of user " + userId + " as changed: " + e.Message);
        }
    }
}
