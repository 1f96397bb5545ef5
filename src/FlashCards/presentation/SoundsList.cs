using Engine;
using Engine.Audio;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Managers;

/// <summary>The sound table: for each sound name, the clips one of which is drawn each time it plays.
/// Edited as <see cref="audioClipData"/>; <see cref="sounds"/> is built from it when the asset loads.</summary>
public sealed class SoundsList
{
    public const string FILE_NAME = "sounds.json";

    public enum SoundNames
    {
        animatedLogo = 0,
        cancel = 1,
        defaultButton = 2,
        tabButton = 3,
        popup = 4,
        questionAnswerButton = 5,
        listOpen = 6,
        musicQA = 7,
        musicMenu = 8,
    }

    public sealed class AudioClipData
    {
        public SoundNames soundName;
        public List<AudioClip?> clips = new();
    }

    public List<AudioClipData> audioClipData = new();

    public Dictionary<SoundNames, List<AudioClip?>> sounds { get; private set; } = new();

    /// <summary>Builds <see cref="sounds"/> from <see cref="audioClipData"/>; entries that are not one of the
    /// nine names are dropped, and a name listed twice keeps its first entry.</summary>
    public void OnLoaded()
    {
        var table = new Dictionary<SoundNames, List<AudioClip?>>();
        foreach (var entry in audioClipData)
        {
            if (!Enum.IsDefined(entry.soundName)) continue;
            if (!table.TryAdd(entry.soundName, entry.clips ?? new List<AudioClip?>()))
                Log.Warning("Sound " + entry.soundName + " is listed twice in the sounds list; the first entry is kept.");
        }
        sounds = table;
    }

    public static SoundsList FromEntries(IEnumerable<AudioClipData> entries)
    {
        var list = new SoundsList { audioClipData = entries.ToList() };
        list.OnLoaded();
        return list;
    }

    /// <summary>Reads the table file of a sounds folder and decodes its clips. A clip that cannot be read
    /// stays as a missing clip (reported when drawn); a missing or broken table gives an empty list.</summary>
    public static SoundsList Load(string folder)
    {
        var entries = new List<AudioClipData>();
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            foreach (var item in root["audioClipData"] as JArray ?? new JArray())
            {
                if (item is not JObject o) continue;
                var nameText = (string?)o["soundName"];
                if (!Enum.TryParse<SoundNames>(nameText, ignoreCase: false, out var name) || !Enum.IsDefined(name))
                {
                    Log.Warning("Sounds list entry with unknown sound name '" + nameText + "' dropped.");
                    continue;
                }
                var clips = new List<AudioClip?>();
                foreach (var file in o["clips"] as JArray ?? new JArray())
                    clips.Add(LoadClip(folder, (string?)file));
                entries.Add(new AudioClipData { soundName = name, clips = clips });
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Sounds list " + path + " could not be read: " + e.Message);
        }
        return FromEntries(entries);
    }

    private static AudioClip? LoadClip(string folder, string? file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        try
        {
            return AudioClip.Load(Path.Combine(folder, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("Sound file '" + file + "' could not be read: " + e.Message);
            return null;
        }
    }
}
