using Engine;

namespace Norvane.Xapi;

/// <summary>The waiting list of statements between the builders and the sender, with the two switches that gate sending.</summary>
public sealed class StatementManager : XAPISingleton<StatementManager>
{
    private const string TAG = "<color=#12E9DB>[StatementManager]</color> ";

    public readonly List<Statement> listStatements = new();
    public int maxNbWaitingStatementsToSend = 100;
    public bool isReadyToSendData;
    public bool authorizeToSendData = true;
    public Guid currentSessionGUID = Guid.NewGuid();
    public readonly List<Statement> listStatementsSent = new();

    public event Action? OnAddNewStatement;
    public event Action? OnMaxStatementsReached;
    public event Action? OnLoadLocalLAData;
    public event Action? OnSaveLocalLAData;

    public static string DATAPATH => Application.PersistentDataPath + "/PlayersData/";

    public static string SaveFilePath => DATAPATH + XAPIConfig.SAVE_FILE_NAME;

    protected override void Start() => LoadLocal();

    /// <summary>Builds and queues a statement for the study flow and the screens: a failure to build it,
    /// or an application that is quitting, is logged and never reaches the caller.</summary>
    public static void Record(Func<Statement> build)
    {
        try
        {
            var manager = Instance;
            if (manager == null) return;
            manager.AddStatementToWaitingList(build());
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG + "Statement not recorded:");
        }
    }

    public void AddStatementToWaitingList(Statement statement)
    {
        if (!CheckRightStatement(statement))
        {
            Log.Error(TAG + "Statement non validé !");
            return;
        }
        listStatements.Add(statement);
        OnAddNewStatement?.Invoke();
    }

    public bool CheckRightStatement(Statement? statement)
    {
        if (!authorizeToSendData)
        {
            listStatements.Clear();
            listStatementsSent.Clear();
            Log.Info(TAG + "Statement non authorisé à être envoyé !");
            return false;
        }
        if (statement?.actor == null)
        {
            Log.Error(TAG + "Actor null");
            return false;
        }
        if (statement.verb == null)
        {
            Log.Error(TAG + "Verb null");
            return false;
        }
        if (listStatements.Count < maxNbWaitingStatementsToSend) return true;
        try
        {
            OnMaxStatementsReached?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Error on LA Main : Can't process Max Statements Reached");
            Log.Exception(e);
        }
        return false;
    }

    /// <summary>Takes back the statements an earlier run left in "LA.dat", when its seal holds, then deletes the file.</summary>
    public void LoadLocal()
    {
        OnLoadLocalLAData?.Invoke();
        var path = SaveFilePath;
        if (!File.Exists(path)) return;
        try
        {
            var text = NrbfStringFile.Read(path);
            var computed = XAPITools.Encrypt(text);
            if (PlayerPrefs.HasKey(XAPIConfig.PLAYERPREF_LA_HASH_KEY) &&
                PlayerPrefs.GetString(XAPIConfig.PLAYERPREF_LA_HASH_KEY) != computed)
            {
                Log.Warning(TAG + "Différences dans les statements, delete des statements... :(");
                Log.Warning(TAG + PlayerPrefs.GetString(XAPIConfig.PLAYERPREF_LA_HASH_KEY));
                Log.Warning(TAG + computed);
            }
            else
            {
                var loaded = XapiJson.DeserializeTagged<List<Statement>>(text);
                if (loaded != null) listStatements.AddRange(loaded.Where(s => s != null));
            }
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Failed to deserialize. Reason: " + e.Message);
        }
        finally
        {
            TryDelete(path);
        }
    }

    /// <summary>Writes a statement list as "LA.dat" with its seal (an earlier run's leftovers, read back by <see cref="LoadLocal"/>).</summary>
    public static void WriteLocalFile(IReadOnlyList<Statement> statements)
    {
        var text = XapiJson.SerializeTagged(statements.ToList());
        Directory.CreateDirectory(DATAPATH);
        NrbfStringFile.Write(SaveFilePath, text);
        PlayerPrefs.SetString(XAPIConfig.PLAYERPREF_LA_HASH_KEY, XAPITools.Encrypt(text));
    }

    public void DeleteLocal() => TryDelete(SaveFilePath);

    public void WipeStatements() => listStatements.Clear();

    public void SaveLocal()
    {
        // statements still waiting at exit are not kept
    }

    /// <summary>Lets the modules that keep their own files write them (nobody raises it in this application).</summary>
    internal void RaiseSaveLocalLAData() => OnSaveLocalLAData?.Invoke();

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(TAG + "Could not delete " + Path.GetFileName(path) + ": " + e.Message);
        }
    }
}
