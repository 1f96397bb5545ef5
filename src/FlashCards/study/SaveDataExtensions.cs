/*
 * Answers questions about a user's saved flash-card study data and carries out the changes to
 * revision profiles. The card counts and session totals read study records through CardStudyReads
 * for the current user, while the profile operations load and write records through SaveManager. A
 * profile's membership is held in three places that must agree: the user's profile list, the
 * profile's deck ids and each deck's profile id. Profile changes therefore run as ordered writes,
 * followed by an event for listeners. Analytics statements are sent along the way through a
 * wrapper that logs exceptions.
 */
using System.Globalization;
using Engine;
using FlashCards.Controller;
using FlashCards.Data;

namespace Norvane.FlashCards.Save;

/// <summary>Queries over saved study records, the university filter, tag helpers and the profile operations.</summary>
public static class SaveDataExtensions
{
    public static bool IsUnseen(this CardStudySave study) => study.seenTime == 0;
    public static bool IsSeen(this CardStudySave study) => study.seenTime != 0;
    public static bool IsLapse(this CardStudySave study) => study.status == CardStatus.LAPSE;
    /// <summary>
    /// The seen test comes first, so an unseen card is never due here, and the unseen and due
    /// counts cannot overlap.
    /// </summary>
    public static bool IsDuty(this CardStudySave study) => study.IsSeen() && GameDataManager.IsCardToLearnWithTolerance(study);

    public static uint GetDeckUnseenCardCount(DeckSave deckSave)
    {
        var userId = GameDataManager.CurrentUserId;
        uint count = 0;
        // Counts index entries, not distinct cards: an id listed twice counts twice.
        foreach (var cardId in deckSave.cardIndex)
            if (CardStudyReads.Read(userId, cardId).IsUnseen()) count++;
        Log.Info("GetDeckUnseenCardCount ■ " + count);
        return count;
    }

    public static uint GetDeckDutyCardCount(DeckSave deckSave)
    {
        var userId = GameDataManager.CurrentUserId;
        uint count = 0;
        foreach (var cardId in deckSave.cardIndex)
            if (CardStudyReads.Read(userId, cardId).IsDuty()) count++;
        Log.Info("GetDeckDutyCardCount ■ " + deckSave.cardIndex.Length);
        return count;
    }

    /// <summary>Over the session's deck: new cards still allowed today, due learning/lapsed cards, due review cards.</summary>
    public static void DeckStates(out int newCardsSeenCount, out int sessionCardsToLearn, out int reviewSessionCount)
    {
        // The totals are zeroed before the deck test, so a caller with no deck loaded gets three
        // zeros.
        newCardsSeenCount = 0;
        sessionCardsToLearn = 0;
        reviewSessionCount = 0;
        var deck = GameDataManager.CurrentDeckOrNull;
        if (deck == null) return;
        // Opened before the quota call because that call also counts unseen cards through
        // CardStudyReads; the scope lasts until the method returns.
        using var reads = CardStudyReads.BeginScope();
        // This is a remaining allowance, not a number of cards seen. With 20 new cards a day, a
        // 50-card deck, 5 answered today and 12 still unseen, it is min(20 - 5, 12) = 12.
        newCardsSeenCount = deck.studySave.GetRemainingNumberUnSeenCardsForToday();
        var userId = GameDataManager.CurrentUserId;
        foreach (var cardId in deck.save.cardIndex)
        {
            var study = CardStudyReads.Read(userId, cardId);
            // Unseen cards drop out here too, so they appear only in the new-card total.
            if (!study.IsDuty()) continue;
            // Each due card lands in exactly one total; every status other than LEARNING and LAPSE
            // counts as review.
            if (study.status is CardStatus.LEARNING or CardStatus.LAPSE) sessionCardsToLearn++;
            else reviewSessionCount++;
        }
    }

    /// <summary>True when the content lists no university, or lists the user's (exact comparison).</summary>
    public static bool IsUniversityCompatibleWithUser(this FlashSave flashSave, string? userUniversityId)
    {
        var allowed = flashSave.availableUniversitiesIndex;
        if (allowed == null || allowed.Length == 0) return true;
        // A user with no university id gets only unrestricted content. The ordinal comparison
        // makes a difference in letter case a mismatch.
        return !string.IsNullOrEmpty(userUniversityId) && allowed.Contains(userUniversityId, StringComparer.Ordinal);
    }

    /// <summary>
    /// Type 3 with value 12 gives "3_12"; the overloads below all end here, so the key format is
    /// set in one place.
    /// </summary>
    public static string GetTagLocalisationKey(uint tagType, uint value) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", tagType, value);
    public static string GetTagLocalisationKey(TagGroup tagType, uint value) => GetTagLocalisationKey((uint)tagType, value);
    public static string GetTagLocalisationKey(TagSave tag) => GetTagLocalisationKey(tag.group, tag.id);

    /// <summary>
    /// Null tags give an empty list; otherwise ids keep their stored order and any repeats, in a
    /// new list the caller may change.
    /// </summary>
    public static List<uint> GetTagsOfType(this FlashSave flashSave, uint tagType) =>
        (flashSave.tags ?? Array.Empty<TagSave>()).Where(t => t.group == tagType).Select(t => t.id).ToList();

    public static List<uint> GetTagsOfType(this FlashSave flashSave, TagGroup tagType) => flashSave.GetTagsOfType((uint)tagType);

    // ---- revision profiles ----

    public static uint GetAvailableProfileId(this UserSave userSave)
    {
        // Takes the lowest gap: with ids 0, 1 and 3 listed, the result is 2, so the id of a
        // deleted profile can be used again. Nothing is reserved until the caller adds the id to
        // the list.
        uint id = 0;
        while (userSave.profileList.Contains(id)) id++;
        return id;
    }

    public const int PROFILE_NAME_MAX_LENGTH = 60;
    public const string PROFILE_NAME_EMPTY = "Le nom du profil ne peut pas être vide.";
    public const string PROFILE_NAME_TAKEN = "Un autre profil porte déjà ce nom.";
    /// <summary>
    /// The limit is spelled out in this text, so it must change together with
    /// PROFILE_NAME_MAX_LENGTH.
    /// </summary>
    public const string PROFILE_NAME_TOO_LONG = "Le nom du profil ne peut pas dépasser 60 caractères.";

    /// <summary>Why a name typed for a profile cannot be taken (in French), or null when it can. The profile being
    /// renamed may keep its own name.</summary>
    public static string? ProfileNameRefusal(this UserSave userSave, string? profileName, uint? renamedProfileId = null)
    {
        if (string.IsNullOrWhiteSpace(profileName)) return PROFILE_NAME_EMPTY;
        // Counts visible characters rather than chars: an "e" followed by a combining accent is
        // two chars but one text element.
        if (new StringInfo(profileName).LengthInTextElements > PROFILE_NAME_MAX_LENGTH) return PROFILE_NAME_TOO_LONG;
        foreach (var id in userSave.profileList)
        {
            // With no renamed profile the id is compared with null, which is never equal, so every
            // profile is checked.
            if (id == renamedProfileId) continue;
            try
            {
                if (SaveManager.Profile.Read(userSave.UserId, id, null).profileName == profileName) return PROFILE_NAME_TAKEN;
            }
            catch (Exception e)
            {
                // An unreadable profile is logged and passed over, so one damaged record does not
                // block every naming; its own name goes unchecked.
                Log.Exception(e, "ProfileNameRefusal ■ profile " + id + " unreadable:");
            }
        }
        return null;
    }

    /// <summary>True when no profile of the user has exactly this name.</summary>
    public static bool TryNameProfile(this UserSave userSave, string profileName)
    {
        // Tests uniqueness alone; the blank and length rules are in ProfileNameRefusal.
        foreach (var id in userSave.profileList)
        {
            try
            {
                if (SaveManager.Profile.Read(userSave.UserId, id, null).profileName == profileName) return false;
            }
            catch (Exception e)
            {
                Log.Exception(e, "TryNameProfile ■ profile " + id + " unreadable:");
            }
        }
        return true;
    }

    /// <summary>
    /// Returns false, with a null profile, only when the name is taken. The writes are not guarded
    /// here, so their exceptions reach the caller.
    /// </summary>
    public static bool TryAddProfile(this UserSave userSave, string profileName, out ProfileSave? profile,
        IReadOnlyDictionary<ProfileSettingType, uint>? settings = null)
    {
        profile = null;
        if (!userSave.TryNameProfile(profileName)) return false;
        var id = userSave.GetAvailableProfileId();
        profile = new ProfileSave(id, profileName);
        // The constructor has already filled in the defaults, so the key test lets callers
        // override known settings but not add others.
        if (settings != null)
            foreach (var (key, value) in settings)
                if (profile.settings.ContainsKey(key)) profile.settings[key] = value;
        // The record is stored before the list names it, so a failure between the two writes
        // leaves an unlisted record rather than a listed id with nothing behind it.
        SaveManager.Profile.Write(userSave.UserId, profile);
        LearningAnalytics_AddProfile(profile);
        if (!userSave.profileList.Contains(id)) userSave.profileList.Add(id);
        SaveManager.User.Write(userSave);
        EventsManager.RaiseEvtProfileAdded(profile);
        return true;
    }

    /// <summary>
    /// Only the name changes; decks refer to their profile by id, so their records need no update.
    /// </summary>
    public static bool TryRenameProfile(this UserSave userSave, uint profileId, string profileName)
    {
        if (!userSave.TryNameProfile(profileName)) return false;
        try
        {
            var profile = SaveManager.Profile.Read(userSave.UserId, profileId);
            profile.profileName = profileName;
            SaveManager.Profile.Write(userSave.UserId, profile);
            LearningAnalytics_ChangeProfile(profile);
            EventsManager.RaiseEvtProfileRenamed(profile);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "TryRenameProfile ■");
            return false;
        }
    }

    public static bool TryDeleteProfile(this UserSave userSave, uint profileId)
    {
        // Profile 0 takes over the decks of deleted profiles, so it must always remain.
        if (profileId == 0) return false;
        var userId = userSave.UserId;
        try
        {
            var profile = SaveManager.Profile.Read(userId, profileId);
            // Sent before anything changes, while the profile still holds its deck ids.
            LearningAnalytics_DeleteProfile(profile);
            // the profile leaves the list first: the start-up repair moves the decks of an unlisted profile to the
            // default one and removes its file, which finishes a deletion interrupted after this write
            var index = userSave.profileList.IndexOf(profileId);
            // The position is kept because the deletion event reports where the profile stood in
            // the list.
            if (index >= 0) userSave.profileList.RemoveAt(index);
            SaveManager.User.Write(userSave);
            foreach (var deckId in profile.deckIds)
            {
                try
                {
                    // A deck without a study record has no profile id to reset. A failure on one
                    // deck is logged and the others still move.
                    if (!SaveManager.DeckStudy.Exists(userId, deckId)) continue;
                    var deck = SaveManager.DeckStudy.Read(userId, deckId);
                    deck.profileId = 0;
                    SaveManager.DeckStudy.Write(userId, deck);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "TryDeleteProfile ■ deck " + deckId + ":");
                }
            }
            var fallback = SaveManager.Profile.Read(userId, 0u);
            fallback.deckIds.AddRange(profile.deckIds);
            SaveManager.Profile.Write(userId, fallback);
            LearningAnalytics_ChangeProfile(fallback);
            // a profile the list did not name: the decks' moves stay done, the deletion itself is refused
            if (index < 0) throw new InvalidOperationException("profile " + profileId + " is not in the user's profile list");
            // Deleted only after profile 0 has been written with the deck ids, as this record
            // holds the list of decks to move.
            SaveManager.Profile.Delete(userId, profileId);
            try
            {
                // Guarded separately because the deletion is already complete: a failing listener
                // must not turn the result into false.
                EventsManager.RaiseEvtProfileDeleted(profileId, index);
            }
            catch (Exception e)
            {
                Log.Exception(e, "TryDeleteProfile ■ listener failed:");
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "TryDeleteProfile ■");
            return false;
        }
    }

    public static bool TryChangeProfile(this UserSave userSave, uint deckId, uint profileId)
    {
        var userId = userSave.UserId;
        DeckStudySave deck;
        try
        {
            deck = SaveManager.DeckStudy.Read(userId, deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "TryChangeProfile ■ deck " + deckId + ":");
            return false;
        }
        // Stops a move to the same profile before it causes writes, statements and an event.
        if (deck.profileId == profileId) return false;
        try
        {
            // The old profile must be loaded before deck.profileId is overwritten, since that
            // field is the only link to it. Moving deck 7 from profile 0 to 2 writes profile 0
            // without 7, then profile 2 with 7, then the deck.
            var old = SaveManager.Profile.Read(userId, deck.profileId);
            old.deckIds.Remove(deckId);
            SaveManager.Profile.Write(userId, old);
            LearningAnalytics_ChangeProfile(old);
            deck.profileId = profileId;
            var target = SaveManager.Profile.Read(userId, profileId);
            target.deckIds.Add(deckId);
            SaveManager.Profile.Write(userId, target);
            LearningAnalytics_ChangeProfile(target);
            SaveManager.DeckStudy.Write(userId, deck);
            EventsManager.RaiseEvtDeckProfileChanged(deck);
        }
        catch (Exception e)
        {
            Log.Exception(e, "TryChangeProfile ■");
        }
        return true;
    }

    // ---- learning-analytics hooks (never block the operation) ----

    public static Dictionary<string, string> LearningAnalytics_ProfileData(ProfileSave profile)
    {
        var data = new Dictionary<string, string>
        {
            ["PROFILE_ID"] = profile.profileId.ToString(CultureInfo.InvariantCulture),
            ["PROFILE_NAME"] = profile.profileName,
        };
        foreach (var (type, value) in profile.settings) data[type.ToString()] = value.ToString(CultureInfo.InvariantCulture);
        // Decks 4 and 9 become "4,9"; a profile with no decks gives an empty string.
        data["DECK_IDS"] = string.Join(",", profile.deckIds.Select(d => d.ToString(CultureInfo.InvariantCulture)));
        return data;
    }

    /// <summary>
    /// The data is built inside the lambda, so an exception while building it is also caught by
    /// Statement.
    /// </summary>
    public static void LearningAnalytics_AddProfile(ProfileSave profile) => Statement(() => StudyServices.Analytics.Profile(LearningAnalytics_ProfileData(profile), ProfileStatementKind.ADD));
    public static void LearningAnalytics_DeleteProfile(ProfileSave profile) => Statement(() => StudyServices.Analytics.Profile(LearningAnalytics_ProfileData(profile), ProfileStatementKind.REMOVE));
    public static void LearningAnalytics_ChangeProfile(ProfileSave profile) => Statement(() => StudyServices.Analytics.Profile(LearningAnalytics_ProfileData(profile), ProfileStatementKind.MODIFY));
    public static void LearningAnalytics_DownloadDeck(DeckSave deckSave) => Statement(() => StudyServices.Analytics.ManageDeck(deckSave.deckId, true));
    public static void LearningAnalytics_DeleteDeck(uint deckId) => Statement(() => StudyServices.Analytics.ManageDeck(deckId, false));

    private static void Statement(Action build)
    {
        // Runs the action at once on the caller's thread and logs what it throws, so the save
        // operations around it carry on.
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Exception(e, "SaveDataExtensions ■ statement failed:");
        }
    }
}
