/*
 * Shows the state of the study-data synchronisation and runs the action that fits it. A status
 * from SyncManager passes through LookOf and UpdateDisplay, which set the texts, visible buttons
 * and animation, and through UpdateWildButtonsCalls, which decides what the two variable buttons
 * run. Destructive choices first go through Confirm, while the others go straight to RunTask.
 * RunTask starts the engine call and hands its token to an OpenedTask, which holds the loading
 * view until completion, error or cancel. The engine subscription lives in _listened, so it must
 * be taken and dropped through OnEnable and StopListening.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using FlashCards.View;
using Managers;
using Tools;
using State = Managers.SyncManager.State;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>The development dialog of the study-data synchronisation: the status as a cloud icon, a version
/// line and an information bar, and the actions that fit the status. While an action runs the loading view
/// covers the screen, with its cancel button as long as the action can still be cancelled.</summary>
public sealed class SyncPopupElement : PopupElement
{
    public const string VERSION_UNKNOWN = "Impossible de contacter le serveur";
    public const string VERSION_NO_DATA = "Aucune données";
    public const string INFO_ACTION_REQUIRED = "Action requise !";
    public const string INFO_SYNCHRONISED = "Données synchronisées";
    public const string LABEL_REFRESH = "Actualiser le status du serveur";
    public const string LABEL_UPLOAD = "Envoyer vos données\nde l'appareil vers le serveur";
    public const string LABEL_DOWNLOAD = "Télécharger vos données\ndu serveur vers l'appareil";
    public const string LABEL_OVERWRITE_SERVER = "Ecraser les données du serveur par celles de l'appareil";
    public const string LABEL_OVERWRITE_LOCAL = "Ecraser les données de l'appareil par celles du serveur";
    public const string LABEL_BACK = "Revenir à mes paquets";
    /// <summary>
    /// Appended after the closing bracket of the sender in VersionLine, which is why it starts with
    /// a space.
    /// </summary>
    public const string CONFLICT_MARK = " - Conflit";

    public const string CONFIRM_TITLE = "Synchronisation";
    public const string CONFIRM_YES = "Oui";
    public const string CONFIRM_NO = "Non";
    /// <summary>
    /// The {0} here and in the next text is filled by string.Format with the device's last
    /// synchronisation date, so a literal brace added to either text would have to be doubled.
    /// </summary>
    public const string CONFIRM_OVERWRITE_SERVER = "Voulez-vous écraser les données d'étude du serveur par celles de l'appareil ?\nLes données du serveur après le {0} seront perdus.";
    public const string CONFIRM_OVERWRITE_LOCAL = "Voulez-vous écraser les données d'étude de l'appareil par celles du serveur ?\nLes données de l'appareil après le {0} seront perdus.";
    public const string CONFIRM_ERASE = "Voulez-vous effacer les données d'étude synchronisées sur le serveur ?\nCes données seront définitivement perdus.";

    /// <summary>
    /// Each action has three texts: the first while its token can still be cancelled, the second
    /// once it no longer can, and the third placed above the reason when the engine reports an
    /// error.
    /// </summary>
    public const string UPLOAD_CANCELLABLE = "Compilation des données d'étude...";
    public const string UPLOAD_RUNNING = "Envoi de données au serveur...";
    public const string UPLOAD_ERROR = "Une erreur s'est produite durant l'envoi des données d'étude.";
    public const string DOWNLOAD_CANCELLABLE = "Téléchargement des données du serveur...";
    public const string DOWNLOAD_RUNNING = "Sauvegarde des données sur l'appareil...";
    public const string DOWNLOAD_ERROR = "Une erreur s'est produite durant le téléchargement des données d'étude.";
    public const string ERASE_CANCELLABLE = "Connexion au serveur...";
    public const string ERASE_RUNNING = "Suppression des données...";
    public const string ERASE_ERROR = "Une erreur s'est produite durant la suppression des données du serveur.";
    public const string REFRESH_CANCELLABLE = "Connexion au serveur...";
    public const string REFRESH_RUNNING = "Vérification de la synchronisation...";
    public const string REFRESH_ERROR = "Une erreur s'est produite durant l'actualisation du status de la synchronisation.";

    public const string ERROR_TITLE = "Erreur";
    public const string ERROR_OK = "Ok";

    public const float DISPLAY_DURATION = 0.5f;
    /// <summary>
    /// Half of DISPLAY_DURATION: the old icon fades out from 0 to 0.25 s and the new one fades in
    /// from 0.25 to 0.5 s, ending together with the colour and size changes. Change the two
    /// durations together to keep that.
    /// </summary>
    public const float ICON_FADE_DURATION = 0.25f;
    public const float SUB_MENU_DURATION = 0.2f;

    // y grows downwards in this layout: the hidden sub-menu sits one container height above its place
    public static readonly Vector2 SUB_MENU_VISIBLE_MIN = new(0, 0);
    public static readonly Vector2 SUB_MENU_VISIBLE_MAX = new(1, 1);
    public static readonly Vector2 SUB_MENU_HIDDEN_MIN = new(0, -1);
    public static readonly Vector2 SUB_MENU_HIDDEN_MAX = new(1, 0);

    /// <summary>
    /// This class never assigns the widgets below. It checks them for null wherever it uses them,
    /// so a missing one only loses its own part of the display.
    /// </summary>
    public Label? serverSaveLabel;
    public Button? openSubMenuButton;
    public RectTransform? subMenuContainer;
    public UIComponentGroup? mainButtonGroup;
    public Button? conflictSendButton;
    public Button? conflictDownloadButton;
    /// <summary>The row holding the two conflict buttons, folded away with them.</summary>
    public GameObject? conflictButtonsContainer;
    public UIComponentGroup? firstSubButtonGroup;
    public Button? secondSubButton;
    public Button? thirdSubButton;
    public Button? returnSubButton;
    public UIComponentGroup? cloudIconBackgroundGroup;
    public UIComponentGroup? infoBarGroup;
    public Color validColor = Color.White;
    public Color warningColor = Color.White;
    public Color conflictColor = Color.White;
    public Color invalidColor = Color.White;
    /// <summary>
    /// LookOf gives the disc this size only in its final, synchronised case; the other statuses use
    /// invalidSize.
    /// </summary>
    public Vector2 validSize = new(96, 96);
    public Vector2 invalidSize = new(128, 128);
    // pictures are glyphs of the theme's font, drawn by these labels
    public Label? cloudBigIcon;
    public Label? cloudSmallIcon;
    public Label? cloudLogo;
    /// <summary>
    /// UpdateDisplay writes these glyphs into cloudBigIcon. An empty glyph counts as no icon: both
    /// icon labels then stay faded out.
    /// </summary>
    public string downloadSprite = "⇩";
    public string uploadSprite = "⇧";
    public string conflictSprite = "!";
    public string unknownSprite = "?";

    /// <summary>What the main button and the first sub-menu button run now.</summary>
    public Action? MainButtonPressed;
    public Action? FirstSubButtonPressed;

    /// <summary>
    /// Raised by OpenTask before the loading view opens and before IsTaskOpen turns true for the
    /// new task.
    /// </summary>
    public event Action? TaskOpened;
    /// <summary>
    /// Also the internal signal that ends a task: the open OpenedTask subscribes its Close to it,
    /// so raising it takes the loading view away.
    /// </summary>
    public event Action? TaskCompleted;
    /// <summary>
    /// Raised at the end of OpenedTask.Close, whether the task completed, failed or was cancelled.
    /// RunTask relies on that to drop its engine subscription.
    /// </summary>
    public event Action? TaskClosed;

    /// <summary>
    /// The state the sub-menu is heading for, set when the animation starts. A second press during
    /// the slide therefore reverses it.
    /// </summary>
    private bool _isSubMenuVisible;
    private bool _wired;
    /// <summary>
    /// The very instance subscribed to, kept so that unsubscribing reaches it even when Sync
    /// returns null during shutdown. Null means that the dialog is not listening.
    /// </summary>
    private SyncManager? _listened;
    /// <summary>
    /// The last status animation, kept so that the next one can kill it before animating the same
    /// widgets.
    /// </summary>
    private Sequence? _display;
    private OpenedTask? _task;

    public bool IsSubMenuVisible => _isSubMenuVisible;

    /// <summary>The task now covering the dialog, if any.</summary>
    public bool IsTaskOpen => _task != null;

    /// <summary>
    /// Null while the application quits, without touching the singleton. Callers take null as
    /// nothing to do.
    /// </summary>
    private static SyncManager? Sync => Application.IsQuitting ? null : SyncManager.Instance;

    private static ChoicePopupElement? Choice => Application.IsQuitting ? null : ViewPopup.Instance?.choicePopup;

    protected override void Awake()
    {
        Wire();
    }

    private void Wire()
    {
        // Both Awake and OnEnable come here, so the flag keeps the listeners single; added twice,
        // one click would run its action twice.
        if (_wired) return;
        _wired = true;
        // Puts the sub-menu in its hidden place at once, so that it does not slide away when the
        // dialog first appears.
        SetSubMenuVisibility(false, true);
        openSubMenuButton?.OnClick.AddListener(() => SwitchSubMenuVisibility(false));
        returnSubButton?.OnClick.AddListener(() => SetSubMenuVisibility(false, false));
        // The lambda reads MainButtonPressed at the moment of the click, so UpdateWildButtonsCalls
        // can change the action without touching the listeners. The first sub-menu button works
        // the same way.
        mainButtonGroup?.onClick?.AddListener(() => MainButtonPressed?.Invoke());
        firstSubButtonGroup?.onClick?.AddListener(() => FirstSubButtonPressed?.Invoke());
        conflictDownloadButton?.OnClick.AddListener(AskOverwriteLocalWithServer);
        conflictSendButton?.OnClick.AddListener(AskOverwriteServerWithLocal);
        secondSubButton?.OnClick.AddListener(InputRefreshServerData);
        thirdSubButton?.OnClick.AddListener(AskEraseServerData);
    }

    protected override void OnEnable()
    {
        Wire();
        var sync = Sync;
        if (sync == null) return;
        // Subscribes only when not already listening, so repeated enabling keeps a single handler.
        // The display is refreshed either way, instantly, because the status may have changed
        // while the dialog was not listening.
        if (_listened == null)
        {
            sync.SyncInfoRefreshed += OnSyncInfoRefreshed;
            _listened = sync;
        }
        UpdateDisplay(sync.Infos, true);
        UpdateWildButtonsCalls(sync.Infos);
    }

    protected override void OnDisable()
    {
        StopListening();
        base.OnDisable();
    }

    /// <summary>Closes the dialog: it stops listening to the engine, then closes as every popup does.</summary>
    public override void Cancel()
    {
        StopListening();
        base.Cancel();
    }

    private void StopListening()
    {
        // Cancel and OnDisable can both reach this for one closing; the second call finds null and
        // does nothing.
        if (_listened == null) return;
        _listened.SyncInfoRefreshed -= OnSyncInfoRefreshed;
        _listened = null;
    }

    private void OnSyncInfoRefreshed()
    {
        var sync = _listened;
        if (sync == null) return;
        UpdateDisplay(sync.Infos, false);
        UpdateWildButtonsCalls(sync.Infos);
    }

    // ---- display ----

    /// <summary>What the dialog shows for a status (texts, icons, colours, which buttons).</summary>
    public readonly record struct StatusLook(
        string Icon, bool ShowSmallIcon, Color Color, string InfoBar, string MainLabel, string FirstSubLabel,
        bool ShowConflictButtons, bool ShowEraseButton, bool SubMenuEnabled, Color LogoColor, Vector2 DiscSize);

    /// <summary>
    /// The labels must stay in step with UpdateWildButtonsCalls. For NEED_DOWNLOAD the main label
    /// offers the download and the sub-menu label offers to overwrite the server, matching
    /// InputDownloadData and AskOverwriteServerWithLocal there. An empty label hides its button and
    /// an empty info text fades the bar out. The last case takes VALID and any state not named
    /// above it.
    /// </summary>
    public StatusLook LookOf(State state) => state switch
    {
        State.UNKNOWN => new(unknownSprite, false, warningColor, "", LABEL_REFRESH, "", false, false, false, invalidColor, invalidSize),
        State.UNSYNC => new(conflictSprite, false, conflictColor, "", LABEL_UPLOAD, "", false, false, true, Color.White, invalidSize),
        State.NEED_DOWNLOAD => new(downloadSprite, false, warningColor, INFO_ACTION_REQUIRED, LABEL_DOWNLOAD, LABEL_OVERWRITE_SERVER, false, true, true, Color.White, invalidSize),
        State.NEED_UPLOAD => new(uploadSprite, false, warningColor, INFO_ACTION_REQUIRED, LABEL_UPLOAD, LABEL_OVERWRITE_LOCAL, false, true, true, Color.White, invalidSize),
        State.CONFLICT => new(conflictSprite, false, conflictColor, INFO_ACTION_REQUIRED, "", "", true, true, true, Color.White, invalidSize),
        _ => new("", true, validColor, INFO_SYNCHRONISED, LABEL_BACK, "", false, true, true, Color.White, validSize),
    };

    /// <summary>The version line: the store's date and sender, or what stands for them.</summary>
    public static string VersionLine(ClientSyncInfo infos) => infos.GetState() switch
    {
        State.UNKNOWN => VERSION_UNKNOWN,
        State.UNSYNC => VERSION_NO_DATA,
        State.CONFLICT => SyncManager.GetStringFromDateTime(infos.ServerVersion) + "\n(" + infos.serverLastSender + ")" + CONFLICT_MARK,
        _ => SyncManager.GetStringFromDateTime(infos.ServerVersion) + "\n(" + infos.serverLastSender + ")",
    };

    public void UpdateDisplay(ClientSyncInfo infos, bool instant)
    {
        // Texts and button visibility change at once; only colours, sizes and fades are animated
        // below. With instant, the animation is brought to its end before returning.
        var look = LookOf(infos.GetState());
        if (serverSaveLabel != null) serverSaveLabel.Text = VersionLine(infos);
        if (infoBarGroup != null) infoBarGroup.text = look.InfoBar;
        if (mainButtonGroup != null)
        {
            mainButtonGroup.text = look.MainLabel;
            // An empty label means no action for this status. In a conflict both labels are empty,
            // so both groups disappear and the two conflict buttons take their place.
            mainButtonGroup.SetActive(look.MainLabel.Length > 0);
        }
        if (firstSubButtonGroup != null)
        {
            firstSubButtonGroup.text = look.FirstSubLabel;
            firstSubButtonGroup.SetActive(look.FirstSubLabel.Length > 0);
        }
        conflictSendButton?.GameObject.SetActive(look.ShowConflictButtons);
        conflictDownloadButton?.GameObject.SetActive(look.ShowConflictButtons);
        conflictButtonsContainer?.SetActive(look.ShowConflictButtons);
        thirdSubButton?.GameObject.SetActive(look.ShowEraseButton);
        secondSubButton?.GameObject.SetActive(true);
        if (openSubMenuButton != null) openSubMenuButton.Interactable = look.SubMenuEnabled;

        // Two sequences running together would write the same colours and sizes against each
        // other, so the previous one stops first. The new tweens start from whatever values it
        // left.
        _display?.Kill();
        var sequence = Tween.Sequence();
        var disc = cloudIconBackgroundGroup;
        if (disc != null)
        {
            var rect = disc.RectTransform;
            sequence.Insert(0, Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, look.DiscSize, DISPLAY_DURATION).SetEase(Ease.InOutQuint));
            if (disc.Image is { } discImage) sequence.Insert(0, ColorTween(discImage, look.Color, DISPLAY_DURATION));
        }
        if (infoBarGroup?.Image is { } barImage) sequence.Insert(0, ColorTween(barImage, look.Color, DISPLAY_DURATION));
        // Both icons fade out whichever one was showing, so the previous status need not be
        // remembered.
        if (cloudBigIcon != null) sequence.Insert(0, AlphaTween(cloudBigIcon, 0, ICON_FADE_DURATION));
        if (cloudSmallIcon != null) sequence.Insert(0, AlphaTween(cloudSmallIcon, 0, ICON_FADE_DURATION));
        var big = cloudBigIcon;
        // The glyph changes at 0.25 s, when the big icon has faded out, so the swap is not seen.
        // With an empty glyph, as when synchronised, the old text stays in the invisible label.
        sequence.InsertCallback(ICON_FADE_DURATION, () =>
        {
            if (big != null && look.Icon.Length > 0) big.Text = look.Icon;
        });
        // Picks the one icon to fade back in: the small one when synchronised, otherwise the big
        // one if it has a glyph, otherwise none.
        var shown = look.ShowSmallIcon ? cloudSmallIcon : look.Icon.Length > 0 ? cloudBigIcon : null;
        if (shown != null) sequence.Insert(ICON_FADE_DURATION, AlphaTween(shown, 1, ICON_FADE_DURATION));
        if (cloudLogo != null) sequence.Insert(0, ColorTween(cloudLogo, look.LogoColor, DISPLAY_DURATION));
        if (infoBarGroup?.CanvasGroup is { } barGroup)
            sequence.Insert(0, Tween.To(() => barGroup.Alpha, a => barGroup.Alpha = a, look.InfoBar.Length == 0 ? 0 : 1, DISPLAY_DURATION));
        _display = sequence;
        if (instant)
        {
            // Sets the glyph directly, so the instant path does not depend on Complete running the
            // callback inserted above.
            if (big != null && look.Icon.Length > 0) big.Text = look.Icon;
            sequence.Complete();
        }
    }

    private static Tween ColorTween(Graphic graphic, Color color, float duration) =>
        Tween.To(() => graphic.Color, c => graphic.Color = c, color, duration);

    private static Tween AlphaTween(Graphic graphic, float alpha, float duration) =>
        Tween.ToAlpha(() => graphic.Color, c => graphic.Color = c, alpha, duration);

    /// <summary>Binds the main and first sub-menu buttons to the actions of the status; a conflict keeps the old ones.</summary>
    public void UpdateWildButtonsCalls(ClientSyncInfo infos)
    {
        // A status that leaves a field unassigned keeps its earlier action, which cannot be
        // clicked because LookOf gives that button an empty label and UpdateDisplay hides it. For
        // example, after NEED_UPLOAD turns to UNSYNC, FirstSubButtonPressed still holds the
        // overwrite question, but its button is hidden.
        switch (infos.GetState())
        {
            case State.UNKNOWN:
                MainButtonPressed = InputRefreshServerData;
                break;
            case State.UNSYNC:
                MainButtonPressed = InputUploadData;
                break;
            case State.NEED_DOWNLOAD:
                MainButtonPressed = InputDownloadData;
                FirstSubButtonPressed = AskOverwriteServerWithLocal;
                break;
            case State.NEED_UPLOAD:
                MainButtonPressed = InputUploadData;
                FirstSubButtonPressed = AskOverwriteLocalWithServer;
                break;
            case State.VALID:
                MainButtonPressed = Cancel;
                break;
        }
    }

    // ---- sub-menu ----

    public void SetSubMenuVisibility(bool visible, bool instant)
    {
        // Recorded before the container check, so the flag follows the requests even when there is
        // no container to move.
        _isSubMenuVisible = visible;
        var rect = subMenuContainer;
        if (rect == null) return;
        // Stops a slide still under way; it is found by the container itself, which SetId below
        // attaches to the sequence.
        Tween.Kill(rect);
        var min = visible ? SUB_MENU_VISIBLE_MIN : SUB_MENU_HIDDEN_MIN;
        var max = visible ? SUB_MENU_VISIBLE_MAX : SUB_MENU_HIDDEN_MAX;
        var sequence = Tween.Sequence().SetId(rect);
        // Both anchors move by the same amount over the same time: hiding takes the minimum y from
        // 0 to -1 and the maximum y from 1 to 0. Their distance stays 1, so the panel slides
        // without being stretched.
        sequence.Insert(0, Tween.To(() => rect.AnchorMin, v => rect.AnchorMin = v, min, SUB_MENU_DURATION));
        sequence.Insert(0, Tween.To(() => rect.AnchorMax, v => rect.AnchorMax = v, max, SUB_MENU_DURATION));
        if (instant) sequence.Complete();
    }

    public void SwitchSubMenuVisibility(bool instant) => SetSubMenuVisibility(!_isSubMenuVisible, instant);

    // ---- confirmations ----

    public void AskOverwriteServerWithLocal() =>
        Confirm(string.Format(CONFIRM_OVERWRITE_SERVER, LastSyncText()), InputUploadData);

    public void AskOverwriteLocalWithServer() =>
        Confirm(string.Format(CONFIRM_OVERWRITE_LOCAL, LastSyncText()), InputDownloadData);

    public void AskEraseServerData()
    {
        // Hidden at once because the dialog is about to close for the question, and should come
        // back with the sub-menu folded.
        SetSubMenuVisibility(false, true);
        Confirm(CONFIRM_ERASE, InputEraseServerData);
    }

    /// <summary>
    /// Both overwrite questions quote the device's last synchronisation, since changes made after
    /// it on the overwritten side are what would be lost. Without an engine the date falls back to
    /// DateTime.MinValue.
    /// </summary>
    private static string LastSyncText() => SyncManager.GetStringFromDateTime(Sync?.Infos.ClientLastSync ?? DateTime.MinValue);

    private void Confirm(string text, Action action)
    {
        var popup = Choice;
        // Checked before Cancel, so when there is no choice popup the dialog stays open and the
        // action does not run.
        if (popup == null) return;
        // The dialog gives way to the question, and both answers bring it back. Yes shows it again
        // before running the action, so the loading view opens over a visible dialog.
        Cancel();
        popup.Open(CONFIRM_TITLE, text, new[]
        {
            popup.AddButtonEvent(CONFIRM_YES, () =>
            {
                SetVisible();
                action();
            }),
            popup.AddButtonEvent(CONFIRM_NO, SetVisible),
        });
    }

    // ---- actions ----

    public void InputUploadData() => RunTask(s => s.UploadStudyData(),
        (s, a) => s.DataUploadedToServer += a, (s, a) => s.DataUploadedToServer -= a,
        UPLOAD_CANCELLABLE, UPLOAD_RUNNING, UPLOAD_ERROR);

    public void InputDownloadData() => RunTask(s => s.DownloadStudyData(),
        (s, a) => s.DataDownloadedFromServer += a, (s, a) => s.DataDownloadedFromServer -= a,
        DOWNLOAD_CANCELLABLE, DOWNLOAD_RUNNING, DOWNLOAD_ERROR);

    /// <summary>
    /// Completion is taken from DataUploadedToServer, the same event an upload waits for.
    /// </summary>
    public void InputEraseServerData() => RunTask(s => s.EraseServerData(),
        (s, a) => s.DataUploadedToServer += a, (s, a) => s.DataUploadedToServer -= a,
        ERASE_CANCELLABLE, ERASE_RUNNING, ERASE_ERROR);

    /// <summary>
    /// The event that completes this task also reaches OnSyncInfoRefreshed while the dialog
    /// listens, so one refresh both closes the loading view and updates the display.
    /// </summary>
    public void InputRefreshServerData() => RunTask(s => s.RefreshServerInfos(),
        (s, a) => s.SyncInfoRefreshed += a, (s, a) => s.SyncInfoRefreshed -= a,
        REFRESH_CANCELLABLE, REFRESH_RUNNING, REFRESH_ERROR);

    /// <summary>
    /// Ends the open task successfully. The dialog itself stays open, unlike after an error or a
    /// cancel.
    /// </summary>
    public void CompleteTask() => TaskCompleted?.Invoke();

    /// <summary>
    /// Starts an engine call and ties its completion event to CompleteTask for the life of the
    /// task. The link and unlink delegates let each action name its own event, as C# events cannot
    /// be passed as values.
    /// </summary>
    private void RunTask(Func<SyncManager, CancelToken> start, Action<SyncManager, Action> link, Action<SyncManager, Action> unlink,
        string cancellableLabel, string incancellableLabel, string errorMessage)
    {
        SetSubMenuVisibility(false, true);
        var sync = Sync;
        if (sync == null) return;
        var token = start(sync);
        // Held in one variable so that link and unlink receive the same delegate.
        Action complete = CompleteTask;
        link(sync, complete);
        // Declared before the lambda is assigned, because the lambda refers to itself in order to
        // leave TaskClosed. It thus runs for a single closing and does not pile up from one task
        // to the next.
        Action? removeLink = null;
        removeLink = () =>
        {
            unlink(sync, complete);
            TaskClosed -= removeLink;
        };
        TaskClosed += removeLink;
        OpenTask(token, cancellableLabel, incancellableLabel, errorMessage);
    }

    public void OpenTask(CancelToken cancelToken, string cancellableLabel, string incancellableLabel, string errorMessage)
    {
        TaskOpened?.Invoke();
        var loading = Application.IsQuitting ? null : ViewLoading.Instance;
        loading?.Open();
        var task = new OpenedTask(this, cancelToken, loading, Sync, cancellableLabel, incancellableLabel, errorMessage);
        _task = task;
        task.Listen();
        // The token's event reports later changes, so the starting state is pushed by hand to give
        // the loading view its first label and cancel button.
        task.OnCancellable(cancelToken.CanBeCanceled);
    }

    /// <summary>One running action: it follows the token's cancellability, the student's cancel, the engine's
    /// error and the dialog's completion, until it is closed.</summary>
    private sealed class OpenedTask
    {
        /// <summary>
        /// The outer dialog, needed to raise its events, clear its _task and close it after a
        /// cancel or an error.
        /// </summary>
        private readonly SyncPopupElement _dialog;
        private readonly CancelToken _token;
        private readonly ViewLoading? _loading;
        private readonly SyncManager? _sync;
        private readonly string _cancellableLabel;
        private readonly string _incancellableLabel;
        private readonly string _errorMessage;
        private bool _closed;

        public OpenedTask(SyncPopupElement dialog, CancelToken token, ViewLoading? loading, SyncManager? sync,
            string cancellableLabel, string incancellableLabel, string errorMessage)
        {
            _dialog = dialog;
            _token = token;
            _loading = loading;
            _sync = sync;
            _cancellableLabel = cancellableLabel;
            _incancellableLabel = incancellableLabel;
            _errorMessage = errorMessage;
        }

        /// <summary>
        /// Each subscription made here has its counterpart in Close; one added here must be removed
        /// there too, or a finished task would go on reacting.
        /// </summary>
        public void Listen()
        {
            if (_loading != null) _loading.UserCancel += OnUserCancel;
            if (_sync != null) _sync.ErrorFromServer += OnError;
            _dialog.TaskCompleted += Close;
            _token.OnCancellable += OnCancellable;
        }

        public void OnCancellable(bool cancellable)
        {
            // Ignores changes that arrive once the task is closed, when the loading view may
            // already serve another task.
            if (_closed || _loading == null) return;
            _loading.SetCancellable(cancellable);
            _loading.SetLabel(cancellable ? _cancellableLabel : _incancellableLabel);
        }

        private void OnUserCancel()
        {
            // The token is asked again at the click, since the action may have passed its
            // cancellable stage in the meantime. The click then has no effect and the task goes
            // on.
            if (_closed || !_token.CanBeCanceled) return;
            _token.Cancel();
            Close();
            _dialog.Cancel();
        }

        private void OnError(string reason)
        {
            if (_closed) return;
            // The task and the dialog close first, so that the message does not open beneath the
            // loading view. If there is no choice popup, the error ends the task without a
            // message.
            Close();
            _dialog.Cancel();
            var popup = Choice;
            if (popup == null) return;
            popup.Open(ERROR_TITLE, _errorMessage + "\n" + reason, new[] { popup.CustomCancelButtonEvent(ERROR_OK) });
        }

        public void Close()
        {
            if (_closed) return;
            // Set before anything else, so that a handler or view leading back here during the
            // closing returns at once and TaskClosed is raised once per task.
            _closed = true;
            if (_loading != null) _loading.UserCancel -= OnUserCancel;
            if (_sync != null) _sync.ErrorFromServer -= OnError;
            _dialog.TaskCompleted -= Close;
            _token.OnCancellable -= OnCancellable;
            _loading?.Close();
            // Clears the field only if it still points to this task; a newer one opened meanwhile
            // keeps its place.
            if (ReferenceEquals(_dialog._task, this)) _dialog._task = null;
            // Comes last, so handlers find the loading view closed and this task no longer held by
            // the dialog.
            _dialog.TaskClosed?.Invoke();
        }
    }
}
