using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Data;
using Engine;
using FlashCards.Data;
using Newtonsoft.Json;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace Managers;

public partial class DownloadManager
{
    /// <summary>Installs a full deck read from <paramref name="jsonString"/>: card images, card files, the
    /// localisation file, the deck file and the user's deck index, in that order, one frame after each step. A failed
    /// step raises its reason code and stops; what was written stays.</summary>
    public IEnumerator DeserializeAndSaveFullDeck(string userId, string jsonString, uint languageId, IImageDownloader imageDownloader) =>
        InstallFullDeck(userId, new StrongBox<string?>(jsonString), languageId, imageDownloader);

    // the answer comes in a box the routine empties once it is read, so its text is not kept through the install
    private IEnumerator InstallFullDeck(string userId, StrongBox<string?> answer, uint languageId, IImageDownloader imageDownloader)
    {
        var update = new StrongBox<DeckUpdate?>();
        try
        {
            yield return InstallFullDeck(userId, answer, languageId, imageDownloader, update);
        }
        finally
        {
            // an update that stopped short is undone at once; a finished one drops the cards it replaced
            update.Value?.End();
        }
    }

    private IEnumerator InstallFullDeck(string userId, StrongBox<string?> answer, uint languageId, IImageDownloader imageDownloader, StrongBox<DeckUpdate?> update)
    {
        // 1. the user's record
        try
        {
            SaveManager.User.Read(userId);
        }
        catch (Exception e)
        {
            Fail(USER_DATA_READ, e);
            yield break;
        }
        yield return null;

        // 2. the deck as sent, read off the main thread (a large deck takes longer than a frame); the result
        // is only used here, on the main loop
        var jsonString = answer.Value ?? "";
        answer.Value = null;
        _ = FileUtils.KEY_GENERATOR_SALT;
        var reading = Task.Run(() =>
        {
            var read = DeckAnswer.Read(jsonString, PictureCount);
            WarmUpCardWrite(read, languageId);
            return read;
        });
        MainLoop.TrackInFlight(reading);
        yield return new WaitUntil(() => reading.IsCompleted);
        TempFullDeck fullDeck;
        DeckAnswer cards;
        try
        {
            cards = reading.GetAwaiter().GetResult();
            fullDeck = cards.Deck;
            Log.Info("DeserializeAndSaveFullDeck ■ " + (Application.IsDevelopmentBuild ? jsonString : "Json Deserialized"));
        }
        catch (Exception e)
        {
            Fail(SERVER_DATA_READ, e);
            yield break;
        }
        finally
        {
            jsonString = null;
        }
        // an installed deck is updated as a whole: the cards it replaces are kept until the new deck file is written
        try
        {
            update.Value = DeckUpdate.Begin(userId, fullDeck.id);
        }
        catch (Exception e)
        {
            Fail(DECK_DATA_WRITE, e);
            yield break;
        }
        var cardIds = new List<uint>();
        var total = cards.Count + cards.Pictures;
        var done = 0;
        onInstallProgress?.Invoke(fullDeck.id, done, total);
        yield return null;

        // 3. each card: its record, its images, its file
        for (var index = 0; index < cards.Count; index++)
        {
            CardSave card;
            try
            {
                var tempCard = cards.Card(index);
                cardIds.Add(tempCard.id);
                card = SaveManager.Card.Exists(userId, fullDeck.id, tempCard.id)
                    ? SaveManager.Card.Read(userId, fullDeck.id, tempCard.id)
                    : NewCard();
                FillCard(card, tempCard, languageId);
            }
            catch (Exception e)
            {
                Fail(CARD_DATA_EDIT, e);
                yield break;
            }

            var imageFailed = false;
            foreach (var imageId in new[] { card.frontFace.imageId, card.backFace.imageId })
            {
                if (!IsImageId(imageId)) continue;
                yield return imageDownloader.DownloadImage(fullDeck.id, card.cardId, imageId, () => imageFailed = true);
                if (imageFailed) break;
                onInstallProgress?.Invoke(fullDeck.id, Math.Min(++done, total), total);
            }
            if (imageFailed)
            {
                onFailDeckDownload?.Invoke(DOWNLOAD_IMAGE);
                yield break;
            }

            try
            {
                update.Value?.KeepCard(card.cardId);
                SaveManager.Card.Write(userId, fullDeck.id, card);
            }
            catch (Exception e)
            {
                Fail(CARD_DATA_WRITE, e);
                yield break;
            }
            onInstallProgress?.Invoke(fullDeck.id, Math.Min(++done, total), total);
            yield return null;
        }

        cards.Release();

        // 4. the deck
        DeckSave deck;
        try
        {
            deck = SaveManager.Deck.Exists(userId, fullDeck.id)
                ? SaveManager.Deck.Read(userId, fullDeck.id)
                : new DeckSave();
            fullDeck.ApplyUngroupedTags();
            FillDeck(deck, fullDeck, cardIds, languageId);
        }
        catch (Exception e)
        {
            Fail(DECK_DATA_WRITE, e);
            yield break;
        }
        // the names of the tags are stored before the deck file, so that a deck file never lacks them
        try
        {
            SaveManager.Localization.Write(LocalizationManager.Instance!.Localization);
        }
        catch (Exception e)
        {
            Fail(USER_DATA_WRITE, e);
            yield break;
        }
        try
        {
            SaveManager.Deck.Write(userId, deck);
        }
        catch (Exception e)
        {
            Fail(DECK_DATA_WRITE, e);
            yield break;
        }
        yield return null;

        // 5. the user's deck index: the deck is the user's from this write on
        try
        {
            // read again: the record read at the start may have been rewritten by others since
            var user = SaveManager.User.Read(userId);
            if (!user.deckIndex.Contains(deck.deckId)) user.deckIndex.Add(deck.deckId);
            SaveManager.User.Write(user);
        }
        catch (Exception e)
        {
            Fail(USER_DATA_WRITE, e);
            yield break;
        }
        yield return null;

        onCompleteDeckDownload?.Invoke(deck.deckId, deck);
    }

    /// <summary>Serialises and enciphers the first card as it will be written (nothing is stored), so the first
    /// card step on the main loop does not pay for the record's first serialisation.</summary>
    private static void WarmUpCardWrite(DeckAnswer read, uint languageId)
    {
        if (read.Count == 0) return;
        var card = NewCard();
        var source = read.Card(0);
        card.cardId = source.id;
        card.frontFace.text[languageId] = source.question ?? "";
        card.backFace.text[languageId] = SetAnswer(source.answers?.Values.ToList() ?? new List<TempAnswer>());
        FileUtils.CipherString(StoredJson.Serialize(card), CardSaver<CardSave>.GetKey(read.Deck.id, card.cardId));
    }

    private void Fail(string reason, Exception e)
    {
        Log.Exception(e, "DeserializeAndSaveFullDeck ■ " + reason + ":");
        onFailDeckDownload?.Invoke(reason);
    }

    private static bool IsImageId(string? imageId) => !string.IsNullOrEmpty(imageId) && imageId != "NULL";

    /// <summary>The pictures a card as sent brings: its question's and its answers' first.</summary>
    private static int PictureCount(TempCard card) =>
        (IsImageId(card.picture) ? 1 : 0) + (card.answers?.Values.Any(a => a != null && IsImageId(a.picture)) == true ? 1 : 0);

    private static CardSave NewCard() => new()
    {
        cardName = new(),
        frontFace = new FaceSave { text = new(), imageId = "" },
        backFace = new FaceSave { text = new(), imageId = "" },
    };

    private static string ShortDate(DateTime date) => date.ToString(STORED_DATE_FORMAT, CultureInfo.InvariantCulture);

    private static void FillCard(CardSave card, TempCard source, uint language)
    {
        card.authorName = source.author ?? "";
        card.authorUniversityId = source.originUniversityID ?? "";
        card.availableUniversitiesIndex = source.availableUniversitiesID?.ToArray() ?? Array.Empty<string>();
        card.creationDate = ShortDate(source.creationDateFormatted);
        card.version = (source.version ?? "") + VERSION_SUFFIX;
        card.tags = GenerateTagSaveArray(ValidateTags(ref source.tags), language);
        card.cardId = source.id;
        card.writingYear = source.entryDate;
        card.reversible = source.reversible;
        var answers = source.answers?.Values.ToList() ?? new List<TempAnswer>();
        card.totalAnswers = answers.Count;
        card.expectedAnswers = source.expectedAnswers;
        card.cardName[language] = source.cardName ?? "";
        card.frontFace.faceTag = source.questionTag ?? "";
        if (IsImageId(source.picture)) card.frontFace.imageId = source.picture;
        card.frontFace.text[language] = source.question ?? "";
        card.backFace.faceTag = source.answerTag ?? "";
        var answerPicture = answers.FirstOrDefault(a => a != null && IsImageId(a.picture))?.picture;
        if (answerPicture != null) card.backFace.imageId = answerPicture;
        card.backFace.text[language] = SetAnswer(answers);
    }

    private static void FillDeck(DeckSave deck, TempFullDeck source, List<uint> cardIds, uint language)
    {
        deck.authorName = source.author ?? "";
        deck.authorUniversityId = source.originUniversityID ?? "";
        deck.availableUniversitiesIndex = source.availableUniversitiesID?.ToArray() ?? Array.Empty<string>();
        deck.creationDate = ShortDate(source.creationDateFormatted);
        deck.lastModificationDate = ShortDate(source.lastModificationDateFormatted);
        deck.version = (source.version ?? "") + VERSION_SUFFIX;
        deck.tags = GenerateTagSaveArray(ValidateTags(ref source.tags), language);
        deck.deckId = source.id;
        deck.cardIndex = cardIds.ToArray();
        deck.description[language] = source.description ?? "";
        deck.deckName[language] = source.name ?? "";
    }
}
