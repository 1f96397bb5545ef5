/*
 * Keeps typed settings in one JSON object, read from disk on first use and then served from
 * memory. The static methods reach the current runtime's store, where each set writes the whole
 * object back to the file at once.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>The key-value preference store: one JSON file in the data folder, replaced atomically on each change.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => EngineRuntime.Current.Prefs;

    /// <summary>
    /// A missing key or a value of another type gives the default: 5 stored by SetInt reads as 5
    /// through GetFloat, but 1.5 stored by SetFloat gives GetInt its default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.Get(key) is JValue { Type: JTokenType.Integer } v ? (int)v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store.Get(key) is JValue { Type: JTokenType.String } v ? (string)v! : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0) => Store.Get(key) is JValue { Type: JTokenType.Float or JTokenType.Integer } v ? (float)v : defaultValue;
    public static void SetInt(string key, int value) => Store.Set(key, new JValue(value));
    public static void SetString(string key, string value) => Store.Set(key, new JValue(value));
    public static void SetFloat(string key, float value) => Store.Set(key, new JValue(value));
    public static bool HasKey(string key) => Store.Get(key) != null;
    public static void DeleteKey(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

internal sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly Func<string> _folder;
    /// <summary>
    /// Null until the first access; Save does nothing till then, so it can't overwrite a file that
    /// was not read.
    /// </summary>
    private JObject? _values;

    public PreferenceStore(Func<string> folder) => _folder = folder;

    private string FilePath => Path.Combine(_folder(), FileName);

    private JObject Values
    {
        get
        {
            if (_values != null) return _values;
            try
            {
                _values = File.Exists(FilePath) ? JObject.Parse(File.ReadAllText(FilePath)) : new JObject();
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                // The empty object is cached too, so the file is not read again and the next save
                // replaces it.
                Log.Warning("Preferences unreadable, starting empty: " + e.Message);
                _values = new JObject();
            }
            return _values;
        }
    }

    public JToken? Get(string key) => Values[key];

    public void Set(string key, JToken value)
    {
        Values[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        // An absent key changes nothing, so no write is needed.
        if (Values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        Values.RemoveAll();
        Save();
    }

    public void Save()
    {
        if (_values == null) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, _values.ToString(Formatting.None));
        }
        catch (IOException e)
        {
            // The change stays in memory, and as each save writes the whole object, the next
            // successful one includes it.
            Log.Error("Preferences could not be saved: " + e.Message);
        }
    }
}
