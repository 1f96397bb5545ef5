/*
 * Loads the vocabulary file from the assets folder and finds verbs, activities and extensions in
 * it by name. The three lookup methods go through STATEMENTS, which reads the file on first use
 * and then hands out the same object under a lock. Callers therefore share the entries and should
 * not modify them.
 */
using Engine;
using Newtonsoft.Json;

namespace Norvane.Xapi;

/// <summary>Content of the statement definition file.</summary>
public sealed class StatementsData
{
    /// <summary>
    /// A section absent from the file keeps its empty dictionary, so looking up a name there fails
    /// with the "No ... in" message of Find.
    /// </summary>
    public StatementsMetaData MetaData = new();
    public Dictionary<string, StatementActivity> Activities = new();
    public Dictionary<string, StatementVerb> Verbs = new();
    public Dictionary<string, StatementExtension> Extensions = new();
}

public sealed class StatementsMetaData
{
    public string Author = "";
    public string Version = "";
    public string Description = "";
}

/// <summary>The named vocabulary entries of "Statements.json" in the assets, read on first use.</summary>
public static class StatementReader
{
    public const string FILE_NAME = "Statements.json";

    private static readonly object Gate = new();
    private static StatementsData? _statements;
    /// <summary>
    /// Path the cached data came from; a different assets path makes the next access read again.
    /// </summary>
    private static string? _readFrom;

    public static string StatementPath => Path.Combine(Application.AssetsPath, FILE_NAME);

    public static StatementsData STATEMENTS
    {
        get
        {
            var path = StatementPath;
            lock (Gate)
            {
                // kept for the run; another assets folder (another runtime) reads its own file
                if (_statements != null && _readFrom == path) return _statements;
                try
                {
                    var data = JsonConvert.DeserializeObject<StatementsData>(File.ReadAllText(path))
                               ?? throw new JsonSerializationException("Empty statement definition file");
                    _statements = data;
                    _readFrom = path;
                    return data;
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    // Nothing is cached on failure, so each later access tries the file again and
                    // throws again while it stays unreadable.
                    Log.Error("StatementReader ■ " + FILE_NAME + " could not be read: " + e.Message);
                    throw;
                }
            }
        }
    }

    public static StatementVerb Verb(string name) => Find(STATEMENTS.Verbs, name, "verb");
    public static StatementActivity Activity(string name) => Find(STATEMENTS.Activities, name, "activity");
    public static StatementExtension Extension(string name) => Find(STATEMENTS.Extensions, name, "extension");

    /// <summary>
    /// Names must match exactly, including letter case. An unknown name throws, so no statement is
    /// built around a null entry.
    /// </summary>
    private static T Find<T>(Dictionary<string, T> entries, string name, string kind) =>
        entries.TryGetValue(name, out var entry) ? entry : throw new KeyNotFoundException("No " + kind + " " + name + " in " + FILE_NAME);
}
