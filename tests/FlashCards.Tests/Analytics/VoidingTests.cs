/*
 * Checks how a recorded answer is taken back. An answer that is still only waiting is removed from
 * the list, while one that is in a batch or already sent gets a voiding statement that points to
 * its id. VoidAnswer decides from two lists, the manager's waiting list and the batch in flight,
 * and the tests pass the second one by hand, so no sending takes place.
 */
using Newtonsoft.Json.Linq;
using Norvane.Flashcards;
using Norvane.Xapi;

namespace FlashCards.Tests.Analytics;

public class VoidingTests
{
    [Fact]
    public void VoidingStatementIsAStatementRefToTheVoidedId()
    {
        using var world = new AnalyticsWorld();
        var answer = LAStatementsExtend.AsnwerCard(11, 3f);
        Assert.NotNull(answer.id);
        var json = XapiJson.Serialize(LAStatementsExtend.VoidStatement(answer.id!.Value));

        XapiValidator.AssertValid(json);
        var statement = XapiValidator.ParseRaw(json);
        Assert.Equal("http://adlnet.gov/expapi/verbs/voided", (string?)statement["verb"]!["id"]);
        // nothing but the type and the id: a store must find the statement it voids by that id alone
        Assert.True(JToken.DeepEquals(new JObject { ["objectType"] = "StatementRef", ["id"] = answer.id.Value.ToString() }, statement["object"]),
            statement["object"]!.ToString());
        Assert.Equal(AnalyticsWorld.UserId, (string?)statement["actor"]!["name"]);
        Assert.Null(statement["id"]);
    }

    [Fact]
    public void VoidingStatementSurvivesTheStatementFile()
    {
        using var world = new AnalyticsWorld();
        var id = Guid.NewGuid();
        var text = XapiJson.SerializeTagged(new List<Statement> { LAStatementsExtend.VoidStatement(id) });
        var back = Assert.Single(XapiJson.DeserializeTagged<List<Statement>>(text)!);
        // The tagged text has to bring back the concrete target class, because its id is lost if
        // the object returns as another kind.
        var target = Assert.IsType<StatementRefTarget>(back.@object);
        Assert.Equal(id, target.id);
    }

    /// <summary>
    /// InFlight means the answer is in both the waiting list and the batch; Sent means it is in
    /// neither.
    /// </summary>
    public enum Where { Waiting, InFlight, Sent }

    [Theory]
    [InlineData(Where.Waiting, false)]
    [InlineData(Where.InFlight, true)]
    [InlineData(Where.Sent, true)]
    public void AnswerNotYetSentIsRemovedOtherwiseVoided(Where where, bool voided)
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        var other = LAStatementsExtend.ShowCard(12, 1f);
        manager.AddStatementToWaitingList(other);
        var answer = LAStatementsExtend.AsnwerCard(11, 2f);
        if (where != Where.Sent) manager.AddStatementToWaitingList(answer);
        var inFlight = where == Where.InFlight ? new List<Statement> { other, answer } : new List<Statement>();

        LAStatementsExtend.VoidAnswer(manager, inFlight, answer.id!.Value);

        // Expected sizes are 1 for Waiting (the other statement), 3 for InFlight (other, answer,
        // voiding) and 2 for Sent (other, voiding). An answer in flight must stay in the list,
        // since it may already have reached a store.
        var expected = new List<Statement> { other };
        if (where == Where.InFlight) expected.Add(answer);
        Assert.Equal(expected, manager.listStatements.Take(expected.Count));
        if (!voided)
        {
            Assert.Equal(expected.Count, manager.listStatements.Count);
            return;
        }
        var last = manager.listStatements[^1];
        Assert.Equal(expected.Count + 1, manager.listStatements.Count);
        Assert.Equal(answer.id, Assert.IsType<StatementRefTarget>(last.@object).id);
    }

    [Fact]
    public void RecordedAnswerGivesTheIdOfTheQueuedStatementAndNoneWithoutConsent()
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        var id = LAStatementsExtend.RecordAnswer(11, 1f);
        Assert.Equal(id, Assert.Single(manager.listStatements).id);

        manager.authorizeToSendData = false;
        // Without consent nothing is recorded, and the null id tells the caller that there is
        // nothing to void later.
        Assert.Null(LAStatementsExtend.RecordAnswer(12, 2f));
    }
}
