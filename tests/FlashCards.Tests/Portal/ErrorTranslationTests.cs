/*
 * Checks which French message a student sees for each kind of failed portal request. A real
 * request goes to the scripted FlakyServer, the fixture steps frames until it ends, and the
 * finished request is handed to a PortalManager, whose failure event carries the message. xUnit
 * builds a new instance for each case, so each has its own server and engine.
 */
using Engine.Net;
using Norvane.Portal;

namespace FlashCards.Tests.Portal;

public sealed class ErrorTranslationTests : IAsyncLifetime
{
    private readonly FlakyServer _server = new();
    private readonly PortalFixture _fixture = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _fixture.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The status alone is not enough: a bare 403 gets the general message, while 403 with the
    /// reason "Invalid client" names the user as the problem. The neighbouring codes 443 and 444,
    /// and 511 and 512, pin the edges between messages.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "/status/404", "La demande n'a pas pu aboutir." },
        { "/status/400", "La demande n'a pas pu aboutir." },
        { "/status/417", "La demande n'a pas pu aboutir." },
        { "/reason/403/Invalid client", "Utilisateur introuvable ou invalide." },
        { "/reason/401/No user found, please re-connect through oAuth", "Utilisateur introuvable, merci de vous reconnecter." },
        { "/status/403", "La demande n'a pas pu aboutir." },
        { "/status/420", "Pas de réponse du portail." },
        { "/status/443", "Pas de réponse du portail." },
        { "/status/444", "Le serveur n'a pas pu être contacté." },
        { "/status/499", "Le serveur n'a pas pu être contacté." },
        { "/status/500", "Erreur du serveur." },
        { "/status/503", "Erreur du serveur." },
        { "/status/511", "Erreur du serveur." },
        { "/status/512", "Pas de réponse du portail." },
        // digits of the reason phrase join the status: 404 and 2 read as 4042
        { "/reason/404/Missing 2", "Pas de réponse du portail." },
        { "/portal-error", "Identifiant ou mot de passe incorrect." },
        { "unreachable", "Pas de réponse du portail." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Failed_requests_translate_to_the_students_message(string path, string expected)
    {
        // "unreachable" is a marker, not a path: it stands for an address where nothing listens.
        using var request = WebRequest.Get(path == "unreachable" ? FlakyServer.UnreachableUrl() : _server.Url(path));
        _fixture.Await(request.SendAsync());

        var session = new Engine.GameObject("portal").AddComponent<PortalManager>();
        string? raised = null;
        bool? offline = null;
        session.OnFailConnection += (error, off) => { raised = error; offline = off; };
        session.CallOnFailConnection(request);
        Assert.Equal(expected, raised);
        // The variable starts as null and Assert.False rejects null, so this also proves that the
        // event was raised.
        Assert.False(offline);
    }

    [Fact]
    public void No_request_keeps_the_default_message()
    {
        Assert.Equal("Pas de réponse du portail.", PortalManager.TranslateError(null));
    }
}
