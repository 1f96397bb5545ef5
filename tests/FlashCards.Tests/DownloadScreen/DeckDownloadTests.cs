/*
 * A deck line's button is pressed and the download is followed through the overlay, the popup, the
 * line's own state and the user's save. The line goes from Idle to Downloading and ends in Done,
 * or returns to Idle after a failure or a cancel. Pressing the button changes the screen at once,
 * while the transfer itself advances as the host runs frames, so the tests check the immediate
 * effects first and then wait with RunUntil. The save is read separately because the screen alone
 * does not prove that a deck was or was not installed.
 */
using FlashCards.View;
using Norvane.FlashCards.Save;
using static FlashCards.Tests.DownloadScreen.DownloadScreenWorld;

namespace FlashCards.Tests.DownloadScreen;

/// <summary>A deck line's download: the overlay, the installed deck, the failure and cancel popups.</summary>
public sealed class DeckDownloadTests
{
    /// <summary>
    /// The same file name is given to the seeded card and later used to delete the file from the
    /// portal's image folder.
    /// </summary>
    private const string Picture = "coeur-cavites.png";

    /// <summary>
    /// Returns a world whose tree is already loaded; the caller owns it and must dispose of it.
    /// </summary>
    private static DownloadScreenWorld OneDeck()
    {
        var world = new DownloadScreenWorld(new[]
        {
            Deck(101, "Anatomie du cœur", (10, "Faculté de Santé"), (20, "Médecine"), (30, "1re année"), (40, "Anatomie générale"), Picture),
        });
        world.Open();
        return world;
    }

    /// <summary>
    /// Reads the user's save instead of the view, so it tells whether the deck was really recorded.
    /// </summary>
    private static bool Installed(DownloadScreenWorld world, uint id) =>
        SaveManager.User.Read(world.Catalogue.UserId).deckIndex.Contains(id);

    [Fact]
    public void A_downloaded_deck_is_installed_and_its_line_shows_the_check_mark()
    {
        using var world = OneDeck();
        var line = world.Line(101);

        line.downloadButton!.OnClick.Invoke();

        // No frame has run since the click, so these checks hold only if the handler itself
        // switches the line and opens the overlay.
        Assert.Equal(ViewDeckDl.State.Downloading, line.DownloadState);
        Assert.True(world.Loading.IsOpen);
        Assert.Equal("Téléchargement du paquet \"Anatomie du cœur\"…", world.Loading.loadingLabel!.Text);
        Assert.False(line.downloadButton.Interactable);
        Assert.False(line.buttonImage!.GameObject.ActiveSelf);

        // the bar shows the share of cards and pictures installed, from empty to full
        var bar = world.Loading.progressBar!;
        Assert.True(bar.GameObject.ActiveInHierarchy);
        // The first sample is taken before any frame runs, to catch the bar at zero.
        var fills = new List<float> { bar.FillAmount };
        Assert.True(world.Host.RunUntil(() =>
        {
            // Samples are taken while the overlay is open, so a value left or reset after closing
            // cannot distort the series.
            if (world.Loading.IsOpen) fills.Add(bar.FillAmount);
            return line.DownloadState != ViewDeckDl.State.Downloading;
        }), "the download did not end");
        Assert.Equal(0f, fills[0]);
        Assert.Equal(1f, fills[^1]);
        // Comparing with a sorted copy proves the bar never moves back; repeated values are
        // allowed.
        Assert.Equal(fills.OrderBy(f => f), fills);

        Assert.Equal(ViewDeckDl.State.Done, line.DownloadState);
        Assert.False(world.Loading.IsOpen);
        Assert.Same(line.checkSprite, line.buttonImage.Sprite);
        Assert.True(line.buttonImage.GameObject.ActiveSelf);
        Assert.False(line.downloadButton.Interactable);
        Assert.False(world.PopupOpen);
        Assert.True(Installed(world, 101));
        Assert.Contains("complete:101:101", world.Catalogue.Events);
    }

    [Fact]
    public void The_overlay_cancel_button_follows_the_token()
    {
        using var world = OneDeck();
        var line = world.Line(101);

        line.downloadButton!.OnClick.Invoke();
        Assert.False(world.Cancel.GameObject.ActiveSelf, "the cancel button waits for a cancellable stretch");
        // Both flags are needed, as an active button may still refuse clicks.
        Assert.True(world.Host.RunUntil(() => world.Cancel.Interactable && world.Cancel.GameObject.ActiveSelf));
        Assert.True(world.Host.RunUntil(() => line.DownloadState == ViewDeckDl.State.Done));

        // installing is past the cancellable stretch
        Assert.False(world.Cancel.Interactable);
    }

    /// <summary>
    /// The second value is the reason code expected on the popup's second line.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "picture missing", "DOWNLOAD_IMAGE" },
        { "portal gone", "SERVER_ERROR" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_explains_itself_and_the_button_comes_back(string fault, string reason)
    {
        using var world = OneDeck();
        var line = world.Line(101);
        // The fault is set after the tree has loaded and before the click. Without its picture the
        // deck fails on the image step; without the portal the request itself cannot connect.
        if (fault == "picture missing") File.Delete(Path.Combine(world.Catalogue.SeedFolder, "images", Picture));
        else world.StopPortal();

        line.downloadButton!.OnClick.Invoke();
        // Waits for the line to leave Downloading rather than to reach Done, since a failure ends
        // in Idle.
        Assert.True(world.Host.RunUntil(() => line.DownloadState != ViewDeckDl.State.Downloading), "the download did not end");

        Assert.False(world.Loading.IsOpen);
        Assert.True(world.PopupOpen);
        Assert.Equal("Erreur de téléchargement", world.PopupTitle);
        var lines = world.PopupText.Split('\n');
        Assert.Equal(new[] { "Le paquet \"Anatomie du cœur\" n'a pas pu être téléchargé.", reason }, lines);
        Assert.Equal(new[] { "Ok" }, world.PopupButtons);
        Assert.False(Installed(world, 101));

        Assert.Equal(ViewDeckDl.State.Idle, line.DownloadState);
        Assert.True(line.downloadButton.Interactable);
        Assert.Same(line.downloadSprite, line.buttonImage!.Sprite);
        Assert.True(line.buttonImage.GameObject.ActiveSelf);

        // "Ok" only closes; the button is connected again, once
        world.Popup.activeButtons[0].OnClick.Invoke();
        Assert.False(world.PopupOpen);
        // Exactly one listener must be back: none would leave the button dead, and two would start
        // the download twice per click.
        Assert.Equal(1, line.downloadButton.OnClick.ListenerCount);
        line.downloadButton.OnClick.Invoke();
        Assert.Equal(ViewDeckDl.State.Downloading, line.DownloadState);
        // The listener is removed during a download, so a second click cannot start the same deck
        // again.
        Assert.Equal(0, line.downloadButton.OnClick.ListenerCount);
        // Lets the second attempt finish before the world is disposed of.
        Assert.True(world.Host.RunUntil(() => line.DownloadState != ViewDeckDl.State.Downloading));
    }

    [Fact]
    public void Cancelling_shows_its_popup_at_once_and_installs_nothing()
    {
        using var world = OneDeck();
        var line = world.Line(101);
        line.downloadButton!.OnClick.Invoke();
        Assert.True(world.Host.RunUntil(() => world.Cancel.Interactable && world.Cancel.GameObject.ActiveSelf));

        // The checks that follow run without a frame in between, so the popup may not wait for the
        // network request to end.
        world.Cancel.OnClick.Invoke();

        Assert.False(world.Loading.IsOpen);
        Assert.True(world.PopupOpen);
        Assert.Equal("Téléchargement annulé", world.PopupTitle);
        Assert.Equal("Le téléchargement du paquet \"Anatomie du cœur\" a été annulé.", world.PopupText);
        Assert.Equal(new[] { "Ok" }, world.PopupButtons);
        Assert.Equal(ViewDeckDl.State.Idle, line.DownloadState);
        Assert.True(line.downloadButton.Interactable);

        // the request already sent ends in the background without installing
        Assert.True(world.Host.RunUntil(() => world.Catalogue.Events.Contains("canceled")), "the manager never saw the cancel");
        // Extra frames give a late installation or a second popup the chance to appear before the
        // checks below.
        world.Host.RunFrames(10);
        Assert.False(Installed(world, 101));
        // Looks for the deck's own save as well as the user's index, because either could be
        // written without the other.
        Assert.False(SaveManager.Deck.Exists(world.Catalogue.UserId, 101));
        Assert.Equal("Téléchargement annulé", world.PopupTitle);
        // A cancel must not also be reported as a failure.
        Assert.DoesNotContain(world.Catalogue.Events, e => e.StartsWith("fail:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_download_still_in_flight_stays_cancelled_when_the_next_one_starts()
    {
        using var world = new DownloadScreenWorld(new[]
        {
            Deck(101, "Anatomie du cœur", (10, "Faculté de Santé"), (20, "Médecine"), (30, "1re année"), (40, "Anatomie générale")),
            Deck(102, "Ostéologie", (10, "Faculté de Santé"), (20, "Médecine"), (30, "1re année"), (40, "Anatomie générale")),
        });
        world.Open();
        world.Line(101).downloadButton!.OnClick.Invoke();
        Assert.True(world.Host.RunUntil(() => world.Cancel.Interactable && world.Cancel.GameObject.ActiveSelf));

        // Cancel, "Ok" and the second click happen without a frame between them, so the first
        // request is still in flight when the second starts. If the new download reset a cancel
        // state shared by both, the first would go on and install.
        world.Cancel.OnClick.Invoke();
        world.Popup.activeButtons[0].OnClick.Invoke();
        world.Line(102).downloadButton!.OnClick.Invoke();

        Assert.True(world.Host.RunUntil(() => world.Line(102).DownloadState == ViewDeckDl.State.Done), "the second download did not end");
        // Accepts either ending of the first download, so a wrongly completed one is reported by
        // the install check below and not as a timeout.
        Assert.True(world.Host.RunUntil(() => world.Catalogue.Events.Any(e => e is "canceled" or "complete:101:101")), "the first download never ended");
        world.Host.RunFrames(10);
        Assert.False(Installed(world, 101), "the cancelled deck was installed");
        Assert.True(Installed(world, 102));
        // The late end of the cancelled download must not open a popup over the finished second
        // one.
        Assert.False(world.PopupOpen);
    }
}
