/*
 * Registers one more store address with StatementSender and counts the statements StatementManager
 * had to refuse, merging them into a single record. Awake subscribes to both singletons, and from
 * then on their events drive everything: a refusal raises the count, the moment before a batch
 * puts the record in the waiting list, and the batch result subtracts what was delivered. The
 * record also lives in a file whose hash is kept in PlayerPrefs. That file is written only once
 * LoadLostStatementData has run, because loading merges the earlier run's count first.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Norvane.Xapi.StatementStructure;

namespace Norvane.Xapi;

/// <summary>Adds the portal's statement endpoint to the stores and keeps the summary of statements lost
/// while the waiting list was full.</summary>
public sealed class StatementNorvaneConnection : XAPISingleton<StatementNorvaneConnection>
{
    private const string TAG = "<color=#12E9DB>[StatementNorvaneConnection]</color> ";
    public const string SAVE_LOST_STATEMENT_FILE_NAME = "LostST.dat";
    public const string PLAYERPREF_LA_LOST_STATEMENT_HASH_KEY = "LALostStatementHashKey";
    public const string BASE_XAPI_VERSION = XAPIConfig.BASE_XAPI_VERSION;
    public const string URLS_CONF_FILE_NAME = "portail_urls.conf";

    public static string DEFAULT_XAPI_URL => XAPIConfig.Settings.DefaultXapiUrl;
    public static string DATAPATH => StatementManager.DATAPATH;
    public static string LostStatementPath => DATAPATH + SAVE_LOST_STATEMENT_FILE_NAME;

    public string xapi_url = "";
    private bool useAccessToken;
    private bool isWeakAnonym;
    private string accessTokenToUse = "";
    private string authToUse = "";

    /// <summary>
    /// The one running record, or null when no loss is pending. The same object is placed in the
    /// waiting list, so its activity is swapped for a new one whenever the count changes.
    /// </summary>
    public Statement? lostStatement;
    /// <summary>
    /// Counts as they stood when the record joined the current batch. It is null when the batch
    /// carries no record, which tells the result handler that there is nothing to subtract.
    /// </summary>
    public Activity? lostStatementActivitySent;
    public bool isLostStatementAdded;

    private StatementManager? _manager;
    private StatementSender? _sender;
    // until an earlier run's file was read, writing ours would overwrite it
    private bool _earlierRecordRead;
    // the record changed since it was last written; refusals while the list is full come by the hundred,
    // so they are written at most once per sending period (and when the application closes)
    private bool _unsaved;
    /// <summary>
    /// Negative infinity makes the elapsed difference infinite, so the first refusal is due for
    /// saving at once.
    /// </summary>
    private float _lastRefusalSaveTime = float.NegativeInfinity;

    /// <summary>
    /// Follows the sender's period, and falls back to 5 seconds when there is no sender or its
    /// period is zero or negative, so that saves stay spaced out.
    /// </summary>
    private float SavePeriod => _sender != null && _sender.maxTimeSendData > 0 ? _sender.maxTimeSendData : 5f;

    public bool IsWeakAnonym
    {
        get => isWeakAnonym;
        set
        {
            isWeakAnonym = value;
            // Both the URL segment and the authorization value depend on isWeakAnonym, so the
            // store entry is rebuilt here with the access-token flag left as it was.
            SetAuthKey(useAccessToken);
        }
    }

    public string AccessTokenToUse
    {
        get => accessTokenToUse;
        set
        {
            if (value == accessTokenToUse) return;
            accessTokenToUse = value ?? "";
            SetAuthKey(useAccessToken);
            SetAdressToSend();
        }
    }

    protected override void Awake()
    {
        xapi_url = XAPIConfig.Settings.XapiUrl ?? "";
        _manager = StatementManager.Instance;
        _sender = StatementSender.Instance;
        if (_manager != null)
        {
            _manager.OnMaxStatementsReached += CallbackMaxStatementsReached;
            _manager.OnSaveLocalLAData += SaveLostStatementData;
            _manager.OnLoadLocalLAData += LoadLostStatementData;
        }
        if (_sender != null)
        {
            _sender.OnBeforeSendStatement += TryAddLostStatementInList;
            _sender.OnAllResultsCallbackReceived += CallbackAllResultsCallbackReceivedHandler;
        }
        // Comes after _sender is assigned, because SetAdressToSend does nothing without a sender.
        // This call puts the first portal entry in the list.
        SetAuthKey(false);
    }

    protected override void Update() => SaveLostStatementIfDue();

    protected override void OnDestroy()
    {
        // Refusals still held back by the save period would be lost with the object, so they are
        // written before the handlers are removed.
        if (_unsaved) SaveLostStatementData();
        if (_manager != null)
        {
            _manager.OnMaxStatementsReached -= CallbackMaxStatementsReached;
            _manager.OnSaveLocalLAData -= SaveLostStatementData;
            _manager.OnLoadLocalLAData -= LoadLostStatementData;
        }
        if (_sender != null)
        {
            _sender.OnBeforeSendStatement -= TryAddLostStatementInList;
            _sender.OnAllResultsCallbackReceived -= CallbackAllResultsCallbackReceivedHandler;
        }
        base.OnDestroy();
    }

    public string GET_BASE_XAPI_URL
    {
        get
        {
            // Three sources are tried in order: the xapi_url field, the configuration file, then
            // the default from the settings. While the field is empty the file is read again on
            // each access. A missing file is only logged, and the default then applies.
            var url = xapi_url;
            if (string.IsNullOrEmpty(url))
            {
                try
                {
                    url = ReadUrlsConf(Path.Combine(Application.AssetsPath, URLS_CONF_FILE_NAME));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error(TAG + "ReadUrlsConf ■ " + e.Message);
                }
            }
            if (string.IsNullOrEmpty(url)) url = DEFAULT_XAPI_URL;
            return url ?? "";
        }
    }

    /// <summary>The "xapi_url" value of a configuration file: the text after the first "=" (up to a second one), trimmed.</summary>
    public static string ReadUrlsConf(string path)
    {
        foreach (var line in File.ReadLines(path))
        {
            // The first line starting with the key, in any letter case, decides the result, even
            // if it has no value. For example "XAPI_URL = abc=def" gives "abc", and a bare
            // "xapi_url" gives an empty string.
            if (!line.Trim().ToLowerInvariant().StartsWith("xapi_url", StringComparison.Ordinal)) continue;
            var parts = line.Split('=');
            return parts.Length > 1 ? parts[1].Trim() : "";
        }
        return "";
    }

    /// <summary>
    /// Both ids are escaped, so a slash or space inside one cannot change the number of path
    /// segments.
    /// </summary>
    public string sendStatementsURL =>
        GET_BASE_XAPI_URL + "/v1/api/" + (useAccessToken && isWeakAnonym ? "at" : "jt") + "/game/" +
        Uri.EscapeDataString(XAPIConfig.GetGameId()) + "/user/" + Uri.EscapeDataString(XAPIConfig.GetUserId()) + "/xapi/statements";

    public void SetAuthKey(bool isAccessToken)
    {
        authToUse = "Bearer " + (useAccessToken && isWeakAnonym ? accessTokenToUse : "");
        useAccessToken = isAccessToken;
        SetAdressToSend();
    }

    public void SetAdressToSend()
    {
        if (_sender == null) return;
        var baseUrl = GET_BASE_XAPI_URL;
        if (string.IsNullOrEmpty(baseUrl))
        {
            // an empty base would match (and replace) the first configured store
            Log.Error(TAG + "No portal analytics URL configured: the portal endpoint is not added");
            return;
        }
        // Compares only the base, because the rest of the URL changes with the mode and the ids.
        // The older portal entry is therefore found and replaced instead of a second one being
        // added.
        var index = _sender.LRSAdresses.FindIndex(a => a.url.StartsWith(baseUrl, StringComparison.Ordinal));
        if (index >= 0) _sender.LRSAdresses.RemoveAt(index);
        _sender.LRSAdresses.Add(new LRSAdresseData(sendStatementsURL, authToUse));
    }

    public void CallbackMaxStatementsReached()
    {
        try
        {
            lostStatement ??= StatementBuilder.LostStatement();
            // Only the count and the stop time move; the start stays at the first loss. A record
            // of 3 starting at 10:00 becomes 4, still starting at 10:00 and stopping now.
            var (count, start, _) = ReadCounts(lostStatement);
            lostStatement.@object = StatementBuilder.LostActivity(count + 1, start, DateTime.Now);
        }
        catch
        {
            // An unreadable record would fail again on each refusal, so a fresh one takes its
            // place, or null if none can be built, before the exception goes on to the caller.
            try { lostStatement = StatementBuilder.LostStatement(); }
            catch (Exception) { lostStatement = null; }
            throw;
        }
        finally
        {
            _unsaved = true;
        }
        SaveLostStatementIfDue();
    }

    /// <summary>
    /// Called on each refusal and on each Update, so a change held back now is written later
    /// without another refusal. With a period of 5 and a save at 20 s, a refusal at 22 s is written
    /// by the first Update at 25 s or after. The time is noted before writing, so a failed save
    /// also waits a full period before the next try from here.
    /// </summary>
    private void SaveLostStatementIfDue()
    {
        if (!_unsaved || Time.UnscaledElapsed - _lastRefusalSaveTime < SavePeriod) return;
        _lastRefusalSaveTime = Time.UnscaledElapsed;
        SaveLostStatementData();
    }

    /// <summary>
    /// Runs from OnBeforeSendStatement, before the sender copies the waiting list, so the record
    /// travels in that same batch. The isLostStatementAdded mark keeps it from being listed twice.
    /// </summary>
    public void TryAddLostStatementInList()
    {
        if (lostStatement == null || isLostStatementAdded || _manager == null) return;
        try
        {
            // Read before the record is listed, so one without readable counts is dropped here and
            // does not reach the batch.
            var (count, start, stop) = ReadCounts(lostStatement);
            _manager.listStatements.Add(lostStatement);
            isLostStatementAdded = true;
            // A separate activity, so refusals that arrive during the request change lostStatement
            // but not this snapshot.
            lostStatementActivitySent = StatementBuilder.LostActivity(count, start, stop);
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Lost statement record unreadable, dropped: " + e.Message);
            lostStatement = null;
        }
    }

    public void CallbackAllResultsCallbackReceivedHandler(StatementSender.ResultState result)
    {
        // after a total failure the mark stays: the record waits for a batch that succeeds at least in part
        if (result == StatementSender.ResultState.AllFailed)
        {
            lostStatementActivitySent = null;
            if (_unsaved) SaveLostStatementData();
            return;
        }
        // After a failed batch the snapshot is null, so the next success only clears this mark;
        // the record then joins the batch after that one.
        isLostStatementAdded = false;
        if (lostStatement != null && lostStatementActivitySent != null)
        {
            _unsaved = true;
            try
            {
                var (count, _, stop) = ReadCounts(lostStatement);
                var (sentCount, _, sentStop) = ReadCounts(lostStatementActivitySent);
                // Keeps only the losses that came in while the request was running. With 5 sent
                // and 7 counted now, 2 remain, covering the time from the sent stop to the current
                // stop. With 5 and 5 the record becomes null.
                var remaining = count - sentCount;
                lostStatement = remaining <= 0 ? null : WithObject(lostStatement, StatementBuilder.LostActivity(remaining, sentStop, stop));
            }
            catch (Exception e)
            {
                Log.Error(TAG + "Lost statement record unreadable, dropped: " + e.Message);
                lostStatement = null;
            }
        }
        lostStatementActivitySent = null;
        if (_unsaved) SaveLostStatementData();
    }

    public void LoadLostStatementData()
    {
        var path = LostStatementPath;
        // Set before anything else, since SaveLostStatementData refuses to write until it is true,
        // including the call for a missing file just below.
        _earlierRecordRead = true;
        if (!File.Exists(path))
        {
            SaveLostStatementData();
            return;
        }
        string? unchanged = null;
        try
        {
            var text = NrbfStringFile.Read(path);
            var computed = XAPITools.Encrypt(text);
            // The stored hash must match the text in the file. On a mismatch the file's counts are
            // ignored, and the file is replaced by this run's record. Without a stored hash the
            // text is accepted.
            if (PlayerPrefs.HasKey(PLAYERPREF_LA_LOST_STATEMENT_HASH_KEY) &&
                PlayerPrefs.GetString(PLAYERPREF_LA_LOST_STATEMENT_HASH_KEY) != computed)
            {
                Log.Warning(TAG + "Différences dans les lost statements, delete des lost statements... :c");
                Log.Warning(TAG + PlayerPrefs.GetString(PLAYERPREF_LA_LOST_STATEMENT_HASH_KEY));
                Log.Warning(TAG + computed);
            }
            else
            {
                // Only when this run has no losses yet can the file already be up to date; a merge
                // always changes it.
                if (lostStatement == null) unchanged = text;
                var loaded = XapiJson.DeserializeTagged<Statement>(text);
                if (loaded != null)
                {
                    var (loadedCount, loadedStart, loadedStop) = ReadCounts(loaded);
                    if (lostStatement == null)
                    {
                        lostStatement = loaded;
                    }
                    else
                    {
                        // Adds the counts and takes the widest period. This run's 2 losses from
                        // 09:00 to 09:10 and the file's 3 from 08:00 to 08:05 give 5 losses from
                        // 08:00 to 09:10.
                        var (count, start, stop) = ReadCounts(lostStatement);
                        lostStatement.@object = StatementBuilder.LostActivity(count + loadedCount,
                            start <= loadedStart ? start : loadedStart, stop >= loadedStop ? stop : loadedStop);
                    }
                }
            }
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Failed to deserialize. Reason: " + e.Message);
        }
        // a file that already holds the record as it now is stays as it is
        if (unchanged != null && unchanged == XapiJson.SerializeTagged(lostStatement))
        {
            _unsaved = false;
            return;
        }
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(TAG + "Could not delete " + SAVE_LOST_STATEMENT_FILE_NAME + ": " + e.Message); }
        // the record stays on disk while it exists, so a later run still learns of the loss
        SaveLostStatementData();
    }

    public void SaveLostStatementData()
    {
        if (!_earlierRecordRead) return;
        try
        {
            Directory.CreateDirectory(DATAPATH);
            var text = XapiJson.SerializeTagged(lostStatement);
            NrbfStringFile.Write(LostStatementPath, text);
            // Hashes the same text that went into the file, and only after the write worked. If
            // the write throws, the old hash stays and _unsaved remains true, so a later save
            // tries again.
            PlayerPrefs.SetString(PLAYERPREF_LA_LOST_STATEMENT_HASH_KEY, XAPITools.Encrypt(text));
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error(TAG + "Could not save " + SAVE_LOST_STATEMENT_FILE_NAME + ": " + e.Message);
        }
    }

    /// <summary>
    /// Changes the given statement and returns that same instance, which lets the caller choose
    /// between it and null in one expression.
    /// </summary>
    private static Statement WithObject(Statement statement, Activity activity)
    {
        statement.@object = activity;
        return statement;
    }

    /// <summary>Count, start and stop held by a lost-statement record or activity.</summary>
    public static (long Count, DateTime Start, DateTime Stop) ReadCounts(Statement statement) =>
        ReadCounts(statement.@object ?? throw new InvalidDataException("lost statement without object"));

    /// <summary>
    /// Throws when the object, the extensions or one of the three values is missing, and callers
    /// treat that as an unreadable record. No default count is returned, since a made-up number
    /// would be reported as real losses.
    /// </summary>
    public static (long Count, DateTime Start, DateTime Stop) ReadCounts(StatementTarget target)
    {
        var definition = target is Activity activity ? activity.definition : target.definition;
        var extensions = definition?.extensions ?? throw new InvalidDataException("lost statement without extensions");
        // The key is not taken from the StatementsExtensionIDs constant: its field name is looked
        // up in Statements.json, and the uri found there selects the value.
        JToken Get(string name) =>
            extensions[StatementReader.Extension(name).uri] ?? throw new InvalidDataException("lost statement without " + name);
        return (Get(nameof(StatementsExtensionIDs.QUANTITY_EXTENSION)).ToObject<long>(),
            Get(nameof(StatementsExtensionIDs.TIMESTAMP_START_EXTENSION)).ToObject<DateTime>(),
            Get(nameof(StatementsExtensionIDs.TIMESTAMP_STOP_EXTENSION)).ToObject<DateTime>());
    }
}
