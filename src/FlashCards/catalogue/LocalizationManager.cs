using Engine;
using Norvane.FlashCards.Save;
using Norvane.Tools.Serializable;

namespace Managers;

/// <summary>The names of tags (and, one day, languages and universities) in the content language, kept in
/// "/localization.fc". Loaded once; changed in memory by each installation, which writes it.</summary>
public sealed class LocalizationManager : Singleton<LocalizationManager>
{
    private LocalizationSave? _localization;

    /// <summary>The language of every content request and stored name; nothing sets another.</summary>
    public uint CurrentLanguageID { get; private set; } = 1;

    public Dictionary<uint, string> Languages { get; } = new();

    public LocalizationSave Localization
    {
        get => _localization ??= Load();
        set => _localization = value;
    }

    public SerializableDictionary<string, string> TagLocalization => Localization.tagLocalization[CurrentLanguageID];

    public SerializableDictionary<uint, string> UniversitiesLocalization => Localization.universitiesLocalization[CurrentLanguageID];

    // loaded before the first frame; an installation asking earlier loads it at once
    protected override void Start() => _localization ??= Load();

    /// <summary>The stored name of a tag in the current language; fails when the language or the key is absent.</summary>
    public string GetTagName(uint groupId, uint tagId) =>
        TagLocalization[SaveDataExtensions.GetTagLocalisationKey(groupId, tagId)];

    public void Save() => SaveManager.Localization.Write(Localization);

    private static LocalizationSave Load()
    {
        try
        {
            return SaveManager.Localization.Read();
        }
        catch (Exception e)
        {
            // an unreadable file must not take the catalogue down; the next installation writes a sound one
            Log.Exception(e, "LocalizationManager ■ localisation file unreadable, starting empty:");
            return new LocalizationSave();
        }
    }
}
