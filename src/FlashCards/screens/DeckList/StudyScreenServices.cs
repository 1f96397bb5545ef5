using System.Collections;
using Engine;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;
using Tools;

namespace FlashCards.View;

/// <summary>A button of a choice popup: pressing it closes the popup, then runs <see cref="OnClick"/> (if any).</summary>
public readonly record struct PopupButton(string Label, Action? OnClick = null)
{
    public const string CANCEL = "Annuler";

    /// <summary>The popup's default cancel button: "Annuler", closes only.</summary>
    public static PopupButton Cancel => new(CANCEL);
}

/// <summary>The tabs the study screens switch to.</summary>
public enum ScreenTab { Decks, Cards, Download, RevisionParameters, QuestionAnswer }

/// <summary>What the study screens ask of the application shell: tabs, the choice and deck popups, the loading overlay.</summary>
public interface IStudyScreensShell
{
    bool IsTabCurrent(ScreenTab tab);
    void OpenTab(ScreenTab tab);
    void OpenChoicePopup(string header, string text, IReadOnlyList<PopupButton> buttons);
    void OpenPlayDeckPopup(ViewDeckComplex.Data data);
    /// <summary>The synchronisation popup of the development entry.</summary>
    void OpenSyncPopup();
    IStudyLoadingView Loading { get; }
}

/// <summary>The blocking progress overlay with its optional cancel button.</summary>
public interface IStudyLoadingView
{
    void Open();
    void Close();
    void SetLabel(string text);
    void SetProgress(float value);
    void SetCancellable(bool cancellable);
    event Action? UserCancel;
}

/// <summary>What the deck list asks of the download manager.</summary>
public interface IDeckCatalogue
{
    /// <summary>A routine: the portal versions of the given decks, through one of the two callbacks.</summary>
    IEnumerator FetchDecksVersion(uint[] deckIds, Action<List<TempVersionnable>> success, Action fail);

    /// <summary>A routine: downloads and installs one deck; failures are raised with <see cref="onFailDeckDownload"/>.</summary>
    IEnumerator DownloadDeck(uint id, uint languageId, CancelToken cancelToken);

    event Action<string>? onFailDeckDownload;

    /// <summary>While a deck installs: its id, the cards and pictures done, their total.</summary>
    event Action<uint, int, int>? onInstallProgress;
}

/// <summary>Names of tags in the content language.</summary>
public interface IContentLocalization
{
    uint CurrentLanguageID { get; }

    /// <summary>The tag's name; throws when the language or the tag is unknown.</summary>
    string GetTagName(uint group, uint id);
}

/// <summary>The seams of the study screens, set by their owners at start-up; quiet stand-ins until then.</summary>
public static class StudyScreenServices
{
    private static IStudyScreensShell _shell = new NoShell();
    private static IDeckCatalogue _catalogue = new DownloadManagerCatalogue();
    private static IContentLocalization _localization = new ManagerLocalization();

    public static IStudyScreensShell Shell
    {
        get => _shell;
        set => _shell = value ?? new NoShell();
    }

    public static IDeckCatalogue Catalogue
    {
        get => _catalogue;
        set => _catalogue = value ?? new DownloadManagerCatalogue();
    }

    public static IContentLocalization Localization
    {
        get => _localization;
        set => _localization = value ?? new ManagerLocalization();
    }

    public static void Reset()
    {
        _shell = new NoShell();
        _catalogue = new DownloadManagerCatalogue();
        _localization = new ManagerLocalization();
    }

    private sealed class NoShell : IStudyScreensShell
    {
        public bool IsTabCurrent(ScreenTab tab) => false;
        public void OpenTab(ScreenTab tab) => Log.Info("StudyScreens ■ tab " + tab + " (no shell yet)");
        public void OpenChoicePopup(string header, string text, IReadOnlyList<PopupButton> buttons) => Log.Info("StudyScreens ■ popup " + header + " (no shell yet)");
        public void OpenPlayDeckPopup(ViewDeckComplex.Data data) => Log.Info("StudyScreens ■ deck popup " + data.deckId + " (no shell yet)");
        public void OpenSyncPopup() { }
        public IStudyLoadingView Loading { get; } = new NoLoading();
    }

    private sealed class NoLoading : IStudyLoadingView
    {
        public void Open() { }
        public void Close() { }
        public void SetLabel(string text) { }
        public void SetProgress(float value) { }
        public void SetCancellable(bool cancellable) { }
        public event Action? UserCancel { add { } remove { } }
    }

    /// <summary>The application's download manager (the real or the stand-by one, as set).</summary>
    private sealed class DownloadManagerCatalogue : IDeckCatalogue
    {
        private static DownloadManager Manager => DownloadManager.Instance ?? throw new InvalidOperationException("No download manager while quitting");

        public IEnumerator FetchDecksVersion(uint[] deckIds, Action<List<TempVersionnable>> success, Action fail) =>
            Manager.FetchDecksVersion(deckIds, success, fail);

        public IEnumerator DownloadDeck(uint id, uint languageId, CancelToken cancelToken) => Manager.DownloadDeck(id, languageId, cancelToken);

        public event Action<string>? onFailDeckDownload
        {
            add
            {
                if (DownloadManager.Instance is { } m) m.onFailDeckDownload += value;
            }
            remove
            {
                if (DownloadManager.Instance is { } m) m.onFailDeckDownload -= value;
            }
        }

        public event Action<uint, int, int>? onInstallProgress
        {
            add
            {
                if (DownloadManager.Instance is { } m) m.onInstallProgress += value;
            }
            remove
            {
                if (DownloadManager.Instance is { } m) m.onInstallProgress -= value;
            }
        }
    }

    /// <summary>The localisation manager's tag names.</summary>
    private sealed class ManagerLocalization : IContentLocalization
    {
        private static LocalizationManager Manager => LocalizationManager.Instance ?? throw new InvalidOperationException("No localisation manager while quitting");

        public uint CurrentLanguageID => LocalizationManager.Instance?.CurrentLanguageID ?? 1;

        public string GetTagName(uint group, uint id) => Manager.GetTagName(group, id);
    }
}
