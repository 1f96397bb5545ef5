using FlashCards.Data;
using Norvane.Tools.Serializable;

namespace Norvane.FlashCards.Save;

/// <summary>One user's study state of one card.</summary>
public class CardStudySave
{
    public uint cardId;
    public ulong seenTime;
    public uint easeFactor;
    public uint learningStep;
    public uint lapseStep;
    [Stored] private long lastSeenTime;
    public uint currentInterval;
    public CardStatus status = CardStatus.NEW;
    public uint delayAnswer;

    public CardStudySave() { }

    public CardStudySave(uint cardId) => this.cardId = cardId;

    public DateTime LastSeenDateTime
    {
        get => BinaryDate.Decode(lastSeenTime);
        set => lastSeenTime = BinaryDate.Encode(value);
    }

    /// <summary>The stored binary date itself (0 = never).</summary>
    public long LastSeenBinary
    {
        get => lastSeenTime;
        set => lastSeenTime = value;
    }

    public DateTime NextDisplayTime => LastSeenDateTime.AddMinutesSaturated(currentInterval);

    /// <summary>An independent copy (every field is a value).</summary>
    public CardStudySave Clone() => (CardStudySave)MemberwiseClone();

    public override string ToString() =>
        $"CardStudySave(card={cardId}, status={status}, seen={seenTime}, ease={easeFactor}, interval={currentInterval})";
}

/// <summary>One user's study state of one deck: its profile, its sessions and today's answered cards.</summary>
public class DeckStudySave
{
    public uint deckId;
    public uint profileId;
    public ulong seenTime;
    [Stored] private List<uint> newCardsSeenList = new();
    [Stored] private List<uint> reviewCardsSeenList = new();
    [Stored] private long cardListExpirationDate;

    public DeckStudySave() { }

    public DeckStudySave(uint deckId) => this.deckId = deckId;

    /// <summary>Ids of the cards answered for the first time today (emptied once the day window has ended).</summary>
    public List<uint> NewCardsSeenList
    {
        get
        {
            ExpireIfEnded(newCardsSeenList);
            return newCardsSeenList;
        }
        set => newCardsSeenList = value ?? new List<uint>();
    }

    /// <summary>Ids of the other cards answered today (emptied once the day window has ended).</summary>
    public List<uint> ReviewCardsSeenList
    {
        get
        {
            ExpireIfEnded(reviewCardsSeenList);
            return reviewCardsSeenList;
        }
        set => reviewCardsSeenList = value ?? new List<uint>();
    }

    /// <summary>End of the current day window; setting it first applies the old window to both lists.</summary>
    public DateTime CardListExpirationDateTime
    {
        get => BinaryDate.Decode(cardListExpirationDate);
        set
        {
            ExpireIfEnded(reviewCardsSeenList);
            ExpireIfEnded(newCardsSeenList);
            cardListExpirationDate = BinaryDate.Encode(value);
        }
    }

    private void ExpireIfEnded(List<uint> list)
    {
        if (list.Count > 0 && CardListExpirationDateTime.Ticks < StudyClock.UtcNow.Ticks) list.Clear();
    }

    /// <summary>How many new cards may still be shown today in the deck loaded in the study session.</summary>
    public int GetRemainingNumberUnSeenCardsForToday()
    {
        var deck = GameDataManager.CurrentDeckOrNull;
        var profile = deck?.profileSave ?? CurrentProfileHelper.currProfile;
        var perDay = profile != null ? profile.settings[ProfileSettingType.NEW_CARDS_PER_DAY] : ProfileSettingTypeHelper.GetDefaultValue(ProfileSettingType.NEW_CARDS_PER_DAY);
        long cardsNumber = deck?.CardsNumber ?? 0;
        var quota = (int)Math.Min((long)perDay, cardsNumber);
        long left = quota - NewCardsSeenList.Count;
        long unseen = deck != null ? CardStudyReads.UnseenCount(deck.save, () => deck.Unseen) : 0;
        var result = Math.Min(left, unseen);
        return (int)Math.Clamp(result, 0, int.MaxValue);
    }

    /// <summary>An answer given after the day window ended (a session open across midnight) opens today's window,
    /// so that it counts against today's quotas instead of being emptied at the next read.</summary>
    private void KeepDayWindowOpen()
    {
        var now = StudyClock.UtcNow;
        if (CardListExpirationDateTime.Ticks < now.Ticks) CardListExpirationDateTime = now.Date.AddDays(1);
    }

    public bool RecordNewCard(uint cardId)
    {
        KeepDayWindowOpen();
        var list = NewCardsSeenList;
        if (list.Contains(cardId)) return false;
        list.Add(cardId);
        return true;
    }

    public bool RecordReviewCard(uint cardId)
    {
        KeepDayWindowOpen();
        var list = ReviewCardsSeenList;
        if (list.Contains(cardId)) return false;
        list.Add(cardId);
        return true;
    }

    public override string ToString() => $"DeckStudySave(deck={deckId}, profile={profileId}, seen={seenTime})";
}

/// <summary>A named revision profile with a full set of settings and the decks attached to it.</summary>
public class ProfileSave
{
    public const string DEFAULT_PROFILE_NAME = "Profil par défaut";
    public const string CORRUPTED_PROFILE_NAME = "CORRUPTED PROFILE";

    public uint profileId;
    public string profileName = "";
    public SerializableDictionary<ProfileSettingType, uint> settings = new();
    public List<uint> deckIds = new();

    public ProfileSave() { }

    public ProfileSave(uint profileId) : this(profileId, "") { }

    public ProfileSave(uint profileId, string profileName)
    {
        this.profileId = profileId;
        this.profileName = profileName ?? "";
        deckIds = new List<uint>();
        ApplyDefaultSettings();
    }

    public void ApplyDefaultSettings()
    {
        settings = new SerializableDictionary<ProfileSettingType, uint>();
        foreach (var type in ProfileSettingTypeHelper.AllTypes) settings.Add(type, ProfileSettingTypeHelper.GetDefaultValue(type));
    }

    /// <summary>Fills missing settings with their defaults and brings every setting back into its bounds,
    /// so a damaged record cannot break the scheduler. True when something was changed.</summary>
    public bool RepairSettings()
    {
        settings ??= new SerializableDictionary<ProfileSettingType, uint>();
        var missing = new List<ProfileSettingType>();
        foreach (var type in ProfileSettingTypeHelper.AllTypes)
        {
            if (settings.ContainsKey(type)) continue;
            settings.Add(type, ProfileSettingTypeHelper.GetDefaultValue(type));
            missing.Add(type);
        }
        var clamped = new List<string>();
        var steps = ProfileSettingTypeHelper.LEARNING_STEP_ARRAY.Concat(ProfileSettingTypeHelper.LAPSE_STEP_ARRAY).ToHashSet();
        foreach (var count in ProfileSettingTypeHelper.AllTypes)
        {
            var value = settings[count];
            // a step beyond the step count holds 0 by default: unused, not out of bounds
            if (value == 0 && steps.Contains(count)) continue;
            var fixedValue = Math.Clamp(value, ProfileSettingTypeHelper.GetMinValue(count), ProfileSettingTypeHelper.GetMaxValue(count));
            if (fixedValue == value) continue;
            settings[count] = fixedValue;
            clamped.Add(count + " " + value + " -> " + fixedValue);
        }
        if (missing.Count == 0 && clamped.Count == 0) return false;
        Engine.Log.Warning("ProfileSave ■ profile " + profileId + " repaired on read" +
            (missing.Count > 0 ? "; missing settings set to their defaults: " + string.Join(", ", missing) : "") +
            (clamped.Count > 0 ? "; settings clamped: " + string.Join(", ", clamped) : ""));
        return true;
    }

    [System.Runtime.Serialization.OnDeserialized]
    private void OnDeserialized(System.Runtime.Serialization.StreamingContext context)
    {
        profileName ??= "";
        deckIds ??= new List<uint>();
        RepairSettings();
    }

    public override string ToString() => $"ProfileSave({profileId}, \"{profileName}\")";
}
