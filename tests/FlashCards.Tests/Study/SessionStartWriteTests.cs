using Engine;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

/// <summary>The deck study record of a session start reaches the disk behind the first card.</summary>
public sealed class SessionStartWriteTests
{
    private const string User = SessionFixture.User;

    private static string DeckFile(SessionFixture f) => File.ReadAllText(f.Sandbox.PathOf(SaveManager.DeckStudy.GetPath(User, 1)));

    [Fact]
    public void TheFirstCardIsDrawnBeforeTheStartIsOnDiskAndACrashThereLosesOnlyTheStart()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60, 4320), SessionFixture.New(12));
        SaveManager.DeckStudy.Write(User, SaveManager.DeckStudy.Read(User, 1));
        var before = DeckFile(f);
        using var held = new ManualResetEventSlim();
        var crash = true;
        AtomicFile.BeforeCommit = path =>
        {
            if (!crash || !path.EndsWith(".sdeck", StringComparison.Ordinal)) return;
            // bounded, so a start that waited for its write fails below instead of hanging
            held.Wait(TimeSpan.FromSeconds(20));
            throw new IOException("the device stopped here");
        };
        try
        {
            f.Session.OnPlayDeck(1);
            Assert.Equal(11u, f.Session.currentCardId);
            Assert.True(AtomicFile.HasWritesBehind);
            held.Set();
            AtomicFile.Settle();
        }
        finally
        {
            AtomicFile.BeforeCommit = null;
        }
        // the disk as just before the start; the session holds the started record
        Assert.Equal(before, DeckFile(f));
        Assert.Equal(1u, f.Session.currentDeck!.studySave.seenTime);

        // the answer's write carries the whole record, the start included
        crash = false;
        MainController.Instance.EvtProcessPlayerAnswer(PlayerAnswer.GOOD, MainController.Now);
        var stored = f.StoredDeck(1);
        Assert.Equal(1u, stored.seenTime);
        Assert.Equal(f.Now.Date.AddDays(1), stored.CardListExpirationDateTime);
        Assert.Contains(11u, stored.ReviewCardsSeenList);
    }

    [Fact]
    public void WhatAStartStoresIsWhatAWriteOnTheSpotStored()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60, 4320), SessionFixture.New(12));
        f.Session.OnPlayDeck(1);
        var started = Norvane.SaveTools.StoredJson.Serialize(f.Session.currentDeck!.studySave);
        Assert.Equal(started, DeckFile(f));
        Assert.False(AtomicFile.HasWritesBehind);
    }
}
