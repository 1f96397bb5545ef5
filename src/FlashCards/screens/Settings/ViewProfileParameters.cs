/*
 * Connects the settings page's switches and buttons to the saved records, the audio, the popups
 * and the portal account. Awake shows the stored values and adds the listeners; the data-sharing
 * switch is refreshed again whenever the page is enabled. Sharing answers, from the switch or from
 * the policy popup, end in EnableDataShare, which keeps the consent's several holders in step.
 * Erasing and signing out act only after a confirmation popup. Failures to store, erase, load
 * texts or sign out are logged and not passed on, so the page stays usable.
 */
using System.Collections;
using Engine;
using Engine.UI;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;
using Norvane.Xapi;

namespace FlashCards.View;

/// <summary>The student's account and settings page: guest notice, data sharing, music and sound effects,
/// the data-collection policy, erasing the saved data, signing out, support and, for partner universities,
/// the page about creating cards. Every switch writes its record at once.</summary>
public sealed class ViewProfileParameters : ViewBase
{
    public const string GUEST_TEXT = "Mode invité";

    public const string STOP_SHARING_TITLE = "Arrêter d'envoyer mes données";
    public const string STOP_SHARING_TEXT = "Les données envoyées seront utilisées dans le seul but de faire avancer la recherche scientifique : cela permet de proposer de meilleurs jeux et s'adapter encore mieux aux besoins des étudiants. Alors sauvez un étudiant, continuez à nous aider !";
    public const string STOP_SHARING_KEEP = "Oui, continuer à envoyer mes données";
    public const string STOP_SHARING_STOP = "Non, ne rien envoyer";
    public const float LONG_BUTTON_FONT_SIZE = 30;

    public const string POLICY_CONSOR_TITLE = "Information de collecte des données d'utilisation du jeu";
    public const string POLICY_SIGNED_IN_TITLE = "Accord de collecte des données d'utilisation du jeu";
    public const string POLICY_GUEST_TITLE = "Information de collecte anonyme des données d'utilisation du jeu";

    public const string RESET_TITLE = "Effacer la sauvegarde";
    public const string RESET_TEXT = "Veux-tu vraiment effacer ta sauvegarde ? L'ensemble de ta progression sera perdue.";
    public const string RESET_CANCEL = "Annuler";
    public const string RESET_CONFIRM = "Effacer";
    public const string RESET_LOADING = "Suppression en cours des données de l'utilisateur...";
    public const float RESET_WAIT = 0.5f;

    public const string LOGOUT_TITLE = "Déconnexion";
    public const string LOGOUT_TEXT = "Veux-tu vraiment te déconnecter ? Le jeu quittera pour le prendre en compte.";
    public const string LOGOUT_CANCEL = "Annuler";
    public const string LOGOUT_CONFIRM = "Se déconnecter";

    public Label? userNameLabel;
    public Toggle? dataShare;
    public Toggle? music;
    public Toggle? soundEffects;
    public Label? dataShareLabel;
    public Button? resetSave;
    public Button? logOut;
    public Button? contactUs;
    public Button? dataPolitics;
    public Button? createCards;
    public GameObject? createCardsContainer;
    /// <summary>The development entry to the synchronisation dialog (shown in development builds only).</summary>
    public GameObject? syncContainer;
    public Button? syncButton;

    /// <summary>
    /// Looked up at each use, so an account set later in ProfileScreenServices is taken up.
    /// </summary>
    private static IProfileAccount Account => ProfileScreenServices.Account;

    /// <summary>
    /// Null while the application quits, so that the popup instance is not asked for during
    /// shutdown; callers must handle null.
    /// </summary>
    private static ViewPopup? Popups => Application.IsQuitting ? null : ViewPopup.Instance;

    protected override void Awake()
    {
        if (userNameLabel != null)
        {
            userNameLabel.Text = GameDataManager.IsGuestUser ? GUEST_TEXT : "";
            // nothing to show for a signed-in student: the row folds away
            userNameLabel.GameObject.SetActive(userNameLabel.Text.Length > 0);
        }
        // Switching on takes effect at once, while switching off only asks. Until the answer the
        // switch shows off although the stored consent has not changed.
        dataShare?.OnValueChanged.AddListener(on =>
        {
            if (on) EnableDataShare(true);
            else AskStopSharing();
        });
        resetSave?.OnClick.AddListener(AskResetSave);
        logOut?.OnClick.AddListener(AskLogOut);
        contactUs?.OnClick.AddListener(ContactUs);
        dataPolitics?.OnClick.AddListener(() => _ = OpenDataPoliticsPopup());

        // One read serves both sound switches; when the record can't be read, both are shown as
        // on.
        var local = ReadLocal();
        if (soundEffects != null)
        {
            // Set silently and before the listener is added, so that opening the page neither
            // rewrites the device record nor touches the audio.
            soundEffects.SetIsOnWithoutNotify(local?.areSoundEffectsEnabled ?? true);
            soundEffects.OnValueChanged.AddListener(EnableSoundEffects);
        }
        if (music != null)
        {
            music.SetIsOnWithoutNotify(local?.isMusicEnabled ?? true);
            music.OnValueChanged.AddListener(EnableMusic);
        }

        // Read once here, so the card-creation entry keeps its visibility until the page is built
        // again, unlike the data-sharing switch.
        var fromConsortium = GameDataManager.IsUserFromConsortium;
        createCardsContainer?.SetActive(fromConsortium);
        createCards?.OnClick.AddListener(OpenCreateCardsWeb);

        syncContainer?.SetActive(Application.IsDevelopmentBuild);
        syncButton?.OnClick.AddListener(OpenSyncDialog);
    }

    /// <summary>
    /// Both hooks refresh the switch, because the sign-in state and the consent can change while
    /// the page is hidden, and the policy popup can change the consent too.
    /// </summary>
    protected override void OnEnable() => SetDataShareButtonState();

    public override void ViewEnable() => SetDataShareButtonState();

    private static LocalSave? ReadLocal()
    {
        try
        {
            return SaveManager.Local.Read();
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ device record unreadable:");
            return null;
        }
    }

    // ---- data sharing ----

    /// <summary>The switch is usable only for a signed-in student outside the partner universities; it shows the stored consent.</summary>
    public void SetDataShareButtonState()
    {
        var usable = Account.IsConnected && !GameDataManager.IsUserFromConsortium;
        if (dataShare != null)
        {
            dataShare.Interactable = usable;
            // The value shown comes from the XAPIConfig consent, not from isSharingData in the
            // user record. It is set silently, or showing the page would count as a student's
            // choice.
            XAPIConfig.TryGettingUserEULA(out var consent);
            dataShare.SetIsOnWithoutNotify(consent);
        }
        if (dataShareLabel != null) dataShareLabel.Color = dataShareLabel.Color.WithAlpha(usable ? 1f : 0.5f);
    }

    /// <summary>
    /// Writes the choice to the user record and the XAPIConfig consent, and passes it to the
    /// running StatementManager. The two stores have separate try blocks, so when one fails the
    /// other is still written.
    /// </summary>
    public void EnableDataShare(bool enable)
    {
        try
        {
            var user = GameDataManager.CurrentUser;
            user.isSharingData = enable;
            SaveManager.User.Write(user);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ data sharing not stored in the user record:");
        }
        // Needed when the choice comes from a popup. A notifying change would call the listener
        // from Awake again and, when switching off, ask the question a second time.
        if (dataShare != null && dataShare.IsOn != enable) dataShare.SetIsOnWithoutNotify(enable);
        try
        {
            XAPIConfig.SetUserEULA(enable);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ consent not stored:");
        }
        var store = Application.IsQuitting ? null : StatementManager.Instance;
        if (store != null) store.authorizeToSendData = enable;
    }

    private void AskStopSharing()
    {
        var popup = Popups?.choicePopup;
        // With no popup to ask in, the student's wish to stop is carried out directly; erasing and
        // signing out do nothing in the same situation.
        if (popup == null)
        {
            EnableDataShare(false);
            return;
        }
        popup.Open(STOP_SHARING_TITLE, STOP_SHARING_TEXT, new[]
        {
            popup.AddButtonEvent(STOP_SHARING_KEEP, () => EnableDataShare(true)),
            popup.AddButtonEvent(STOP_SHARING_STOP, () => EnableDataShare(false)),
        });
        // Comes after Open because it works on the buttons the popup has active at that moment.
        FitButtonLabels(popup, LONG_BUTTON_FONT_SIZE);
    }

    /// <summary>Smaller labels for the open popup's buttons, so that answers of a whole sentence fit; the shared
    /// buttons get their own size back when the popup closes.</summary>
    private static void FitButtonLabels(ChoicePopupElement popup, float fontSize)
    {
        foreach (var button in popup.activeButtons)
        {
            if (UIFactory.LabelOf(button) is not { } label) continue;
            // Declared inside the loop, so each close handler holds its own button's values and
            // not those of the last button.
            var size = label.FontSize;
            var wrap = label.Wrap;
            label.FontSize = fontSize;
            label.Wrap = true;
            popup.OnClose.Add(() =>
            {
                label.FontSize = size;
                label.Wrap = wrap;
            });
        }
    }

    /// <summary>The data-collection policy that fits the student, in the second choice popup, once its texts have arrived.</summary>
    public async Task OpenDataPoliticsPopup()
    {
        var popup = Popups?.extendedChoicePopup;
        if (popup == null) return;
        try
        {
            // Tested first, so a partner-university student gets this policy whatever the guest
            // flag says. The single button only closes the popup: sharing is not a choice here,
            // just as the switch is disabled.
            if (GameDataManager.IsUserFromConsortium)
            {
                var policy = EULAManager.GetConsorPolicy(Account.UniversityName);
                var accept = EULAManager.GetAcceptText();
                // The requests are already running side by side. If one fails, this await throws
                // and the popup is not opened; otherwise reading Result below can't block.
                await Task.WhenAll(policy, accept);
                popup.Open(POLICY_CONSOR_TITLE, EULAManager.OnDarkPanel(policy.Result), new[] { popup.CustomCancelButtonEvent(accept.Result) });
            }
            else if (!GameDataManager.IsGuestUser)
            {
                // GetGuestPolicy supplies the text for a signed-in student outside the partner
                // universities; a real guest gets GetAnonymousPolicy below. This is the one case
                // in which the buttons change the consent.
                var policy = EULAManager.GetGuestPolicy();
                var accept = EULAManager.GetAcceptText();
                var decline = EULAManager.GetDeclineText();
                await Task.WhenAll(policy, accept, decline);
                popup.Open(POLICY_SIGNED_IN_TITLE, EULAManager.OnDarkPanel(policy.Result), new[]
                {
                    popup.AddButtonEvent(accept.Result, () => EnableDataShare(true)),
                    popup.AddButtonEvent(decline.Result, () => EnableDataShare(false)),
                });
            }
            else
            {
                var policy = EULAManager.GetAnonymousPolicy();
                var ok = EULAManager.GetOkText();
                await Task.WhenAll(policy, ok);
                popup.Open(POLICY_GUEST_TITLE, EULAManager.OnDarkPanel(policy.Result), new[] { popup.CustomCancelButtonEvent(ok.Result) });
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ policy texts unavailable:");
        }
    }

    // ---- sound ----

    public void EnableMusic(bool enable)
    {
        // Stored first, then applied; if the write fails it is only logged, and the sound still
        // follows the switch for this run. The record holds enabled while the audio manager takes
        // muted, hence the negation.
        WriteLocal(local => local.isMusicEnabled = enable);
        var audio = Application.IsQuitting ? null : AudioManager.Instance;
        audio?.MuteMusic(!enable);
    }

    public void EnableSoundEffects(bool enable)
    {
        WriteLocal(local => local.areSoundEffectsEnabled = enable);
        var audio = Application.IsQuitting ? null : AudioManager.Instance;
        audio?.MuteSfx(!enable);
    }

    private static void WriteLocal(Action<LocalSave> change)
    {
        try
        {
            // Reads the record afresh and changes one field, so the other device settings are
            // written back as they were.
            var local = SaveManager.Local.Read();
            change(local);
            SaveManager.Local.Write(local);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ device record not written:");
        }
    }

    // ---- pages ----

    public void ContactUs() => _ = OpenPage(WebsiteSettings.Current.SupportUrl);

    /// <summary>
    /// ContactUs does not wait for this task, so a failure has to be caught here or it would go
    /// unnoticed.
    /// </summary>
    private static async Task OpenPage(string url)
    {
        try
        {
            await Account.OpenWebView(url);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ support page not opened:");
        }
    }

    /// <summary>
    /// Handed to the platform to open, whereas the support page goes through the embedded web view.
    /// </summary>
    public void OpenCreateCardsWeb() => Application.OpenURL(WebsiteSettings.Current.GamesListUrl);

    private static void OpenSyncDialog()
    {
        // The listener is added in all builds and only the container is hidden, so the build is
        // checked again here.
        if (!Application.IsDevelopmentBuild) return;
        Popups?.syncPopup?.SetVisible();
    }

    // ---- erasing the save ----

    private void AskResetSave()
    {
        var popup = Popups?.choicePopup;
        if (popup == null) return;
        popup.Open(RESET_TITLE, RESET_TEXT, new[]
        {
            popup.CustomCancelButtonEvent(RESET_CANCEL),
            popup.AddButtonEvent(RESET_CONFIRM, ResetSave),
        });
    }

    /// <summary>Starts erasing the student's saved data behind the loading overlay.</summary>
    public void ResetSave() => StartRoutine(ResetSaveRoutine());

    private static IEnumerator ResetSaveRoutine()
    {
        var loading = Application.IsQuitting ? null : ViewLoading.Instance;
        loading?.Open();
        loading?.SetLabel(RESET_LOADING);
        // Lets the overlay appear before the erasing, which runs in one go and would hold up
        // drawing. Counted in real time, so a changed time scale does not matter.
        yield return new WaitForSecondsRealtime(RESET_WAIT);
        var userId = GameDataManager.CurrentUserId;
        // Only the erasing sits in the try, as C# allows no yield inside a try with a catch. After
        // a failure the routine goes on and still closes the overlay.
        try
        {
            SaveManager.EraseUser(userId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ saved data not erased:");
        }
        // Keeps the message readable even when erasing is quick: with both waits of 0.5 the
        // overlay stays for about one second at normal time scale.
        yield return new WaitForSeconds(RESET_WAIT);
        loading?.Close();
    }

    // ---- signing out ----

    private void AskLogOut()
    {
        var popup = Popups?.choicePopup;
        if (popup == null) return;
        popup.Open(LOGOUT_TITLE, LOGOUT_TEXT, new[]
        {
            popup.CustomCancelButtonEvent(LOGOUT_CANCEL),
            popup.AddButtonEvent(LOGOUT_CONFIRM, () => _ = LogOut()),
        });
    }

    /// <summary>Forgets the account on the device, signs out of the portal, then quits.</summary>
    public static async Task LogOut()
    {
        // Read before the sign-out, while the account is still the current one; it serves only the
        // log line.
        var userId = GameDataManager.CurrentUserId;
        try
        {
            // Overwrites the secure device record with a blank one. A failure here does not stop
            // the sign-out that follows.
            SaveManager.LocalSecure.Write(new LocalSecureSave());
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ secure device record not cleared:");
        }
        Log.Info("LogOut **** " + userId);
        try
        {
            // quitting only once the session has cleared the stored account, or it would sign in again next time
            await Account.DisconnectCurrentUser(false);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfileParameters ■ sign-out failed:");
        }
        // Reached after a failed sign-out as well, since the popup has announced that the game
        // will quit. Without a portal session the disconnect task is already complete and this
        // follows at once.
        Application.Quit();
    }
}
