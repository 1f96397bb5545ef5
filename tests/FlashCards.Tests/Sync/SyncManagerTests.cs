/*
 * Runs SyncManager's refresh, upload, download and erase against a store made of two files on
 * disk, an info file and a data file. A test starts an operation, then Complete steps the headless
 * host until an event reports the end, after which the test compares the recorded events, the
 * files and the user record. Cancellation tests step the host by a set time instead, cancel, and
 * check that nothing more happened. SyncDateTextTests separately covers the conversion between
 * dates and their displayed text.
 */
using Engine;
using Engine.Hosting;
using FlashCards.Data;
using FlashCards.Tests.Storage;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Tools;
using State = Managers.SyncManager.State;

namespace FlashCards.Tests.Sync;

public sealed class SyncManagerTests : IDisposable
{
    private const string UserId = StorageSandbox.UserId;
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox and its host exist by the
    /// time SyncManager.Instance is read.
    /// </summary>
    private readonly StorageSandbox _sandbox = new();
    private readonly string _root;
    private readonly HeadlessHost _host;
    private readonly CaptureLogSink _log = new();
    private readonly SyncManager _sync;
    /// <summary>
    /// Events as text, in the order raised; tests compare this list to check both which events came
    /// and their sequence.
    /// </summary>
    private readonly List<string> _events = new();

    public SyncManagerTests()
    {
        _root = _sandbox.Root;
        _host = _sandbox.Host;
        _sync = SyncManager.Instance!;
        // The status is read while the event is being raised, so the entry keeps the state of that
        // moment even if Infos changes later.
        _sync.SyncInfoRefreshed += () => _events.Add("refreshed " + _sync.Infos.GetState());
        _sync.DataUploadedToServer += () => _events.Add("uploaded");
        _sync.DataDownloadedFromServer += () => _events.Add("downloaded");
        _sync.ErrorFromServer += code => _events.Add("error " + code);
        // Handlers are attached before this first frame, so an event raised in it would be
        // recorded too.
        _host.Step();
    }

    public void Dispose()
    {
        _sandbox.Dispose();
        _log.Dispose();
    }

    // ----- helpers

    private UserSave User => SaveManager.User.Read(UserId);

    /// <summary>
    /// The File methods need the root in front, whereas SaveUtils is given the same path without
    /// it.
    /// </summary>
    private string InfoPath => _root + SyncManager.GetDebugInfoPath(UserId);
    private string DataPath => _root + SyncManager.GetDebugDataPath(UserId);

    /// <summary>
    /// Omitting lastSync writes DateTime.MinValue, so setting only a state also clears the last
    /// sync date.
    /// </summary>
    private void SetUserState(SyncState state, DateTime lastSync = default)
    {
        var user = User;
        user.syncState = state;
        user.LastSyncDateTime = lastSync;
        SaveManager.User.Write(user);
    }

    /// <summary>
    /// Gives the deck and the card the same seen count. These writes turn a SYNC user into UNSYNC,
    /// so a test that wants a particular state calls SetUserState afterwards.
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

    /// <summary>Runs until the operation started just before has raised its last event (or an error).</summary>
    private void Complete(CancelToken _)
    {
        // The parameter only lets the starting call be written inline. That call has already run
        // when the count is taken, so just the events raised from here on are waited for.
        var before = _events.Count;
        Assert.True(_host.RunUntil(() => _events.Skip(before).Any(e => e.StartsWith("refreshed") || e.StartsWith("error")), maxFrames: 3000));
        // A failure raises "refreshed UNKNOWN" and then its error, while the wait stops at the
        // first of them; the extra frames let the error arrive as well.
        _host.RunFrames(2);
    }

    private State Refresh()
    {
        Complete(_sync.RefreshServerInfos());
        return _sync.Infos.GetState();
    }

    // ----- refresh

    [Fact]
    public void Before_any_refresh_the_status_is_unknown() => Assert.Equal(State.UNKNOWN, _sync.Infos.GetState());

    [Fact]
    public void Refresh_without_store_files_gives_unsync_after_the_waits()
    {
        var token = _sync.RefreshServerInfos();
        // Brackets the delay: nothing is reported after 0.15 seconds, and the result is there by
        // 0.25.
        _host.RunSeconds(0.15);
        Assert.Empty(_events);
        _host.RunSeconds(0.1);
        Assert.Equal(new[] { "refreshed UNSYNC" }, _events);
        Assert.True(token.CanBeCanceled); // it ended before its point of no return
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("  \n ")]
    public void An_info_file_of_four_characters_or_fewer_means_no_snapshot(string text)
    {
        // The longest texts here have exactly four characters ("null", and the blank one with its
        // newline), which is the limit. They count as no snapshot and not as an error.
        Directory.CreateDirectory(Path.GetDirectoryName(InfoPath)!);
        File.WriteAllText(InfoPath, text);
        Assert.Equal(State.UNSYNC, Refresh());
        Assert.DoesNotContain(_events, e => e.StartsWith("error"));
    }

    [Theory]
    [InlineData("{\"lastSender\":")]
    [InlineData("not a record at all")]
    [InlineData("[1,2,3,4]")]
    [InlineData("{\"lastSender\":\"Android\",\"version\":9223372036854775807}")] // beyond the last date
    [InlineData("{\"lastSender\":\"Android\",\"version\":\"hier\"}")]
    public void A_corrupt_info_file_gives_unknown_and_an_unexpected_response(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InfoPath)!);
        File.WriteAllText(InfoPath, text);
        // Unlike a very short file, unreadable content must not pass for an empty store: the
        // status stays UNKNOWN and an error follows. The token shows that the operation had gone
        // past its cancellable stage.
        var token = _sync.RefreshServerInfos();
        Complete(token);
        Assert.Equal(State.UNKNOWN, _sync.Infos.GetState());
        Assert.Equal(new[] { "refreshed UNKNOWN", "error UNEXPECTED_SERVER_RESPONSE" }, _events);
        Assert.False(token.CanBeCanceled);
        Assert.NotEmpty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Refresh_cancelled_before_its_point_of_no_return_changes_nothing()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InfoPath)!);
        File.WriteAllText(InfoPath, "{\"lastSender\":\"Android\",\"version\":5250082658427387904}");
        var token = _sync.RefreshServerInfos();
        // The info file matters here: without one a refresh has already ended after 0.25 seconds,
        // and there would be nothing left to cancel.
        _host.RunSeconds(0.25);
        token.Cancel();
        _host.RunSeconds(2);
        Assert.Empty(_events);
        Assert.Equal(State.UNKNOWN, _sync.Infos.GetState());
    }

    [Fact]
    public void Refresh_reads_the_store_version_and_the_user_state()
    {
        var version = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Directory.CreateDirectory(Path.GetDirectoryName(InfoPath)!);
        // The number is version in the form of DateTime.ToBinary: its ticks, 638396640000000000,
        // plus 4611686018427387904 (2 to the power 62), the bit that marks UTC.
        File.WriteAllText(InfoPath, "{\"lastSender\":\"Android\",\"version\":5250082658427387904}");
        SetUserState(SyncState.UNSYNC, version.AddDays(-1));

        // The store is one day newer than the last sync, and the UNSYNC user has unuploaded data;
        // both together make a conflict.
        Assert.Equal(State.CONFLICT, Refresh());
        Assert.Equal(version, _sync.Infos.ServerVersion);
        Assert.Equal("Android", _sync.Infos.serverLastSender);
        Assert.Equal(version.AddDays(-1), _sync.Infos.ClientLastSync);
        Assert.True(_sync.Infos.clientUnuploadedData);
    }

    // ----- upload

    [Fact]
    public void Upload_writes_the_snapshot_and_marks_the_user_in_step()
    {
        WriteStudy(7, 70, 3);
        WriteStudy(8, 80, 4);
        // Lower bound for the snapshot's version, so it must be taken before the upload starts.
        var before = DateTime.UtcNow;
        Complete(_sync.UploadStudyData());

        Assert.Equal(new[] { "uploaded", "refreshed VALID" }, _events.TakeLast(2));
        var data = SaveUtils.ReadSync<ServerSyncData>(SyncManager.GetDebugDataPath(UserId));
        Assert.Equal("Android", data.lastSender);
        Assert.Equal(new uint[] { 7, 8 }, data.deckStudys.Select(d => d.deckId));
        Assert.Equal(new uint[] { 70, 80 }, data.cardStudys.Select(c => c.cardId));
        Assert.Equal(new ulong[] { 3, 4 }, data.cardStudys.Select(c => c.seenTime));
        // Profile 0 is part of the snapshot although this test writes no profile.
        Assert.Equal(new uint[] { 0 }, data.profiles.Select(p => p.profileId));
        Assert.StartsWith("{\"lastSender\":\"Android\",\"version\":", File.ReadAllText(DataPath));

        var info = SaveUtils.ReadSync<ServerSyncInfo>(SyncManager.GetDebugInfoPath(UserId));
        // Both files carry the same version, so the short info file is enough to tell how recent
        // the data file is.
        Assert.Equal(data.version, info.version);
        Assert.Equal(DateTimeKind.Utc, info.Version.Kind);
        Assert.InRange(info.Version, before, DateTime.UtcNow);
        Assert.Equal("{\"lastSender\":\"Android\",\"version\":" + data.version + "}", File.ReadAllText(InfoPath));

        Assert.Equal(SyncState.SYNC, User.syncState);
        // The user's last sync equals the store version exactly. Equal is not newer, which is why
        // the refresh below gives VALID.
        Assert.Equal(info.Version, User.LastSyncDateTime);
        Assert.Equal(State.VALID, Refresh());
    }

    [Fact]
    public void A_study_write_after_an_upload_gives_need_upload()
    {
        WriteStudy(7, 70, 1);
        Complete(_sync.UploadStudyData());
        // The first write was uploaded; this one marks the user UNSYNC again while the store
        // version stays equal to the last sync, hence NEED_UPLOAD.
        WriteStudy(7, 70, 2);
        Assert.Equal(SyncState.UNSYNC, User.syncState);
        Assert.Equal(State.NEED_UPLOAD, Refresh());
    }

    [Fact]
    public void Upload_cancelled_while_gathering_leaves_store_and_user_untouched()
    {
        // Five decks and five cards make the gathering last longer than the three frames run
        // below, so the cancel lands in the middle of it.
        for (uint i = 1; i <= 5; i++) WriteStudy(i, 100 + i, i);
        // Also resets the last sync date to the minimum, which the final assertion relies on.
        SetUserState(SyncState.UNSYNC);
        var token = _sync.UploadStudyData();
        _host.RunFrames(3);
        Assert.True(token.CanBeCanceled);
        token.Cancel();
        _host.RunSeconds(2);

        Assert.Empty(_events);
        Assert.False(File.Exists(InfoPath));
        Assert.False(File.Exists(DataPath));
        Assert.Equal(SyncState.UNSYNC, User.syncState);
        Assert.Equal(DateTime.MinValue, User.LastSyncDateTime);
    }

    [Fact]
    public void Upload_cancelled_after_its_point_of_no_return_still_completes()
    {
        WriteStudy(1, 10, 1);
        var token = _sync.UploadStudyData();
        var turned = new List<bool>();
        // Records each change of the cancellable flag from here on. The single false expected
        // below shows that it was switched off once and never turned back on.
        token.OnCancellable += turned.Add;
        Assert.True(_host.RunUntil(() => !token.CanBeCanceled, maxFrames: 100));
        // Too late to take effect: the call only logs a warning, and the upload runs on to VALID.
        token.Cancel();
        Complete(token);

        Assert.Equal(new[] { false }, turned);
        Assert.True(_log.Contains(LogLevel.Warning, "not in a cancellable state"));
        Assert.Equal(State.VALID, _sync.Infos.GetState());
        Assert.True(File.Exists(DataPath));
    }

    [Fact]
    public void Upload_that_cannot_write_the_store_fails_and_leaves_the_user_as_it_was()
    {
        WriteStudy(1, 10, 1);
        SetUserState(SyncState.UNSYNC);
        Directory.CreateDirectory(DataPath); // a folder where the data file should go
        Complete(_sync.UploadStudyData());

        Assert.Equal(new[] { "refreshed UNKNOWN", "error SERVER_UNREACHABLE" }, _events);
        Assert.Equal(SyncState.UNSYNC, User.syncState);
        // With the data write failed, the info file must be absent too, or a later refresh would
        // announce a snapshot that does not exist.
        Assert.False(File.Exists(InfoPath));
    }

    [Fact]
    public void Upload_stops_at_a_record_it_cannot_read_and_sends_nothing()
    {
        WriteStudy(1, 10, 1);
        WriteStudy(2, 20, 1);
        SetUserState(SyncState.UNSYNC);
        // Card 20 is first stored normally, so the user record lists it, and then cut short
        // directly on disk. Bypassing SaveManager leaves the sync state untouched.
        File.WriteAllText(_root + SaveManager.CardStudy.GetPath(UserId, 20u), "{\"cardId\":");
        Complete(_sync.UploadStudyData());

        Assert.Equal(new[] { "refreshed UNKNOWN", "error SERVER_UNREACHABLE" }, _events);
        Assert.True(_log.Contains(LogLevel.Error, "Upload stopped, cannot read the card study 20"));
        Assert.False(File.Exists(DataPath));
        Assert.False(File.Exists(InfoPath));
        Assert.Equal(SyncState.UNSYNC, User.syncState);
    }

    // ----- download

    [Fact]
    public void Download_skips_a_record_it_cannot_write_and_applies_the_others()
    {
        WriteStudy(7, 70, 3);
        WriteStudy(7, 71, 3);
        Complete(_sync.UploadStudyData());
        WriteStudy(7, 70, 9);
        // Card 71 is blocked only after the upload, so the snapshot still contains it and the
        // download has to try to write it.
        var path = _root + SaveManager.CardStudy.GetPath(UserId, 71u);
        File.Delete(path);
        Directory.CreateDirectory(path); // a folder where the record should go
        // Drops the upload's events so that the list below holds the download's alone.
        _events.Clear();

        Complete(_sync.DownloadStudyData());

        // One skipped record does not fail the download: the user still ends up SYNC and card 70
        // goes back from 9 to 3.
        Assert.Equal(new[] { "downloaded", "refreshed VALID" }, _events);
        Assert.True(_log.Contains(LogLevel.Error, "Cannot apply a downloaded card study record"));
        Assert.Equal(3UL, SaveManager.CardStudy.Read(UserId, 70u).seenTime);
        Assert.True(Directory.Exists(path));
        Assert.Equal(SyncState.SYNC, User.syncState);
    }


    [Fact]
    public void Download_writes_the_snapshot_over_the_local_records()
    {
        WriteStudy(7, 70, 3);
        Complete(_sync.UploadStudyData());
        var version = _sync.Infos.ServerVersion;
        WriteStudy(7, 70, 9);
        WriteStudy(9, 90, 9); // not in the snapshot: stays
        _events.Clear();
        // A clock five minutes past the snapshot's version makes the time of applying
        // distinguishable from the version itself.
        var applyTime = version.AddMinutes(5);
        StudyClock.Source = () => applyTime;

        var token = _sync.DownloadStudyData();
        Complete(token);

        Assert.Equal(new[] { "downloaded", "refreshed VALID" }, _events);
        Assert.False(token.CanBeCanceled);
        Assert.Equal(3UL, SaveManager.CardStudy.Read(UserId, 70u).seenTime);
        Assert.Equal(3UL, SaveManager.DeckStudy.Read(UserId, 7u).seenTime);
        Assert.Equal(9UL, SaveManager.CardStudy.Read(UserId, 90u).seenTime);
        Assert.Equal(version, _sync.Infos.ServerVersion);
        // The last sync is the moment the data was applied, not the snapshot's version. Being
        // later than the version, it keeps the status VALID.
        Assert.Equal(applyTime, _sync.Infos.ClientLastSync);
        Assert.Equal(SyncState.SYNC, User.syncState);
        Assert.Equal(applyTime, User.LastSyncDateTime);
        Assert.Equal(State.VALID, Refresh());
    }

    [Fact]
    public void Downloaded_records_are_listed_in_the_user_record()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DataPath)!);
        // The records are read under another user id, so nothing in this setup lists 5 or 50 for
        // the tested user; only the download can add them.
        var snapshot = new ServerSyncData
        {
            lastSender = "Android",
            Version = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            deckStudys = new[] { SaveManager.DeckStudy.Read("other", 5u) },
            cardStudys = new[] { SaveManager.CardStudy.Read("other", 50u) },
        };
        SaveUtils.WriteSync(snapshot, SyncManager.GetDebugDataPath(UserId));
        Complete(_sync.DownloadStudyData());

        Assert.Contains(5u, User.deckStudyIndex);
        Assert.Contains(50u, User.cardStudyIndex);
        Assert.True(File.Exists(_root + "/Users/" + UserId + "/Study/50.scard"));
    }

    [Theory]
    [InlineData(null)] // no data file
    [InlineData("")]   // after an erase
    [InlineData("{\"lastSender\":\"Android\",\"version\":1,\"deckStudys\":[")]
    public void Download_without_a_readable_snapshot_fails(string? text)
    {
        // A null text leaves the data file absent, while an empty one creates a file of zero
        // length; both must fail in the same way as truncated JSON.
        if (text != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DataPath)!);
            File.WriteAllText(DataPath, text);
        }
        Complete(_sync.DownloadStudyData());
        Assert.Equal(new[] { "refreshed UNKNOWN", "error DOWNLOAD_DATA_FAILED" }, _events);
    }

    [Fact]
    public void Download_cancelled_during_its_wait_writes_nothing()
    {
        WriteStudy(7, 70, 3);
        Complete(_sync.UploadStudyData());
        WriteStudy(7, 70, 9);
        _events.Clear();

        var token = _sync.DownloadStudyData();
        // Short enough to fall inside the download's initial wait, before any record is written.
        _host.RunSeconds(0.1);
        token.Cancel();
        _host.RunSeconds(2);

        Assert.Empty(_events);
        Assert.Equal(9UL, SaveManager.CardStudy.Read(UserId, 70u).seenTime);
        // UNSYNC comes from the write made after the upload; a download that had gone through
        // would have set SYNC.
        Assert.Equal(SyncState.UNSYNC, User.syncState);
    }

    // ----- erase

    [Fact]
    public void Erase_empties_the_store_and_then_refresh_gives_unsync()
    {
        WriteStudy(7, 70, 3);
        Complete(_sync.UploadStudyData());
        _events.Clear();

        Complete(_sync.EraseServerData());
        // An erase raises the same "uploaded" event as an upload; the status that follows tells
        // them apart.
        Assert.Equal(new[] { "uploaded", "refreshed UNSYNC" }, _events);
        // The info file is not emptied but rewritten with version 0, which reads back as the
        // minimum date and therefore gives UNSYNC. The data file is left with no content.
        Assert.Equal("{\"lastSender\":\"Android\",\"version\":0}", File.ReadAllText(InfoPath));
        Assert.Equal("", File.ReadAllText(DataPath));
        Assert.Equal(SyncState.UNSYNC, User.syncState);
        Assert.Equal(DateTime.MinValue, User.LastSyncDateTime);
        Assert.Equal(State.UNSYNC, Refresh());
    }

    [Fact]
    public void Erase_cancelled_during_its_wait_leaves_the_store()
    {
        WriteStudy(7, 70, 3);
        Complete(_sync.UploadStudyData());
        // Kept to prove that the info file is identical after the cancelled erase.
        var info = File.ReadAllText(InfoPath);
        _events.Clear();

        var token = _sync.EraseServerData();
        _host.RunSeconds(0.3);
        token.Cancel();
        _host.RunSeconds(2);
        Assert.Empty(_events);
        Assert.Equal(info, File.ReadAllText(InfoPath));
        Assert.Equal(SyncState.SYNC, User.syncState);
    }

    [Fact]
    public void Erase_that_cannot_write_the_store_reports_a_failure()
    {
        // The folder makes the write fail, so the erase reports an unreachable server, having
        // already passed its cancellable stage.
        Directory.CreateDirectory(InfoPath); // a folder where the info file should go
        var token = _sync.EraseServerData();
        Complete(token);
        Assert.Equal(new[] { "refreshed UNKNOWN", "error SERVER_UNREACHABLE" }, _events);
        Assert.False(token.CanBeCanceled);
        Assert.NotEmpty(_log.Messages(LogLevel.Error));
    }

    // ----- marking changes

    [Theory]
    [InlineData(SyncState.DISCONNECTED, SyncState.DISCONNECTED)]
    [InlineData(SyncState.SYNC, SyncState.UNSYNC)]
    [InlineData(SyncState.UNSYNC, SyncState.UNSYNC)]
    public void A_study_write_marks_only_a_synchronised_user(SyncState before, SyncState after)
    {
        // Only SYNC changes, to UNSYNC; a DISCONNECTED user stays so, since local study must not
        // make it look connected.
        SetUserState(before);
        WriteStudy(3, 30, 1);
        Assert.Equal(after, User.syncState);
        // The study write may have changed the state, so it is set again to test the profile write
        // on its own.
        SetUserState(before);
        var profile = SaveManager.Profile.Read(UserId, 0u);
        SaveManager.Profile.Write(UserId, profile);
        Assert.Equal(after, User.syncState);
    }

    [Fact]
    public void An_inactive_manager_does_not_mark_changes()
    {
        SetUserState(SyncState.SYNC);
        // Marking depends on the manager's game object being active: a write made meanwhile leaves
        // SYNC in place, and marking works again for writes made after reactivation.
        _sync.GameObject.SetActive(false);
        WriteStudy(3, 30, 1);
        Assert.Equal(SyncState.SYNC, User.syncState);
        _sync.GameObject.SetActive(true);
        WriteStudy(3, 30, 2);
        Assert.Equal(SyncState.UNSYNC, User.syncState);
    }
}

/// <summary>
/// Covers the date text of SyncManager, day first with an "h" between hours and minutes, in both
/// directions.
/// </summary>
public class SyncDateTextTests
{
    /// <summary>
    /// The day comes first: "05/03" is 5 March, as the expected month 3 shows.
    /// </summary>
    [Theory]
    [InlineData("05/03/2024 14h07", 2024, 3, 5, 14, 7)]
    [InlineData("31/12/1999 00h00", 1999, 12, 31, 0, 0)]
    public void ParseStringToDateTime_reads_the_exact_form(string text, int y, int mo, int d, int h, int mi) =>
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0), SyncManager.ParseStringToDateTime(text));

    /// <summary>
    /// Each text breaks the form in its own way: another field order, a colon instead of "h", and
    /// missing leading zeros.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 14:07")]
    [InlineData("05/03/2024 14:07")]
    [InlineData("5/3/2024 14h07")]
    public void ParseStringToDateTime_refuses_other_forms(string text) =>
        Assert.Throws<FormatException>(() => SyncManager.ParseStringToDateTime(text));

    /// <summary>
    /// Empty text is the one exception to the strict form: it yields a date instead of a
    /// FormatException.
    /// </summary>
    [Fact]
    public void An_empty_text_is_the_minimum_date() => Assert.Equal(DateTime.MinValue, SyncManager.ParseStringToDateTime(""));

    [Fact]
    public void GetStringFromDateTime_shows_local_time_in_the_day_month_form()
    {
        var utc = new DateTime(2024, 3, 5, 14, 7, 0, DateTimeKind.Utc);
        var text = SyncManager.GetStringFromDateTime(utc);
        // The slashes are quoted in the format because an unquoted slash stands for the current
        // culture's date separator.
        Assert.Equal(utc.ToLocalTime().ToString("dd'/'MM'/'yyyy HH'h'mm"), text);
        // The round trip is exact only because the chosen time has no seconds, which the text does
        // not carry. DateTime equality compares ticks and ignores the kind.
        Assert.Equal(utc.ToLocalTime(), SyncManager.ParseStringToDateTime(text));
    }
}
