/*
 * Fills the main scene's table of screen builders for the three study tabs and installs the shell
 * object through which study screens ask for tabs, popups and the loading view. Register has to
 * run before anything uses StudyScreenServices.Shell, as ViewDeckList does for its popups and its
 * update runs. MainShell hands each request to the singleton concerned, and LoadingAdapter does
 * the same for the loading view.
 */
using Engine;
using Engine.UI;
using Managers;
using FlashCards.Scenes;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.View;

/// <summary>Plugs the study screens into the main scene and connects them to the shell's tabs, popups and overlay.</summary>
public static class StudyScreensRegistration
{
    public static void Register()
    {
        MainSceneBuilder.ScreenBuilders[TabSelect.TAB_DECKS] = parent => MyDecksScreenBuilder.Build(parent);
        MainSceneBuilder.ScreenBuilders[TabSelect.TAB_CARDS] = parent => CardsTabScreenBuilder.Build(parent);
        MainSceneBuilder.ScreenBuilders[TabSelect.TAB_QUESTION_ANSWER] = parent =>
        {
            var view = QuestionAnswerScreenBuilder.Build(parent);
            view.overlayFooterVisible = false;
            // without the footer the card takes its room too
            view.GameObject.GetComponent<RectTransform>()!.Stretch(0, 0, 0, -MainSceneBuilder.FooterHeight);
            return view;
        };
        StudyScreenServices.Shell = new MainShell();
    }

    /// <summary>The study screens' requests, carried out by the shell's singletons.</summary>
    public sealed class MainShell : IStudyScreensShell
    {
        private readonly LoadingAdapter _loading = new();

        /// <summary>
        /// HasInstance is tested first, so Instance is not touched when there is no manager; the
        /// answer is then false.
        /// </summary>
        public bool IsTabCurrent(ScreenTab tab) => TabsManager.HasInstance && TabsManager.Instance?.currentTab == ToTab(tab);

        public void OpenTab(ScreenTab tab) => TabsManager.Instance?.OnChangeTab(ToTab(tab));

        public void OpenChoicePopup(string header, string text, IReadOnlyList<PopupButton> buttons)
        {
            var popup = ViewPopup.Instance?.choicePopup;
            if (popup == null)
            {
                Log.Warning("StudyScreens ■ no choice popup for " + header);
                return;
            }
            // A button without an OnClick becomes the popup's cancel button; the others run their
            // own action.
            popup.Open(header, text, buttons.Select(b => b.OnClick == null ? popup.CustomCancelButtonEvent(b.Label) : popup.AddButtonEvent(b.Label, b.OnClick)).ToArray());
        }

        public void OpenPlayDeckPopup(ViewDeckComplex.Data data) => ViewPopup.Instance?.playDeckPopup?.Open(data);

        public void OpenSyncPopup() => ViewPopup.Instance?.syncPopup?.SetVisible();

        public IStudyLoadingView Loading => _loading;

        /// <summary>
        /// A ScreenTab without an arm of its own leads to the question and answer tab, so a new
        /// value needs its arm here to open another one.
        /// </summary>
        private static TabSelect ToTab(ScreenTab tab) => tab switch
        {
            ScreenTab.Decks => TabSelect.TAB_DECKS,
            ScreenTab.Cards => TabSelect.TAB_CARDS,
            ScreenTab.Download => TabSelect.TAB_DOWNLOAD,
            ScreenTab.RevisionParameters => TabSelect.TAB_REVISION_PARAMETERS,
            _ => TabSelect.TAB_QUESTION_ANSWER,
        };
    }

    private sealed class LoadingAdapter : IStudyLoadingView
    {
        /// <summary>
        /// Looked up again at each use, so the adapter can outlive a ViewLoading; while there is
        /// none, the calls below do nothing.
        /// </summary>
        private static global::FlashCards.View.ViewLoading? View => global::FlashCards.View.ViewLoading.Instance;

        public void Open() => View?.Open();
        public void Close() => View?.Close();
        public void SetLabel(string text) => View?.SetLabel(text);
        public void SetProgress(float value) => View?.SetProgress(value);
        public void SetCancellable(bool cancellable) => View?.SetCancellable(cancellable);

        public event Action? UserCancel
        {
            // The handler goes to the ViewLoading present at this moment; with none it is dropped,
            // not kept for a later one. Removal likewise acts on the instance present at that
            // time.
            add
            {
                if (View is { } v) v.UserCancel += value;
            }
            remove
            {
                if (View is { } v) v.UserCancel -= value;
            }
        }
    }
}
