using System.Security.Cryptography;
using System.Text;
using Engine;

namespace FlashCards.Data;

/// <summary>What the study session asks of the shell: the question tab and its popups.</summary>
public interface IStudyShell
{
    /// <summary>Switches to the question and answer tab.</summary>
    void ShowQuestionTab();

    /// <summary>The end-of-quota popup ("Bravo !").</summary>
    void PopupErrorCard();

    /// <summary>The choice popup "Paquet indisponible" with one "Ok", for a deck that cannot be played.</summary>
    void PopupDeckUnavailable();
}

/// <summary>The learning-analytics statements raised by the study flow and the profile operations.</summary>
public interface IStudyAnalytics
{
    /// <summary>An answer to a card; <paramref name="now"/> in seconds since start-up. Its statement's id when one was queued.</summary>
    Guid? AnswerCard(uint cardId, float now);

    /// <summary>Takes back the answer statement of that id (an undo).</summary>
    void VoidAnswer(Guid answerId) { }

    /// <summary>A profile added, removed or modified; <paramref name="profileData"/> is its flattened form.</summary>
    void Profile(IReadOnlyDictionary<string, string> profileData, ProfileStatementKind kind);

    /// <summary>A deck downloaded (true) or deleted (false).</summary>
    void ManageDeck(uint deckId, bool added);
}

public enum ProfileStatementKind { ADD, REMOVE, MODIFY }

/// <summary>Who the current user is, as the portal session says.</summary>
public interface IStudyUserSource
{
    string GetUserId();
    bool IsGuest { get; }
    /// <summary>The account's university id, or empty when none.</summary>
    string UniversityId { get; }
}

/// <summary>The seams between the study model and the subsystems that drive it (portal session, shell,
/// analytics). Each one is set by its owner at start-up; until then a quiet default stands in.</summary>
public static class StudyServices
{
    private static IStudyShell _shell = new NoShell();
    private static IStudyAnalytics _analytics = new NoAnalytics();
    private static IStudyUserSource _user = new DeviceGuestUser();

    public static IStudyShell Shell
    {
        get => _shell;
        set => _shell = value ?? new NoShell();
    }

    public static IStudyAnalytics Analytics
    {
        get => _analytics;
        set => _analytics = value ?? new NoAnalytics();
    }

    public static IStudyUserSource User
    {
        get => _user;
        set => _user = value ?? new DeviceGuestUser();
    }

    /// <summary>Puts every default back (tests).</summary>
    public static void Reset()
    {
        _shell = new NoShell();
        _analytics = new NoAnalytics();
        _user = new DeviceGuestUser();
    }

    private sealed class NoShell : IStudyShell
    {
        public void ShowQuestionTab() { }
        public void PopupErrorCard() => Log.Info("StudyServices ■ end-of-quota popup (no shell yet)");
        public void PopupDeckUnavailable() => Log.Info("StudyServices ■ deck unavailable popup (no shell yet)");
    }

    private sealed class NoAnalytics : IStudyAnalytics
    {
        public Guid? AnswerCard(uint cardId, float now) => null;
        public void Profile(IReadOnlyDictionary<string, string> profileData, ProfileStatementKind kind) { }
        public void ManageDeck(uint deckId, bool added) { }
    }

    /// <summary>Until the portal session is there, a guest identity derived from the device.</summary>
    private sealed class DeviceGuestUser : IStudyUserSource
    {
        private string? _id;

        public string GetUserId()
        {
            if (_id != null) return _id;
            var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Application.DeviceUniqueIdentifier));
            return _id = "anon_" + Convert.ToHexStringLower(digest);
        }

        public bool IsGuest => true;
        public string UniversityId => "";
    }
}
