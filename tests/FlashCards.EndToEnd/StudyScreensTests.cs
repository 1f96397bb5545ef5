/*
 * Plays a whole study session in the windowed executable through an input script: open a deck,
 * start revising, then show and grade three cards by keyboard. The script's expectations check the
 * texts on the way, and the test reads the exit code and three screenshots afterwards.
 */
using Engine;

namespace FlashCards.EndToEnd;

public class StudyScreensTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-e2e-study").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void A_guest_studies_three_cards_of_a_preinstalled_deck_with_the_keyboard()
    {
        Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        var decks = Path.Combine(_data, "decks.png");
        var question = Path.Combine(_data, "question.png");
        var answer = Path.Combine(_data, "answer.png");
        var script = Path.Combine(_data, "study.script");
        // Steps run in order. Each round shows the answer with space, waits for "4j" and grades
        // with 4; the count of new cards going 20, 19, 18, 17 proves that each grade was taken
        // before the next card is turned.
        File.WriteAllLines(script, new[]
        {
            "expect 0 paquet entamé / 2 total",
            "expect Anatomie du cœur",
            "wait 0.5",
            "screenshot " + decks,
            "click Anatomie du cœur",
            "click Réviser",
            "expect Afficher la Réponse",
            "expect Inédites : 20",
            "wait 0.3",
            "screenshot " + question,
            "key space",
            "expect 10mn",
            "expect 4j",
            "wait 0.3",
            "screenshot " + answer,
            "key 4",
            "expect Inédites : 19",
            "key space",
            "expect 4j",
            "key 4",
            "expect Inédites : 18",
            "key space",
            "expect 4j",
            "key 4",
            "expect Inédites : 17",
        });
        var result = AppProcess.Run(new[] { "--data", _data + "/data", "--guest", "--quit-after", "40", "--input-script", script },
            TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.Errors);
        // Only existence and size are checked, not the content: a picture that was never written
        // makes ReadAllBytes throw.
        foreach (var shot in new[] { decks, question, answer })
        {
            var image = Texture.Decode(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
    }
}
