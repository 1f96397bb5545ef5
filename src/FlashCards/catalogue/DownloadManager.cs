using System.Collections;
using System.Globalization;
using Data;
using Engine;
using Engine.Net;
using FlashCards.Data;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Norvane.FlashCards.Save;
using Norvane.Portal;
using Norvane.Flashcards;
using Norvane.SaveTools;
using Norvane.Xapi;
using Tools;

namespace Managers;

/// <summary>Talks to the portal's content service: the catalogue of decks the user may install, the current
/// versions of installed decks, and the download and installation of one deck with its images. Outcomes come
/// through callbacks and events; nothing here throws at its callers.</summary>
public partial class DownloadManager : Singleton<DownloadManager>, ITagNameGetter, IImageDownloader
{
    public const string VERSION_SUFFIX = "2";
    public const string MISSING_TAG_NAME = "MISSING TAG NAME";
    public const string DATE_FORMAT = "dd-MM-yyyy";
    /// <summary>The form of the dates kept in stored records (they are only kept, never read back).</summary>
    public const string STORED_DATE_FORMAT = "dd/MM/yyyy";

    public const string SERVER_ERROR = "SERVER_ERROR";
    public const string USER_DATA_READ = "USER_DATA_READ";
    public const string SERVER_DATA_READ = "SERVER_DATA_READ";
    public const string CARD_DATA_EDIT = "CARD_DATA_EDIT";
    public const string DOWNLOAD_IMAGE = "DOWNLOAD_IMAGE";
    public const string CARD_DATA_WRITE = "CARD_DATA_WRITE";
    public const string DECK_DATA_WRITE = "DECK_DATA_WRITE";
    public const string USER_DATA_WRITE = "USER_DATA_WRITE";

    /// <summary>Lenient reading of the catalogue and of full decks: a member that cannot be converted is
    /// skipped and reading goes on; dates are "dd-MM-yyyy".</summary>
    public static readonly JsonSerializerSettings READING_SETTINGS = new()
    {
        Error = (_, args) => args.ErrorContext.Handled = true,
        DateParseHandling = DateParseHandling.None,
        Converters = { new IsoDateTimeConverter { DateTimeFormat = DATE_FORMAT, Culture = CultureInfo.InvariantCulture } },
    };

    /// <summary>Catalogue decks not installed for the current user, by id.</summary>
    public Dictionary<uint, TempDeck> TempDecks { get; } = new();

    /// <summary>Tag key "{group}_{id}" → name, for the tags of <see cref="TempDecks"/>.</summary>
    public Dictionary<string, string> TempTags { get; } = new();

    public event Action? onTempDecksLoaded;
    public event Action? onTempDataWarning;
    public event Action? onTempDataError;
    public event Action<int>? AvailableDecksCounted;
    public event Action<uint>? onStartDeckDownload;
    public event Action<uint, DeckSave>? onCompleteDeckDownload;
    public event Action<string>? onFailDeckDownload;
    public event Action? onCanceledDeckDownload;
    /// <summary>While a deck installs: its id, then the cards and pictures done and their total.</summary>
    public event Action<uint, int, int>? onInstallProgress;

    /// <summary>The download manager of this run: the stand-by one when the setting asks for it (made on first request).</summary>
    public static new DownloadManager? Instance
    {
        get
        {
            if (!HasInstance && !Application.IsQuitting && CatalogueSettings.Current.UseStandbyDownloads
                && GameObject.FindObjectOfType<DownloadManager>(includeInactive: true) == null)
            {
                var holder = new GameObject("(singleton) " + typeof(FakeDownloadManager).FullName);
                GameObject.DontDestroyOnLoad(holder);
                holder.AddComponent<FakeDownloadManager>();
            }
            return Singleton<DownloadManager>.Instance;
        }
    }

    protected override void Start()
    {
        try
        {
            Log.Info("DownloadManager ■ portal " + PortalManager.Instance?.GET_BASE_PORTAL_URL);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        onCompleteDeckDownload += (deckId, _) => StatementManager.Record(() => LAStatementsExtend.ManageDeck(deckId, true));
    }

    // ---- raising (for the stand-by variant too) ----

    protected void RaiseTempDataError() => onTempDataError?.Invoke();
    protected void RaiseStartDeckDownload(uint id) => onStartDeckDownload?.Invoke(id);
    protected void RaiseFailDeckDownload(string reason) => onFailDeckDownload?.Invoke(reason);

    // ---- the four operations the stand-by variant replaces ----

    /// <summary>Downloads and reads the catalogue (<see cref="onTempDecksLoaded"/> or <see cref="onTempDataError"/>).</summary>
    public virtual IEnumerator DownloadTempDecks(uint languageID)
    {
        string? body = null;
        var ok = false;
        yield return DownloadFromDataBase(PortailManager.GET_AllTempDecks(languageID), text => { body = text; ok = true; }, () => ok = false);
        if (ok) DeserializeTempDecks(body ?? "", languageID);
        else onTempDataError?.Invoke();
    }

    /// <summary>Fetches the portal versions of the given decks (at least one id).</summary>
    public virtual IEnumerator FetchDecksVersion(IReadOnlyList<uint> deckIds, Action<List<TempVersionnable>> success, Action fail)
    {
        string? body = null;
        var ok = false;
        yield return DownloadFromDataBase(PortailManager.GET_DecksVersion(deckIds), text => { body = text; ok = true; }, () => ok = false);
        if (!ok)
        {
            fail();
            yield break;
        }
        List<TempVersionnable> versions;
        try
        {
            versions = DeserializeDecksVersion(body ?? "", deckIds);
        }
        catch (Exception e)
        {
            fail();
            Log.Exception(e);
            yield break;
        }
        success(versions);
    }

    /// <summary>Downloads one image and saves it for the current user, deck and card.</summary>
    protected virtual IEnumerator InternalDownloadImage(uint deckId, uint cardId, string imageId, Action? onFailure = null)
    {
        // the id names a file: one that could leave the card's folder is never asked for
        try
        {
            SavePathGuard.CheckId(imageId, "image id");
        }
        catch (UnsafeSavePathException e)
        {
            Log.Exception(e, "DownloadManager ■ image id refused:");
            onFailure?.Invoke();
            yield break;
        }
        Texture? image = null;
        var ok = false;
        yield return DownloadFromDataBase(PortailManager.GET_Image(cardId, imageId), picture => { image = picture; ok = true; }, () => ok = false);
        if (!ok)
        {
            onFailure?.Invoke();
            yield break;
        }
        // the picture is encoded off the main thread (tens of milliseconds for a large one), written on it
        var encoding = image == null ? null : Task.Run(() => SaveUtils.EncodePng(image));
        if (encoding != null)
        {
            MainLoop.TrackInFlight(encoding);
            yield return new WaitUntil(() => encoding.IsCompleted);
        }
        SaveImage(deckId, cardId, imageId, image, onFailure, encoding);
    }

    /// <summary>Downloads and installs one deck; the token's cancel drops the answer of the request.</summary>
    public virtual IEnumerator DownloadDeck(uint id, uint languageID, CancelToken? cancelToken)
    {
        var prepared = PortailManager.GET_Deck(id, languageID);
        yield return new WaitUntil(() => prepared.IsCompleted);
        if (prepared.IsCompletedSuccessfully) Log.Info("DownloadDeck ----- " + prepared.Result.Url);
        onStartDeckDownload?.Invoke(id);

        // each download keeps its own flag: a cancelled one still in flight must not be revived by the next
        var canceled = false;
        void OnCancel() => canceled = true;
        if (cancelToken != null)
        {
            cancelToken.CanBeCanceled = true;
            cancelToken.OnCancel += OnCancel;
        }

        string? body = null;
        yield return DownloadFromDataBase(prepared, text => body = text, () => body = null);

        if (cancelToken != null)
        {
            cancelToken.CanBeCanceled = false;
            cancelToken.OnCancel -= OnCancel;
        }

        if (canceled)
        {
            onCanceledDeckDownload?.Invoke();
            yield break;
        }
        // handed over, not kept here: the answer of a large deck is tens of megabytes
        string TakeBody()
        {
            var text = body!;
            body = null;
            return text;
        }
        if (!string.IsNullOrEmpty(body))
            yield return DeserializeAndSaveFullDeck(GameDataManager.CurrentUserId, TakeBody(), languageID, this);
        else
            onFailDeckDownload?.Invoke(SERVER_ERROR);
    }

    // ---- interface operations ----

    public string GetTagName(uint group, uint id) => GetTagName(SaveDataExtensions.GetTagLocalisationKey(group, id));

    public IEnumerator DownloadImage(uint deckId, uint cardId, string imageId, Action? onFailure = null) =>
        InternalDownloadImage(deckId, cardId, imageId, onFailure);

    public string GetTagName(string key)
    {
        if (TempTags.TryGetValue(key, out var name)) return name;
        Log.Error("Can't find tagKey #" + key);
        return MISSING_TAG_NAME;
    }

    public IEnumerator DownloadDeck(uint id, uint languageID) => DownloadDeck(id, languageID, new CancelToken());

    // ---- sending ----

    /// <summary>Sends a prepared request and delivers its body; a request that could not be prepared, a
    /// connection error or an HTTP error status ends in <paramref name="fail"/>.</summary>
    public IEnumerator DownloadFromDataBase(Task<WebRequest> task, Action<string> success, Action fail) =>
        Send(task, request => success(request.Text ?? ""), request => request.Text ?? "", fail);

    public IEnumerator DownloadFromDataBase(Task<WebRequest> task, Action<Texture?> success, Action fail) =>
        Send(task, request => success(request.Texture), _ => null, fail);

    private static IEnumerator Send(Task<WebRequest> task, Action<WebRequest> success, Func<WebRequest, string?> errorBody, Action fail)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            // no token, no session or a bad address: the same path as a failed request
            Log.Exception(task.Exception?.GetBaseException() ?? new OperationCanceledException(), "DownloadManager ■ request not prepared:");
            fail();
            yield break;
        }
        var request = task.Result;
        Task<WebRequest> sending;
        try
        {
            sending = request.SendAsync();
        }
        catch (Exception e)
        {
            request.Dispose();
            fail();
            Log.Exception(e);
            yield break;
        }
        yield return new WaitUntil(() => sending.IsCompleted);

        var answered = false;
        try
        {
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                var body = errorBody(request);
                Log.Error("Error " + request.Error + (body == null ? "" : ": " + body));
                request.Dispose();
                answered = true;
                fail();
            }
            else
            {
                answered = true;
                success(request);
                request.Dispose();
            }
        }
        catch (Exception e)
        {
            request.Dispose();
            if (!answered) fail();
            Log.Exception(e);
        }
    }

    // ---- reading ----

    /// <summary>Reads a catalogue answer into <see cref="TempDecks"/>, leaving out decks the user has installed.</summary>
    public void DeserializeTempDecks(string jsonString, uint languageID)
    {
        try
        {
            var decks = JsonConvert.DeserializeObject<List<TempDeck>>(jsonString, READING_SETTINGS)
                ?? throw new JsonSerializationException("The catalogue answer is not a JSON array");
            AvailableDecksCounted?.Invoke(decks.Count);
            TempDecks.Clear();
            TempTags.Clear();
            var userId = GameDataManager.CurrentUserId;
            var installed = InstalledDeckIds(userId);
            foreach (var deck in decks)
            {
                if (deck == null) continue;
                // a deck whose files exist but which the user's index does not list is offered again
                if (installed.Contains(deck.id) && SaveManager.Deck.Exists(userId, deck.id)) continue;
                deck.ApplyUngroupedTags();
                var tags = ValidateTags(ref deck.tags);
                foreach (var tag in tags) TempTags[SaveDataExtensions.GetTagLocalisationKey(tag.group, tag.id)] = tag.name;
                TempDecks.Add(deck.id, deck);
            }
            onTempDecksLoaded?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            onTempDataError?.Invoke();
        }
    }

    /// <summary>Reads a version answer, keeping the asked decks (their versions suffixed), in answer order.</summary>
    private static HashSet<uint> InstalledDeckIds(string userId)
    {
        try
        {
            return new HashSet<uint>(SaveManager.User.Read(userId).deckIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e, "DeserializeTempDecks ■ user record unreadable:");
            return new HashSet<uint>();
        }
    }

    public List<TempVersionnable> DeserializeDecksVersion(string json, IReadOnlyList<uint> deckIds)
    {
        var read = JsonConvert.DeserializeObject<List<TempVersionnable>>(json)
            ?? throw new JsonSerializationException("The version answer is not a JSON array");
        var kept = new List<TempVersionnable>();
        foreach (var item in read)
        {
            if (item == null) continue;
            if (deckIds.Contains(item.id))
            {
                item.version += VERSION_SUFFIX;
                kept.Add(item);
            }
            else
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Server send an unexpected deck data for the version check process (#{0})", item.id));
            }
        }
        if (kept.Count != deckIds.Count)
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Server did not send all asked deck data for the version check process. {0} deck(s) will be discarded", deckIds.Count - kept.Count));
        return kept;
    }

    /// <summary>Every answer's text followed by a line feed, in order.</summary>
    public static string SetAnswer(IEnumerable<TempAnswer> answers) =>
        string.Concat(answers.Select(a => (a?.answer ?? "") + "\n"));

    protected static void SaveImage(uint deckId, uint cardId, string imageId, Texture? image, Action? onFailure, Task<byte[]>? png = null)
    {
        try
        {
            if (image == null) throw new InvalidDataException("No picture in the answer for image " + imageId);
            image.Name = imageId;
            if (png != null) SaveManager.Image.WritePng(GameDataManager.CurrentUserId, deckId, cardId, imageId, png.GetAwaiter().GetResult());
            else SaveManager.Image.Write(GameDataManager.CurrentUserId, deckId, cardId, image);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            onFailure?.Invoke();
        }
    }
}
