/*
 * Loads the packaged stand-by set into memory in Awake, then answers the download coroutines from
 * it, handing the texts and pictures to the inherited reading and saving methods. The catalogue
 * and version answers stay raw JSON and are parsed again at each request. A request made before
 * Awake has run finds only the empty defaults.
 */
using System.Collections;
using System.Globalization;
using Data;
using Engine;
using FlashCards.Data;
using Tools;

namespace Managers;

/// <summary>The stand-by download manager: catalogue, versions, decks and pictures from the packaged
/// stand-by set instead of the portal. Reading, installing, tags and events are the real manager's.</summary>
public sealed class FakeDownloadManager : DownloadManager
{
    public const string CATALOGUE_FILE = "catalogue.json";
    public const string VERSIONS_FILE = "versions.json";

    public string fakeAllDecksJson = "[]";
    public Dictionary<uint, string> fakeFullDecksJsonDictionary = new();
    public string fakeDeckVersion = "[]";
    public Dictionary<string, Texture> fakeImages = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        base.Awake();
        try
        {
            var packaged = PackagedDecks.Load(CatalogueSettings.Current.StandbyFolder);
            // Keyed by the id inside the text, not the file name; when two texts share an id, the
            // later in name order wins.
            foreach (var text in packaged.Decks) fakeFullDecksJsonDictionary[PackagedDecks.DeckIdOf(text)] = text;
            fakeImages = packaged.Images;
            var catalogue = Path.Combine(packaged.Folder, CATALOGUE_FILE);
            if (File.Exists(catalogue)) fakeAllDecksJson = File.ReadAllText(catalogue);
            var versions = Path.Combine(packaged.Folder, VERSIONS_FILE);
            if (File.Exists(versions)) fakeDeckVersion = File.ReadAllText(versions);
        }
        catch (Exception e)
        {
            // What was loaded before the failure is kept and the rest stays at its default: a
            // malformed deck text leaves the pictures, catalogue and versions empty.
            Log.Exception(e, "FakeDownloadManager ■ stand-by decks unreadable:");
        }
    }

    public override IEnumerator DownloadTempDecks(uint languageID)
    {
        yield return null;
        DeserializeTempDecks(fakeAllDecksJson, languageID);
    }

    public override IEnumerator DownloadDeck(uint id, uint languageID, CancelToken? cancelToken)
    {
        Log.Info("DownloadDeck ----- " + id);
        // Raised before the lookup, so an absent deck gives a start event followed by a fail
        // event.
        RaiseStartDeckDownload(id);
        if (!fakeFullDecksJsonDictionary.TryGetValue(id, out var text))
        {
            RaiseFailDeckDownload(SERVER_ERROR);
            // logged rather than thrown, so a routine that waits on this one is not stopped with it
            Log.Exception(new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Asked deck (#{0}) is not available as fake data", id)));
            yield break;
        }
        yield return null;
        // Passing this manager makes it the image source for the deck's cards.
        yield return DeserializeAndSaveFullDeck(GameDataManager.CurrentUserId, text, languageID, this);
    }

    public override IEnumerator FetchDecksVersion(IReadOnlyList<uint> deckIds, Action<List<TempVersionnable>> success, Action fail)
    {
        yield return null;
        List<TempVersionnable> versions;
        try
        {
            versions = DeserializeDecksVersion(fakeDeckVersion, deckIds);
        }
        catch (Exception e)
        {
            fail();
            Log.Exception(e);
            yield break;
        }
        // Called outside the try, so an exception thrown by the callback is not also reported
        // through fail.
        success(versions);
    }

    protected override IEnumerator InternalDownloadImage(uint deckId, uint cardId, string imageId, Action? onFailure = null)
    {
        yield return null;
        // The id must equal the picture's file name, extension and case included.
        if (fakeImages.TryGetValue(imageId, out var picture)) SaveImage(deckId, cardId, imageId, picture, onFailure);
        else onFailure?.Invoke();
    }
}
