namespace Managers;

/// <summary>The "Catalogue" section of the application's settings.</summary>
public sealed class CatalogueSettings
{
    public const string SECTION = "Catalogue";

    /// <summary>Decks from the packaged stand-by set instead of the portal.</summary>
    public bool UseStandbyDownloads { get; set; }

    /// <summary>Folder under the packaged assets holding the decks installed for every new user.</summary>
    public string PreinstalledFolder { get; set; } = "PreinstalledDecks";

    /// <summary>Folder under the packaged assets holding the stand-by catalogue.</summary>
    public string StandbyFolder { get; set; } = "StandbyDecks";

    public static CatalogueSettings Current => global::FlashCards.AppSettings.Section<CatalogueSettings>(SECTION);
}
