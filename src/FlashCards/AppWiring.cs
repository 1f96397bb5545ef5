using Engine;
using FlashCards.Data;
using Norvane.Flashcards;
using Norvane.Portal;
using Norvane.Xapi;

namespace FlashCards;

/// <summary>Connects the subsystems' seams to one another: the study model learns who the user is from
/// the portal session and reports to analytics; analytics keeps its consent answers in the account files.</summary>
public static class AppWiring
{
    public static void Connect()
    {
        StudyServices.User = new PortalStudyUser();
        StudyServices.Analytics = new StatementStudyAnalytics();
        XAPIConfig.UserIdProvider = () => PortalStudyUser.Session?.GetUserId() ?? "";
        XAPIConfig.AccountStore = new AccountFiles();
        // every new user starts with the packaged decks
        Norvane.FlashCards.Save.SaveManager.InstallPreInstalledDecks = global::Data.DeckPreInstaller.ApplyPreinstalledDecks;
        // a study download interrupted at the last run is finished before anything reads the records
        Norvane.FlashCards.Save.SaveRepair.RepairingUser -= Managers.SyncManager.FinishInterruptedDownload;
        Norvane.FlashCards.Save.SaveRepair.RepairingUser += Managers.SyncManager.FinishInterruptedDownload;
    }

    private sealed class PortalStudyUser : IStudyUserSource
    {
        // null once the application is quitting
        public static PortalManager? Session => PortalManager.Instance;

        public string GetUserId() => Session?.GetUserId() ?? "";
        public bool IsGuest => Session == null || UserStatusUtility.IsGuest(Session.GetUserStatus());
        public string UniversityId => Session?.GetUserUniversityId() ?? "";
    }

    private sealed class StatementStudyAnalytics : IStudyAnalytics
    {
        public Guid? AnswerCard(uint cardId, float now) => LAStatementsExtend.RecordAnswer(cardId, now);

        public void VoidAnswer(Guid answerId) => LAStatementsExtend.TakeBackAnswer(answerId);

        public void Profile(IReadOnlyDictionary<string, string> profileData, ProfileStatementKind kind) =>
            StatementManager.Record(() => LAStatementsExtend.StatementProfile(profileData, kind switch
            {
                ProfileStatementKind.ADD => StatementsVerbIDs.ADD_VERB,
                ProfileStatementKind.REMOVE => StatementsVerbIDs.REMOVE_VERB,
                _ => StatementsVerbIDsExtend_Flashcards.MODIFY_VERB,
            }));

        public void ManageDeck(uint deckId, bool added) => StatementManager.Record(() => LAStatementsExtend.ManageDeck(deckId, added));
    }

    private sealed class AccountFiles : IAccountFileStore
    {
        /// <summary>A damaged file counts as absent (logged): its question is asked again and the answer replaces it.</summary>
        public bool TryLoadFile<T>(string fileName, out T data)
        {
            data = default!;
            try
            {
                var found = AccountModel.TryLoadFile<T>(fileName, out var value);
                if (found && value is null) return false;
                data = value!;
                return found;
            }
            catch (Exception e) when (AccountModel.IsDamage(e))
            {
                Log.Warning("Account file " + fileName.Split('_')[0] + " unreadable, counted as absent: " + e.GetType().Name);
                return false;
            }
        }

        public void SaveFile<T>(string fileName, T data) => AccountModel.SaveFile(fileName, data);
    }
}
