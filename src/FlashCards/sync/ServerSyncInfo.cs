using Norvane.FlashCards.Save;

namespace Managers;

/// <summary>The store's information record: who wrote the snapshot and its version (save time).</summary>
public class ServerSyncInfo
{
    public string lastSender = "";

    /// <summary>Binary date of the snapshot; 0 when there is none.</summary>
    public long version;

    public DateTime Version
    {
        get => DateTime.FromBinary(version);
        set => version = value.ToBinary();
    }
}

/// <summary>The store's snapshot: the whole study data of one user.</summary>
public class ServerSyncData : ServerSyncInfo
{
    public DeckStudySave[] deckStudys = Array.Empty<DeckStudySave>();
    public CardStudySave[] cardStudys = Array.Empty<CardStudySave>();
    public ProfileSave[] profiles = Array.Empty<ProfileSave>();

    public ServerSyncInfo ToInfo() => new() { lastSender = lastSender, version = version };
}
