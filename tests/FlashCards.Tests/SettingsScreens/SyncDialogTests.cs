/*
 * Drives the synchronisation dialog and the button that leads to it against SyncManager, whose
 * store consists of files under the world's root. A typical test sets the store and the user
 * record against each other with StoreWithUser, calls Refresh so that the manager works out its
 * state, opens the dialog and clicks buttons by their label. The dialog's TaskOpened and
 * TaskClosed events are collected in _tasks, which tells when an operation has ended. Failures are
 * provoked by damaging the store's files or the records.
 */
using Engine;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;
using State = Managers.SyncManager.State;

namespace FlashCards.Tests.SettingsScreens;

/// <summary>
/// xUnit creates a new instance for each test case, so the world, the manager reference and the
/// task list start fresh every time.
/// </summary>
public sealed class SyncDialogTests : IDisposable
{
    private const string UserId = SettingsWorld.UserId;
    /// <summary>
    /// The fixed moment at which StoreWithUser stamps the store; tests give the user's last
    /// synchronisation relative to it.
    /// </summary>
    private static readonly DateTime ServerTime = new(2024, 3, 5, 14, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Field initialisers run in order, so the sink is created before the world, and Dispose
    /// releases it after the world.
    /// </summary>
    private readonly CaptureLogSink _log = new();
    private readonly SettingsWorld _world = new();
    private readonly SyncManager _sync;
    /// <summary>
    /// One successful, failed or cancelled operation leaves "opened" followed by "closed".
    /// </summary>
    private readonly List<string> _tasks = new();

    public SyncDialogTests()
    {
        // Read in the constructor body, when the world has already been built by its field
        // initialiser.
        _sync = SyncManager.Instance!;
        _world.Sync.TaskOpened += () => _tasks.Add("opened");
        _world.Sync.TaskClosed += () => _tasks.Add("closed");
        _world.Host.Step();
    }

    public void Dispose()
    {
        // StoreWithUser clears the clock itself, but an assertion failing inside it would leave
        // the static source set for later tests.
        StudyClock.Source = null;
        _world.Dispose();
        _log.Dispose();
    }

    // ---- helpers ----

    private SyncPopupElement Dialog => _world.Sync;

    private bool DialogOpen => Dialog.GameObject.ActiveSelf;

    private void Open()
    {
        // The frames that follow let the opening animation end, so tests see final positions and
        // alpha values.
        Dialog.SetVisible();
        _world.Host.RunSeconds(0.6);
    }

    private void Refresh()
    {
        var before = _sync.Infos;
        var done = false;
        // A local function, not a lambda written twice, so that the removal below matches the
        // handler that was added.
        void Mark() => done = true;
        // Subscribed before the refresh starts, so that an event raised at once is not missed.
        _sync.SyncInfoRefreshed += Mark;
        _sync.RefreshServerInfos();
        Assert.True(_world.Host.RunUntil(() => done, 600));
        _sync.SyncInfoRefreshed -= Mark;
        // Leaves time for the dialog's look to settle if the refresh changed it.
        _world.Host.RunSeconds(0.6);
    }

    /// <summary>
    /// Gives one deck and one card the same seenTime. It is also used for ids without a record yet,
    /// so it relies on Read returning a usable record for them.
    /// </summary>
    private void WriteStudy(uint deckId, uint cardId, ulong seen)
    {
        var deck = SaveManager.DeckStudy.Read(UserId, deckId);
        deck.seenTime = seen;
        SaveManager.DeckStudy.Write(UserId, deck);
        var card = SaveManager.CardStudy.Read(UserId, cardId);
        card.seenTime = seen;
        SaveManager.CardStudy.Write(UserId, card);
    }

    /// <summary>A snapshot in the store written at <see cref="ServerTime"/>, and the user's own state.</summary>
    private void StoreWithUser(SyncState userState, DateTime lastSync)
    {
        // With the clock fixed, the upload is stamped with ServerTime. The source is released
        // afterwards so that later operations use the normal time.
        StudyClock.Source = () => ServerTime;
        WriteStudy(1, 10, 1);
        var done = false;
        _sync.DataUploadedToServer += () => done = true;
        _sync.UploadStudyData();
        Assert.True(_world.Host.RunUntil(() => done, 600));
        _world.Host.RunFrames(2);
        StudyClock.Source = null;
        // The user is edited only now because a finished upload leaves the device in step with the
        // store; state set earlier would not last. With lastSync one day before ServerTime, the
        // store looks newer than the device.
        var user = _world.UserRecord();
        user.syncState = userState;
        user.LastSyncDateTime = lastSync;
        SaveManager.User.Write(user);
    }

    /// <summary>
    /// Looks at the last entry only, so the "closed" of an earlier operation does not end the wait
    /// once a new one has added "opened". The count check keeps the index from throwing on an empty
    /// list.
    /// </summary>
    private void RunUntilTaskClosed() =>
        Assert.True(_world.Host.RunUntil(() => _tasks.Count > 0 && _tasks[^1] == "closed", 1200), "task still open");

    /// <summary>
    /// Takes inactive parents into account, unlike DialogOpen, which reads the object's own flag. A
    /// missing widget counts as not visible.
    /// </summary>
    private static bool Visible(Component? widget) => widget != null && widget.GameObject.ActiveInHierarchy;

    /// <summary>
    /// With conflict set and sender "Android", the second line is "(Android) - Conflit"; the first
    /// is the manager's own date text.
    /// </summary>
    private static string Version(DateTime time, string sender, bool conflict = false) =>
        SyncManager.GetStringFromDateTime(time) + "\n(" + sender + ")" + (conflict ? " - Conflit" : "");

    // ---- opening ----

    [Fact]
    public void Opening_before_any_refresh_shows_the_unknown_status()
    {
        // The fixture's world is not a development build, so the access button has not refreshed
        // the status beforehand.
        Open();
        Assert.Equal(State.UNKNOWN, _sync.Infos.GetState());
        Assert.Equal(SyncPopupElement.VERSION_UNKNOWN, Dialog.serverSaveLabel!.Text);
        Assert.Equal("Actualiser le status du serveur", Dialog.mainButtonGroup!.text);
        Assert.True(_world.CanClick("Actualiser le status du serveur"));
        Assert.False(Dialog.openSubMenuButton!.IsInteractable());
        Assert.False(Dialog.IsSubMenuVisible);
        Assert.Equal(0, Dialog.infoBarGroup!.CanvasGroup!.Alpha);
        Assert.Empty(_tasks); // opening starts no refresh
    }

    /// <summary>
    /// An empty text stands for something that must not show: the info bar then has alpha 0, and
    /// the button concerned is hidden.
    /// </summary>
    public static TheoryData<State, string, string, string, string, bool, bool> StatusLooks() => new()
    {
        // status, version line, info bar, main label, first sub-menu label, conflict buttons, erase button
        { State.UNSYNC, "Aucune données", "", "Envoyer vos données\nde l'appareil vers le serveur", "", false, false },
        { State.NEED_DOWNLOAD, Version(ServerTime, "Android"), "Action requise !", "Télécharger vos données\ndu serveur vers l'appareil", "Ecraser les données du serveur par celles de l'appareil", false, true },
        { State.NEED_UPLOAD, Version(ServerTime, "Android"), "Action requise !", "Envoyer vos données\nde l'appareil vers le serveur", "Ecraser les données de l'appareil par celles du serveur", false, true },
        { State.CONFLICT, Version(ServerTime, "Android", conflict: true), "Action requise !", "", "", true, true },
        { State.VALID, Version(ServerTime, "Android"), "Données synchronisées", "Revenir à mes paquets", "", false, true },
    };

    [Theory]
    [MemberData(nameof(StatusLooks))]
    public void Each_status_shows_its_texts_and_buttons(State state, string version, string infoBar, string main, string firstSub,
        bool conflictButtons, bool eraseButton)
    {
        // Two facts decide the status. A last synchronisation one day before the store's time
        // means the store is newer; UNSYNC on the user means the device has changes of its own.
        // The first alone gives NEED_DOWNLOAD, the second alone NEED_UPLOAD, both CONFLICT and
        // neither VALID. With nothing stored the status is UNSYNC.
        switch (state)
        {
            case State.UNSYNC: break;
            case State.NEED_DOWNLOAD: StoreWithUser(SyncState.SYNC, ServerTime.AddDays(-1)); break;
            case State.NEED_UPLOAD: StoreWithUser(SyncState.UNSYNC, ServerTime); break;
            case State.CONFLICT: StoreWithUser(SyncState.UNSYNC, ServerTime.AddDays(-1)); break;
            case State.VALID: StoreWithUser(SyncState.SYNC, ServerTime); break;
        }
        Refresh();
        Assert.Equal(state, _sync.Infos.GetState());
        // Opened after the refresh, so the dialog must take its look from the known status without
        // any event arriving.
        Open();

        Assert.Equal(version, Dialog.serverSaveLabel!.Text);
        Assert.Equal(infoBar, Dialog.infoBarGroup!.text);
        Assert.Equal(infoBar.Length == 0 ? 0 : 1, Dialog.infoBarGroup.CanvasGroup!.Alpha);
        Assert.Equal(main, Dialog.mainButtonGroup!.text);
        Assert.Equal(main.Length > 0, Visible(Dialog.mainButtonGroup));
        Assert.Equal(firstSub, Dialog.firstSubButtonGroup!.text);
        // The sub-menu is still closed here, so its buttons are judged by their own active flag
        // and not by being on screen.
        Assert.Equal(firstSub.Length > 0, Dialog.firstSubButtonGroup.GameObject.ActiveSelf);
        Assert.Equal(conflictButtons, Visible(Dialog.conflictSendButton));
        Assert.Equal(conflictButtons, Visible(Dialog.conflictDownloadButton));
        Assert.Equal(eraseButton, Dialog.thirdSubButton!.GameObject.ActiveSelf);
        Assert.True(Dialog.secondSubButton!.GameObject.ActiveSelf);
        Assert.True(Dialog.openSubMenuButton!.IsInteractable());
        // the in-step status shows the small icon on the smaller disc, the others their picture
        Assert.Equal(state == State.VALID ? Dialog.validSize : Dialog.invalidSize, Dialog.cloudIconBackgroundGroup!.RectTransform.SizeDelta);
        // Alpha is compared to three decimals, which leaves room for rounding.
        Assert.Equal(state == State.VALID ? 1 : 0, Dialog.cloudSmallIcon!.Color.A, 3);
        Assert.Equal(state == State.VALID ? 0 : 1, Dialog.cloudBigIcon!.Color.A, 3);
    }

    [Fact]
    public void A_refresh_while_open_animates_to_the_new_status()
    {
        Open();
        Assert.Equal(Dialog.invalidColor, Dialog.cloudLogo!.Color);
        _world.Click("Actualiser le status du serveur");
        // Click has run only a frame or so, so the task must open at once, not when the answer
        // arrives.
        Assert.Equal(new[] { "opened" }, _tasks);
        Assert.True(_world.Loading.IsOpen);
        Assert.Equal("Connexion au serveur...", _world.Loading.loadingLabel!.Text);
        RunUntilTaskClosed();
        Assert.False(_world.Loading.IsOpen);
        Assert.True(DialogOpen);
        Assert.Equal("Aucune données", Dialog.serverSaveLabel!.Text);
        // the icon picture changes half-way through its fade, the colours by the end
        _world.Host.RunSeconds(0.1);
        // The labels already carry the new status, while the icon is still in the first half of
        // its fade and keeps the old sign.
        Assert.Equal("?", Dialog.cloudBigIcon!.Text);
        _world.Host.RunSeconds(0.6);
        Assert.Equal("!", Dialog.cloudBigIcon.Text);
        Assert.Equal(1, Dialog.cloudBigIcon.Color.A, 3);
        Assert.Equal(Color.White, Dialog.cloudLogo.Color);
        // UNSYNC shares the conflict colour, so this disc does not by itself tell the two apart.
        Assert.Equal(Dialog.conflictColor, Dialog.cloudIconBackgroundGroup!.Image!.Color);
        Assert.Equal("Envoyer vos données\nde l'appareil vers le serveur", Dialog.mainButtonGroup!.text);
    }

    // ---- upload ----

    [Fact]
    public void A_successful_upload_closes_the_loading_view_and_shows_the_synchronised_status()
    {
        // Gives the upload a deck and a card to gather.
        WriteStudy(3, 30, 5);
        Refresh();
        Open();
        // Taken just before the click, as the lower bound for the time the dialog will show.
        var before = DateTime.UtcNow;
        _world.Click("Envoyer vos données");
        Assert.True(_world.Loading.IsOpen);
        Assert.Equal("Compilation des données d'étude...", _world.Loading.loadingLabel!.Text);
        Assert.True(_world.Loading.cancelButton!.IsInteractable());

        // once the records are gathered the upload cannot be cancelled any more
        Assert.True(_world.Host.RunUntil(() => _world.Loading.loadingLabel.Text == "Envoi de données au serveur...", 600));
        // The button stays on screen but cannot be pressed, so both flags are checked.
        Assert.True(_world.Loading.cancelButton.GameObject.ActiveSelf);
        Assert.False(_world.Loading.cancelButton.IsInteractable());

        RunUntilTaskClosed();
        _world.Host.RunSeconds(0.6);
        Assert.False(_world.Loading.IsOpen);
        Assert.True(DialogOpen);
        Assert.Equal("Données synchronisées", Dialog.infoBarGroup!.text);
        var lines = Dialog.serverSaveLabel!.Text.Split('\n');
        Assert.Equal("(Android)", lines[1]);
        // The quoted h is a literal, so the expected form is like 05/03/2024 14h30; another layout
        // makes ParseExact throw.
        var shown = DateTime.ParseExact(lines[0], "dd/MM/yyyy HH'h'mm", System.Globalization.CultureInfo.InvariantCulture);
        // The label has no seconds: an upload at 14:30:45 reads back as 14:30:00, which lies
        // before the click. The minute of slack below covers that. Both bounds are local times, as
        // the label is.
        Assert.InRange(shown, before.ToLocalTime().AddMinutes(-1), DateTime.Now.AddMinutes(1));
        Assert.Equal(new[] { "opened", "closed" }, _tasks);
        // the main button now closes the dialog
        _world.Click("Revenir à mes paquets");
        Assert.False(DialogOpen);
    }

    [Fact]
    public void A_failed_upload_closes_the_dialog_and_shows_the_error_with_its_code()
    {
        WriteStudy(3, 30, 5);
        // WriteStudy has just created this card's file; replacing its content with plain text
        // makes the gathering of records fail.
        File.WriteAllText(_world.Root + string.Format(SaveManager.PATH_CARD_STUDY, UserId, 30), "not a record");
        Refresh();
        Open();
        _world.Click("Envoyer vos données");
        RunUntilTaskClosed();

        Assert.False(_world.Loading.IsOpen);
        // The error takes the dialog's place, and pressing Ok below does not bring the dialog
        // back.
        Assert.False(DialogOpen);
        Assert.Equal("Erreur", _world.Choice.headerLabel!.Text);
        Assert.Equal("Une erreur s'est produite durant l'envoi des données d'étude.\nSERVER_UNREACHABLE", _world.Choice.actionDescriptionLabel!.Text);
        Assert.True(_world.Choice.GameObject.ActiveSelf);
        _world.Click("Ok");
        Assert.False(_world.Choice.GameObject.ActiveSelf);
        Assert.False(DialogOpen);
    }

    [Theory]
    [InlineData("download", "Une erreur s'est produite durant le téléchargement des données d'étude.\nDOWNLOAD_DATA_FAILED")]
    [InlineData("erase", "Une erreur s'est produite durant la suppression des données du serveur.\nSERVER_UNREACHABLE")]
    public void A_failed_download_or_erase_closes_the_dialog_and_shows_its_own_error(string action, string text)
    {
        // Each action needs a status that offers its button: UNSYNC at the same time gives
        // NEED_UPLOAD, with the entry that overwrites the device, and SYNC gives VALID, with the
        // erase entry.
        StoreWithUser(action == "download" ? SyncState.UNSYNC : SyncState.SYNC, ServerTime);
        Refresh();
        Open();
        if (action == "download")
        {
            // The JSON is cut off, so it cannot be parsed. It is damaged after Refresh and the
            // info file is left alone, so the dialog still offers the download.
            File.WriteAllText(_world.Root + SyncManager.GetDebugDataPath(UserId), "{\"deckStudys\":[");
            Dialog.SetSubMenuVisibility(true, true);
            _world.Click("Ecraser les données de l'appareil par celles du serveur");
        }
        else
        {
            // a folder where the info file should be written
            var info = _world.Root + SyncManager.GetDebugInfoPath(UserId);
            // The file has to go first, because CreateDirectory throws when a file of that name
            // exists.
            File.Delete(info);
            Directory.CreateDirectory(info);
            Dialog.SetSubMenuVisibility(true, true);
            _world.Click("Effacer les données du serveur");
        }
        // Both actions ask for confirmation, so nothing has run up to this click.
        _world.Click("Oui");
        RunUntilTaskClosed();

        Assert.False(_world.Loading.IsOpen);
        Assert.False(DialogOpen);
        Assert.Equal("Erreur", _world.Choice.headerLabel!.Text);
        Assert.Equal(text, _world.Choice.actionDescriptionLabel!.Text);
    }

    [Fact]
    public void Cancelling_while_the_upload_gathers_closes_everything_and_leaves_the_store_untouched()
    {
        // The upload can be cancelled only while it gathers, so it must still be busy when
        // "Annuler" is pressed. Decks 1 to 20 with cards 101 to 120 give it plenty to read.
        for (uint i = 1; i <= 20; i++) WriteStudy(i, 100 + i, i);
        Refresh();
        Open();
        _world.Click("Envoyer vos données");
        Assert.True(_world.Loading.cancelButton!.IsInteractable());
        _world.Click("Annuler");

        Assert.False(_world.Loading.IsOpen);
        Assert.False(DialogOpen);
        // Asserted without running more frames: cancelling closes the task at once.
        Assert.Equal(new[] { "opened", "closed" }, _tasks);
        // An upload that went on in spite of the cancel would have time to write its files here,
        // which the checks below would find.
        _world.Host.RunSeconds(3);
        Assert.False(File.Exists(_world.Root + SyncManager.GetDebugDataPath(UserId)));
        Assert.False(File.Exists(_world.Root + SyncManager.GetDebugInfoPath(UserId)));
        Assert.Equal(State.UNSYNC, _sync.Infos.GetState());
    }

    // ---- confirmations ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overwriting_the_device_asks_first_and_no_reopens_without_acting(bool yes)
    {
        // Store and device share the same time, but the device has changes of its own, so
        // overwriting the device is the sub-menu's first entry.
        StoreWithUser(SyncState.UNSYNC, ServerTime);
        Refresh();
        Assert.Equal(State.NEED_UPLOAD, _sync.Infos.GetState());
        Open();
        _world.Click("☰");
        _world.Host.RunSeconds(0.3);
        Assert.True(Dialog.IsSubMenuVisible);
        _world.Click("Ecraser les données de l'appareil par celles du serveur");

        // The question replaces the dialog, and either answer brings the dialog back.
        Assert.False(DialogOpen);
        Assert.Equal("Synchronisation", _world.Choice.headerLabel!.Text);
        Assert.Equal("Voulez-vous écraser les données d'étude de l'appareil par celles du serveur ?\nLes données de l'appareil après le "
                     + SyncManager.GetStringFromDateTime(ServerTime) + " seront perdus.", _world.Choice.actionDescriptionLabel!.Text);
        _world.Click(yes ? "Oui" : "Non");

        Assert.True(DialogOpen);
        Assert.False(_world.Choice.GameObject.ActiveSelf);
        if (!yes)
        {
            // Declining must not open a task at all, so the list is empty rather than holding a
            // closed pair.
            Assert.Empty(_tasks);
            Assert.False(_world.Loading.IsOpen);
            return;
        }
        Assert.False(Dialog.IsSubMenuVisible);
        Assert.Equal("Téléchargement des données du serveur...", _world.Loading.loadingLabel!.Text);
        RunUntilTaskClosed();
        _world.Host.RunSeconds(0.6);
        // The download has to update both sides: the manager's status and the user record, which
        // was UNSYNC before.
        Assert.Equal(State.VALID, _sync.Infos.GetState());
        Assert.Equal("Données synchronisées", Dialog.infoBarGroup!.text);
        Assert.Equal(SyncState.SYNC, _world.UserRecord().syncState);
    }

    [Fact]
    public void Overwriting_the_store_from_a_pending_download_uploads_after_yes()
    {
        // The store is a day newer than the device, so the main button offers the download and the
        // opposite direction sits in the sub-menu.
        StoreWithUser(SyncState.SYNC, ServerTime.AddDays(-1));
        Refresh();
        Open();
        Dialog.SwitchSubMenuVisibility(true);
        _world.Click("Ecraser les données du serveur par celles de l'appareil");
        // The date shown is the user's last synchronisation, one day before the store was written,
        // since what the store gained after that is lost.
        Assert.Equal("Voulez-vous écraser les données d'étude du serveur par celles de l'appareil ?\nLes données du serveur après le "
                     + SyncManager.GetStringFromDateTime(ServerTime.AddDays(-1)) + " seront perdus.", _world.Choice.actionDescriptionLabel!.Text);
        _world.Click("Oui");
        // After the confirmation the path is that of a normal upload, starting with the gathering
        // of records.
        Assert.Equal("Compilation des données d'étude...", _world.Loading.loadingLabel!.Text);
        RunUntilTaskClosed();
        // No extra frames are run: the manager's status must already be up to date when the task
        // closes.
        Assert.Equal(State.VALID, _sync.Infos.GetState());
    }

    [Fact]
    public void Erasing_the_store_hides_the_sub_menu_asks_and_leaves_no_data()
    {
        // The erase entry needs a store with data; VALID is the simplest status that has one.
        StoreWithUser(SyncState.SYNC, ServerTime);
        Refresh();
        Open();
        Dialog.SetSubMenuVisibility(true, true);
        _world.Click("Effacer les données du serveur");
        Assert.False(Dialog.IsSubMenuVisible);
        Assert.Equal("Voulez-vous effacer les données d'étude synchronisées sur le serveur ?\nCes données seront définitivement perdus.",
            _world.Choice.actionDescriptionLabel!.Text);
        _world.Click("Oui");
        Assert.Equal("Connexion au serveur...", _world.Loading.loadingLabel!.Text);
        // The erase has two stages, and the label must change from connecting to deleting before
        // the task ends.
        Assert.True(_world.Host.RunUntil(() => _world.Loading.loadingLabel.Text == "Suppression des données...", 600));
        RunUntilTaskClosed();
        _world.Host.RunSeconds(0.6);
        // An erased store looks the same as one that was never written, and the dialog stays open,
        // unlike after a failed erase.
        Assert.Equal(State.UNSYNC, _sync.Infos.GetState());
        Assert.Equal("Aucune données", Dialog.serverSaveLabel!.Text);
        Assert.True(DialogOpen);
    }

    [Fact]
    public void In_conflict_only_the_two_conflict_buttons_and_the_sub_menu_act()
    {
        // The store is newer and the device has changes too, so neither direction is the obvious
        // one and the main button is hidden.
        StoreWithUser(SyncState.UNSYNC, ServerTime.AddDays(-1));
        Refresh();
        Open();
        Assert.False(_world.CanClick("Envoyer vos données"));
        Assert.False(_world.CanClick("Télécharger vos données"));
        Assert.True(_world.CanClick(SyncDialogBuilder.CONFLICT_SEND_LABEL));
        Assert.True(_world.CanClick(SyncDialogBuilder.CONFLICT_DOWNLOAD_LABEL));
        Assert.True(_world.CanClick("☰"));
        _world.Click(SyncDialogBuilder.CONFLICT_DOWNLOAD_LABEL);
        // The conflict button leads to the same question as the sub-menu entry; only its start is
        // compared, because the rest carries a date.
        Assert.StartsWith("Voulez-vous écraser les données d'étude de l'appareil", _world.Choice.actionDescriptionLabel!.Text);
    }

    [Fact]
    public void A_failed_refresh_closes_its_task_without_the_refresh_error()
    {
        // Nothing has been stored yet, and WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(_world.Root + SyncManager.GetDebugInfoPath(UserId))!);
        File.WriteAllText(_world.Root + SyncManager.GetDebugInfoPath(UserId), "not a record at all");
        // Opened without the Refresh helper, so the damaged file is first read when the dialog's
        // own button is pressed.
        Open();
        _world.Click("Actualiser le status du serveur");
        RunUntilTaskClosed();
        _world.Host.RunSeconds(0.6);
        Assert.True(DialogOpen);
        // Unlike a failed upload, download or erase, a failed refresh leaves the dialog open, with
        // the version still unknown and no error popup.
        Assert.False(_world.Choice.GameObject.ActiveSelf);
        Assert.Equal(SyncPopupElement.VERSION_UNKNOWN, Dialog.serverSaveLabel!.Text);
    }
}

/// <summary>
/// Each test makes its own world here, because the development flag is fixed when the world is
/// constructed.
/// </summary>
public sealed class SyncAccessButtonTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_development_build_refreshes_and_shows_the_disc(bool developmentBuild)
    {
        using var world = new SettingsWorld(developmentBuild: developmentBuild);
        var button = world.Screen.syncContainer!.GetComponent<SyncAccessButton>()!;
        Assert.Equal(developmentBuild, world.Screen.syncContainer.ActiveSelf);
        // shown by hand in the release build: it still does nothing
        world.Screen.syncContainer.SetActive(true);
        // Time enough for a refresh to finish, so the unchanged status in the release build shows
        // that none was started.
        world.Host.RunSeconds(2);

        var sync = SyncManager.Instance!;
        // The store is empty, so a refresh ends in UNSYNC; UNKNOWN means that no refresh has
        // completed.
        Assert.Equal(developmentBuild ? State.UNSYNC : State.UNKNOWN, sync.Infos.GetState());
        Assert.Equal(developmentBuild, button.cloudIconBackgroundGroup!.GameObject.ActiveSelf);
        if (developmentBuild)
        {
            Assert.Equal(button.conflictColor, button.cloudIconBackgroundGroup.Image!.Color);
            Assert.Equal("!", button.cloudBigIcon!.Text);
            Assert.True(button.button!.IsInteractable());
        }
    }

    [Fact]
    public void The_button_waits_for_the_refresh_and_hides_its_disc_when_in_step()
    {
        using var world = new SettingsWorld(developmentBuild: true);
        var entry = world.Screen.syncContainer!;
        var button = entry.GetComponent<SyncAccessButton>()!;
        var done = false;
        // Puts data in the store first, so that the refresh below ends in VALID rather than
        // UNSYNC.
        SyncManager.Instance!.DataUploadedToServer += () => done = true;
        SyncManager.Instance.UploadStudyData();
        Assert.True(world.Host.RunUntil(() => done, 600));

        // Switching the entry off and on makes the button start over with a new refresh.
        entry.SetActive(false);
        entry.SetActive(true);
        // Checked before any frame runs: the button must lock and hide its disc at the moment of
        // activation, not when the refresh answers.
        Assert.False(button.button!.Interactable);
        Assert.False(button.cloudIconBackgroundGroup!.GameObject.ActiveSelf);
        Assert.True(world.Host.RunUntil(() => button.button.Interactable, 600));
        Assert.Equal(State.VALID, SyncManager.Instance.Infos.GetState());
        // When all is in step only the small icon remains; the disc and the big icon are for
        // statuses that call for action.
        Assert.False(button.cloudIconBackgroundGroup.GameObject.ActiveSelf);
        Assert.True(button.cloudSmallIcon!.GameObject.ActiveSelf);
        Assert.False(button.cloudBigIcon!.GameObject.ActiveSelf);
    }
}
