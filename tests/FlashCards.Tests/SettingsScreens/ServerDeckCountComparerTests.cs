/*
 * Checks that ServerDeckCountComparer reports true only when the downloaded catalogue holds more
 * decks than the user record says were seen, and that deactivating its object silences it. The
 * fake catalogue must exist before the comparer is added, because adding the comparer starts the
 * fetch. Results come through the trigger, so a test adds its listener, runs frames and then
 * asserts.
 */
using System.Collections;
using Engine;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.Tests.SettingsScreens;

public sealed class ServerDeckCountComparerTests
{
    /// <summary>A downloader whose catalogue is a fixed answer read one frame after the fetch starts.</summary>
    private sealed class FixedCatalogue : DownloadManager
    {
        public string answer = "[]";
        public int fetches;

        public override IEnumerator DownloadTempDecks(uint languageID)
        {
            // Counted before the yield, so a fetch that is stopped half-way still counts as
            // started.
            fetches++;
            yield return null;
            DeserializeTempDecks(answer, languageID);
        }
    }

    /// <summary>
    /// Ids start at 901: Catalogue(2) gives [{"id":901},{"id":902}], and Catalogue(0) gives [].
    /// </summary>
    private static string Catalogue(int count) =>
        "[" + string.Join(",", Enumerable.Range(1, count).Select(i => "{\"id\":" + (900 + i) + "}")) + "]";

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(5, 3, false)]
    [InlineData(0, 0, false)]
    public void Tells_whether_the_portal_offers_more_decks_than_the_student_has_seen(int seen, int offered, bool expected)
    {
        using var world = new SettingsWorld();
        var user = world.UserRecord();
        user.availableDeckOnlineCount = seen;
        SaveManager.User.Write(user);
        var catalogue = new GameObject("Downloader").AddComponent<FixedCatalogue>();
        catalogue.answer = Catalogue(offered);
        // Without this the fetch could go to another downloader and the counts below would prove
        // nothing.
        Assert.Same(catalogue, DownloadManager.Instance);

        var results = new List<bool>();
        var comparer = new GameObject("Comparer").AddComponent<ServerDeckCountComparer>();
        comparer.trigger.Add(results.Add);
        world.Host.RunFrames(3);
        Assert.Equal(1, catalogue.fetches);
        Assert.Equal(new[] { expected }, results);
        comparer.Enabled = false;
    }

    [Fact]
    public void Becoming_inactive_stops_the_fetch_and_the_listening()
    {
        using var world = new SettingsWorld();
        var catalogue = new GameObject("Downloader").AddComponent<FixedCatalogue>();
        catalogue.answer = Catalogue(4);
        var results = new List<bool>();
        var holder = new GameObject("Comparer");
        var comparer = holder.AddComponent<ServerDeckCountComparer>();
        comparer.trigger.Add(results.Add);
        holder.SetActive(false);
        world.Host.RunFrames(3);
        Assert.Equal(1, catalogue.fetches);
        Assert.Empty(catalogue.TempDecks); // the fetch started on activation never finished
        // Fills the catalogue by hand; a comparer that still listened would now add a result.
        catalogue.DeserializeTempDecks(Catalogue(4), 0);
        Assert.Equal(4, catalogue.TempDecks.Count);
        Assert.Empty(results);
    }
}
