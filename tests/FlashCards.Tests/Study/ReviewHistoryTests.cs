/*
 * Checks the log of answers kept for a user as lines of text in one file. Records are appended
 * through ReviewHistory and read back as a list of standing answers, with counts of undone answers
 * and of damaged lines. An undo is itself an appended record that cancels an earlier answer when
 * the log is read. Several tests write to the file directly, to imitate a cut write or a replaced
 * file.
 */
using System.Text;
using FlashCards.Data;
using FlashCards.Tests.Storage;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

public class ReviewHistoryTests
{
    /// <summary>
    /// This instant is 1718020800000 milliseconds after the Unix epoch, the number used in the
    /// hand-written log lines below; 1718020860000 is one minute later.
    /// </summary>
    private static readonly DateTime T0 = new(2024, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The offset in minutes only sets the time stamp. The order of the log comes from the order of
    /// the Append calls.
    /// </summary>
    private static ReviewRecord Answer(uint card, int minutes, PlayerAnswer rating = PlayerAnswer.GOOD, uint deck = 1) =>
        new(ReviewRecordKind.Answer, T0.AddMinutes(minutes), deck, card, rating, CardStatus.REVIEW, CardStatus.REVIEW, 1440, 3600);

    [Fact]
    public void RecordsComeBackAsWrittenInOrder()
    {
        using var sandbox = new StorageSandbox();
        var first = Answer(11, 0, PlayerAnswer.AGAIN) with { StatusAfter = CardStatus.LAPSE, IntervalAfter = 10 };
        // The half second shows that the stored time is finer than a second, and the ids above
        // int.MaxValue show that the numbers are read back as unsigned.
        var second = new ReviewRecord(ReviewRecordKind.Answer, T0.AddSeconds(90.5), 4000000000, uint.MaxValue, PlayerAnswer.EASY,
            CardStatus.NEW, CardStatus.REVIEW, 0, uint.MaxValue);
        ReviewHistory.Append(StorageSandbox.UserId, first);
        ReviewHistory.Append(StorageSandbox.UserId, second);

        var read = ReviewHistory.Read(StorageSandbox.UserId);

        // Records compare by value, so this covers all their fields as well as the order.
        Assert.Equal(new[] { first, second }, read.Answers);
        Assert.Equal(0, read.DamagedLines);
        Assert.True(File.Exists(sandbox.PathOf("/Users/" + StorageSandbox.UserId + "/Study/history.log")));
    }

    [Theory]
    // a tail cut in the middle of a record, a half-written number, bytes of another file, an out-of-range rating
    [InlineData("a 1718020800000 1 12 2")]
    [InlineData("a 17180208")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("a 1718020800000 1 12 9 2 2 1440 3600")]
    public void DamagedTailIsSkippedAndTheRestKept(string tail)
    {
        using var sandbox = new StorageSandbox();
        ReviewHistory.Append(StorageSandbox.UserId, Answer(11, 0));
        ReviewHistory.Append(StorageSandbox.UserId, Answer(12, 1));
        var path = sandbox.PathOf(ReviewHistory.PathOf(StorageSandbox.UserId));
        // The tail is added without a line break, as a write that stopped halfway would leave it.
        File.AppendAllText(path, tail, Encoding.ASCII);

        var read = ReviewHistory.Read(StorageSandbox.UserId);
        Assert.Equal(new uint[] { 11, 12 }, read.Answers.Select(a => a.CardId));
        Assert.Equal(1, read.DamagedLines);

        // the next record starts on its own line instead of being glued to the damaged one
        ReviewHistory.Append(StorageSandbox.UserId, Answer(13, 2));
        // Still one damaged line: Append has to end the broken line before writing its own, or
        // card 13 would be lost along with the tail.
        read = ReviewHistory.Read(StorageSandbox.UserId);
        Assert.Equal(new uint[] { 11, 12, 13 }, read.Answers.Select(a => a.CardId));
        Assert.Equal(1, read.DamagedLines);
    }

    [Fact]
    public void DamagedLineInTheMiddleLosesOnlyThatLine()
    {
        // The fields follow the order of the ReviewRecord constructor: kind, time, deck, card,
        // rating, status before and after, interval before and after.
        var text = "a 1718020800000 1 11 2 2 2 1440 3600\nxx garbage\na 1718020860000 1 12 3 0 2 0 5760\n";
        var read = ReviewHistory.Parse(Encoding.ASCII.GetBytes(text));
        Assert.Equal(new uint[] { 11, 12 }, read.Answers.Select(a => a.CardId));
        Assert.Equal(1, read.DamagedLines);
    }

    /// <summary>
    /// Card 11 has answers at minutes 0 and 2, and its undo removes the later one, EASY, so AGAIN
    /// stands. The undo for card 12 must reach back past the newer answer of card 11. Undone counts
    /// both removed answers.
    /// </summary>
    [Fact]
    public void UndoTakesBackTheLatestStandingAnswerOfThatCardOnly()
    {
        using var sandbox = new StorageSandbox();
        var u = StorageSandbox.UserId;
        ReviewHistory.Append(u, Answer(11, 0, PlayerAnswer.AGAIN));
        ReviewHistory.Append(u, Answer(12, 1));
        ReviewHistory.Append(u, Answer(11, 2, PlayerAnswer.EASY));
        ReviewHistory.Append(u, ReviewRecord.UndoOf(T0.AddMinutes(3), 1, 11));
        ReviewHistory.Append(u, ReviewRecord.UndoOf(T0.AddMinutes(4), 1, 12));

        var read = ReviewHistory.Read(u);

        var left = Assert.Single(read.Answers);
        Assert.Equal((11u, PlayerAnswer.AGAIN), (left.CardId, left.Rating));
        Assert.Equal(2, read.Undone);
    }

    /// <summary>
    /// The log lies inside the user's folder, so deleting the folder removes it, and reading a log
    /// that does not exist gives an empty result.
    /// </summary>
    [Fact]
    public void ErasingTheUsersDataErasesTheHistory()
    {
        using var sandbox = new StorageSandbox();
        ReviewHistory.Append(StorageSandbox.UserId, Answer(11, 0));
        SaveManager.User.FolderDelete(StorageSandbox.UserId);
        Assert.Empty(ReviewHistory.Read(StorageSandbox.UserId).Answers);
    }

    /// <summary>
    /// Parsing the whole file afresh serves as the reference. Whatever Read may keep from an
    /// earlier call must give way to what the file holds now, including when its length has not
    /// changed.
    /// </summary>
    [Fact]
    public void EachReadingMatchesAFullParseOfTheFileAsItIsThen()
    {
        using var sandbox = new StorageSandbox();
        var user = StorageSandbox.UserId;
        var path = sandbox.PathOf(ReviewHistory.PathOf(user));
        // the file grows, gets an undo, a cut tail, is replaced by a shorter and by a same-length different history
        var steps = new (string what, Action change)[]
        {
            ("first answers", () => { ReviewHistory.Append(user, Answer(11, 0)); ReviewHistory.Append(user, Answer(12, 1)); }),
            ("unchanged", () => { }),
            ("an undo", () => ReviewHistory.Append(user, ReviewRecord.UndoOf(T0.AddMinutes(2), 1, 11))),
            ("a cut tail", () => File.AppendAllText(path, "a 1718020800000 1 1", Encoding.ASCII)),
            ("the cut tail finished by hand", () => File.AppendAllText(path, "3 2 2 2 1440 3600\n", Encoding.ASCII)),
            ("an answer after it", () => ReviewHistory.Append(user, Answer(14, 4, PlayerAnswer.EASY))),
            ("replaced by a shorter one", () => File.WriteAllText(path, ReviewHistory.Format(Answer(21, 0)), Encoding.ASCII)),
            ("replaced by another of the same length", () => File.WriteAllText(path, ReviewHistory.Format(Answer(22, 0)), Encoding.ASCII)),
            ("deleted", () => File.Delete(path)),
            ("started again", () => ReviewHistory.Append(user, Answer(31, 0, deck: 2))),
        };
        // The steps share one file and build on each other, so their order matters. The cut tail
        // ends in "1 1" and the next step adds "3 2 2 2 1440 3600", which turns a line counted as
        // damaged into an answer for card 13.
        foreach (var (what, change) in steps)
        {
            change();
            // Parse needs bytes, so the step that deletes the file is compared with the empty
            // history.
            var expected = File.Exists(path) ? ReviewHistory.Parse(File.ReadAllBytes(path)) : ReviewHistoryData.Empty;
            var read = ReviewHistory.Read(user);
            Assert.True(expected.Answers.SequenceEqual(read.Answers), what);
            Assert.True((expected.Undone, expected.DamagedLines) == (read.Undone, read.DamagedLines), what);
        }
        // The answers from before the deletion must not come back once the log is started again.
        Assert.Equal(new uint[] { 31 }, ReviewHistory.Read(user).Answers.Select(a => a.CardId));
    }
}
