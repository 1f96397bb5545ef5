/*
 * Posts the waiting statements to the stores, one batch at a time. Update and NewStatementAdded
 * ask CheckShouldSendStatements whether a batch may start; CreateRequestStatements then copies the
 * waiting list and starts one SendStatements routine per usable address. Each answer is recorded
 * in dictionnayRoutines, and FinishBatch runs once no request is in progress and the building loop
 * has ended. It reports the combined result to subscribers, then removes the sent statements from
 * the manager's list.
 */
using System.Collections;
using Engine;
using Newtonsoft.Json;

namespace Norvane.Xapi;

/// <summary>One learning record store: its statement endpoint and the complete "Authorization" value.</summary>
public sealed class LRSAdresseData
{
    public string url = "";
    public string authKey = "";
    /// <summary>"xapi": the store gets the standard statements array instead of the wrapped body.</summary>
    public string? format;

    public LRSAdresseData() { }

    public LRSAdresseData(string url, string authKey, string? format = null)
    {
        this.url = url;
        this.authKey = authKey;
        this.format = format;
    }

    /// <summary>
    /// Ignores letter case; a null format means the wrapped body.
    /// </summary>
    public bool WantsStandardBody => string.Equals(format, "xapi", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The request body sent to the stores.</summary>
public sealed class StatementRequestData
{
    public string version = XAPIConfig.STATEMENT_FORMAT_VERSION;
    public bool anonym;
    public List<Statement> statements = new();
}

/// <summary>Sends the waiting statements in batches to every configured store, when enough wait or enough time passed.</summary>
public sealed class StatementSender : XAPISingleton<StatementSender>
{
    private const string TAG = "<color=#12E9DB>[StatementSender]</color> ";
    public const string LRS_ADRESSES_RESOURCE = "LRSAdresses";

    public enum RequestState { InProgress = 0, Failed = 1, Succeed = 2 }

    public enum ResultState { PartialSucceed = 0, AllFailed = 1, AllSucceed = 2 }

    public float maxTimeSendData = 5f;
    public int maxNbSendData = 5;
    public float lastTrySendTimeStamp;
    public readonly List<LRSAdresseData> LRSAdresses = new();
    public readonly List<Statement> listStatementsSent = new();
    public Routine? CreateRequestsRoutine;
    /// <summary>
    /// Keyed by the store's position in the address list copied for the batch. While it holds
    /// entries no new batch may start.
    /// </summary>
    public readonly Dictionary<int, (Routine? routine, RequestState state)> dictionnayRoutines = new();

    /// <summary>
    /// True from the start of a batch until the last store was asked. It stops a quick answer from
    /// closing the batch while other requests are still to be created.
    /// </summary>
    private bool _building;
    private StatementManager? _manager;

    public event Action? OnBeforeSendStatement;
    public event Action<ResultState>? OnAllResultsCallbackReceived;

    /// <summary>How requests reach the stores (tests and hosts may replace it).</summary>
    public static ILRSTransport Transport { get; set; } = EngineLRSTransport.Shared;

    public bool IsBuilding => _building;

    protected override void Awake()
    {
        _manager = StatementManager.Instance;
        if (_manager != null) _manager.OnAddNewStatement += NewStatementAdded;
        lastTrySendTimeStamp = Time.Elapsed;
        LoadAdresses();
    }

    protected override void OnDestroy()
    {
        if (_manager != null) _manager.OnAddNewStatement -= NewStatementAdded;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (Time.Elapsed - lastTrySendTimeStamp <= maxTimeSendData) return;
        // Reset even when nothing can be sent, so the check runs once per period and not on each
        // frame.
        lastTrySendTimeStamp = Time.Elapsed;
        if (CheckShouldSendStatements(true)) StartBatch();
    }

    public void NewStatementAdded()
    {
        if (CheckShouldSendStatements(false)) StartBatch();
    }

    public bool CheckShouldSendStatements(bool force)
    {
        var manager = _manager;
        if (manager == null || !manager.isReadyToSendData) return false;
        if (!manager.authorizeToSendData)
        {
            // Without authorization the waiting statements are discarded, not kept for later.
            if (manager.listStatements.Count > 0) manager.listStatements.Clear();
            if (manager.listStatementsSent.Count > 0) manager.listStatementsSent.Clear();
            return false;
        }
        if (Application.InternetReachability == NetworkReachability.NotReachable) return false;
        if (dictionnayRoutines.Count > 0 || _building) return false;
        if (manager.listStatements.Count == 0) return false;
        if (force) return true;
        // The limit must be exceeded: with maxNbSendData at 5, the sixth waiting statement starts
        // a batch ahead of the timer.
        if (manager.listStatements.Count > maxNbSendData) return true;
        return Time.Elapsed - lastTrySendTimeStamp > maxTimeSendData;
    }

    /// <summary>A store URL with its "statements" resource.</summary>
    public static string StatementsUrl(string url)
    {
        // Both "x" and "x/" become "x/statements", and a URL that already ends that way is
        // returned as it is.
        if (url.EndsWith("/statements", StringComparison.Ordinal)) return url;
        return (url.EndsWith('/') ? url : url + "/") + "statements";
    }

    private void StartBatch()
    {
        if (!IsActiveAndEnabled) return;
        // Set before the routine starts, so another statement arriving in between cannot open a
        // second batch.
        _building = true;
        CreateRequestsRoutine = StartRoutine(CreateRequestStatements());
    }

    private IEnumerator CreateRequestStatements()
    {
        _building = true;
        try
        {
            // Subscribers may still add to the waiting list here, as the lost-statement record
            // does, so this has to precede the copy below. An exception in a subscriber is logged
            // and the batch goes on.
            OnBeforeSendStatement?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG + "OnBeforeSendStatement failed:");
        }
        var manager = _manager!;
        dictionnayRoutines.Clear();
        listStatementsSent.Clear();
        // Fixes the content of the batch. Statements queued after this point are not in the copy
        // and wait for the next batch.
        listStatementsSent.AddRange(manager.listStatements);

        var weakAnonym = StatementNorvaneConnection.HasInstance && StatementNorvaneConnection.Instance!.IsWeakAnonym;
        var body = XapiJson.Serialize(new StatementRequestData
        {
            version = XAPIConfig.STATEMENT_FORMAT_VERSION,
            anonym = !weakAnonym,
            statements = listStatementsSent,
        });
        string? standardBody = null;
        Log.Info(TAG + body);

        var addresses = LRSAdresses.ToList();
        for (var i = 0; i < addresses.Count; i++)
        {
            var address = addresses[i];
            if (string.IsNullOrEmpty(address.url) || string.IsNullOrEmpty(address.authKey))
            {
                // A skipped store gets no entry in dictionnayRoutines, so it does not count as a
                // failure in the batch result.
                Log.Error(TAG + "url ou authkey pas set!");
                continue;
            }
            var url = StatementsUrl(address.url);
            var headers = new List<KeyValuePair<string, string>>
            {
                new("X-Experience-API-Version", XAPIConfig.BASE_XAPI_VERSION),
                new("Content-Type", "application/json"),
                new("Authorization", address.authKey),
            };
            var payload = address.WantsStandardBody ? standardBody ??= XapiJson.Serialize(listStatementsSent) : body;
            Log.Info(TAG + url);
            var index = i;
            // The entry exists before the request starts, because EndCallBackSendRoutine ignores
            // an unknown index. The routine is filled in afterwards with the state read back, so
            // an answer that has already arrived is not reset to InProgress.
            dictionnayRoutines[index] = (null, RequestState.InProgress);
            var routine = StartRoutine(SendStatements(url, payload, headers, index));
            if (dictionnayRoutines.TryGetValue(index, out var entry)) dictionnayRoutines[index] = (routine, entry.state);
            yield return null;
        }

        // If no store was usable the dictionary is empty and FinishBatch is not called, so the
        // statements stay in the waiting list for the next try.
        lastTrySendTimeStamp = Time.Elapsed;
        _building = false;
        CreateRequestsRoutine = null;
        // an answer may have come back before the last store was asked
        if (dictionnayRoutines.Count > 0 && dictionnayRoutines.Values.All(v => v.state != RequestState.InProgress))
            FinishBatch();
    }

    private IEnumerator SendStatements(string url, string body, IReadOnlyList<KeyValuePair<string, string>> headers, int index)
    {
        var task = Transport.PostAsync(url, body, headers);
        MainLoop.TrackInFlight(task);
        yield return new WaitUntil(() => task.IsCompleted);
        // A faulted or cancelled task is turned into a connection error, so the store still gets a
        // final state and the batch can close.
        var response = task.IsCompletedSuccessfully
            ? task.Result
            : new LRSResponse(LRSResultKind.ConnectionError, 0, "", task.Exception?.GetBaseException().Message ?? "request cancelled");
        if (response.ResponseCode == 400) Log.Error(TAG + "Statements envoyés invalide");
        if (response.Failed)
        {
            Log.Error(TAG + "Erreur LRS : " + response.Error);
            Log.Error(TAG + response.Body);
        }
        else if (response.ResponseCode == 200)
        {
            Log.Info(TAG + response.Body);
        }
        EndCallBackSendRoutine(index, response.Failed);
    }

    public void EndCallBackSendRoutine(int index, bool failed)
    {
        if (!dictionnayRoutines.TryGetValue(index, out var entry)) return;
        dictionnayRoutines[index] = (entry.routine, failed ? RequestState.Failed : RequestState.Succeed);
        // While the loop is still creating requests only the state is recorded;
        // CreateRequestStatements closes the batch itself if the answers are all in by then.
        if (_building || dictionnayRoutines.Values.Any(v => v.state == RequestState.InProgress)) return;
        FinishBatch();
    }

    private void FinishBatch()
    {
        // One failure and one success give PartialSucceed. Both callers make sure there is at
        // least one entry; an empty set would count as AllFailed, because All is true for it.
        var states = dictionnayRoutines.Values.Select(v => v.state).ToList();
        var result = states.All(s => s == RequestState.Failed) ? ResultState.AllFailed
            : states.All(s => s == RequestState.Succeed) ? ResultState.AllSucceed
            : ResultState.PartialSucceed;
        try
        {
            OnAllResultsCallbackReceived?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG + "OnAllResultsCallbackReceived failed:");
        }
        if (_manager != null)
        {
            // a batch is never retried, whatever its result
            var sent = new HashSet<Statement>(listStatementsSent, ReferenceEqualityComparer.Instance);
            // Compares by reference, so another statement with equal content that was queued
            // during the request stays in the list.
            _manager.listStatements.RemoveAll(sent.Contains);
        }
        listStatementsSent.Clear();
        dictionnayRoutines.Clear();
    }

    private void LoadAdresses()
    {
        // Empties the list first, so entries added before this runs are dropped. A missing or
        // unreadable resource leaves the list empty, and null elements are left out.
        LRSAdresses.Clear();
        var path = Path.Combine(Application.AssetsPath, LRS_ADRESSES_RESOURCE);
        try
        {
            var list = JsonConvert.DeserializeObject<List<LRSAdresseData>>(File.ReadAllText(path));
            if (list == null) throw new JsonSerializationException("empty resource");
            LRSAdresses.AddRange(list.Where(a => a != null));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error(TAG + "Aucune adresse défini pour les LA!");
        }
    }
}
