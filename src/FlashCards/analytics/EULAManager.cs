using FlashCards;

namespace Norvane.Xapi;

/// <summary>The "Consent" section of the settings: the addresses the policy texts link to.</summary>
public sealed class ConsentSettings
{
    public const string SECTION = "Consent";

    public string TermsUrl { get; set; } = "https://www.norvane.example/conditions-generales";
    public string AuthorityUrl { get; set; } = "https://www.cnil.fr";
    public string ProtectionOfficerMail { get; set; } = "dpo@norvane.example";
    public string ContactUsUrl { get; set; } = "https://www.norvane.example/contact";

    public static ConsentSettings Current => AppSettings.Section<ConsentSettings>(SECTION);
}

/// <summary>The texts of the data-collection panel: three policies and the button labels.</summary>
public static class EULAManager
{
    public const string BTN_ACCEPT = "autoriser";
    public const string BTN_DECLINE = "refuser";
    public const string BTN_OK = "OK";

    public static string CONTACT_US => ConsentSettings.Current.ContactUsUrl;

    public const string POLICY_ANONYMOUS = "Ce jeu collecte des données sur les interactions qui y sont effectuées par le joueur ou la joueuse. Celles-ci sont utilisées uniquement à des fins de recherche, de médiation et d'amélioration du jeu. Elles sont collectées de manière anonyme via un identifiant aléatoire, et aucune donnée personnelle n'est collectée.";

    /// <summary>A link of the description text: blue, underlined, clickable.</summary>
    public static string Link(string target, string visible) =>
        "<color=blue><u><link=" + target + ">" + visible + "</link></u></color>";

    /// <summary>Links on a dark panel: pure blue reads at 1.5:1 there, this light blue at 6:1 (the consent
    /// screen's light sheet keeps pure blue, at 7.9:1).</summary>
    public const string LINK_COLOR_ON_DARK = "#7FB2FF";

    /// <summary>A policy text as shown on a dark panel: its links in <see cref="LINK_COLOR_ON_DARK"/>.</summary>
    public static string OnDarkPanel(string policy) =>
        (policy ?? "").Replace("<color=blue><u><link=", "<color=" + LINK_COLOR_ON_DARK + "><u><link=", StringComparison.Ordinal);

    /// <summary>The domain name of an address ("https://www.cnil.fr" gives "www.cnil.fr").</summary>
    public static string DomainOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Host : url;

    // lines 7 to 14 of the consent request, shared with the partner notice
    private static string[] RightsLines()
    {
        var s = ConsentSettings.Current;
        return new[]
        {
            "Pour en savoir plus sur la façon dont Norvane traite vos données, consultez nos conditions générales d'utilisation, disponibles sur : " + Link(s.TermsUrl, s.TermsUrl),
            "",
            "Vous disposez d'un droit d'accès, de rectification, d'effacement et de limitation du traitement de vos données, ainsi que du droit de retirer votre consentement à tout moment.",
            "Consultez le site " + Link(s.AuthorityUrl, DomainOf(s.AuthorityUrl)) + " pour plus d'informations sur vos droits.",
            "Pour exercer ces droits, écrivez à notre délégué à la protection des données : " + Link(s.ProtectionOfficerMail, s.ProtectionOfficerMail) + ".",
            "Si vous estimez, après nous avoir contactés, que vos droits ne sont pas respectés, vous pouvez adresser une réclamation à la CNIL.",
            "",
            "Ces données sont utilisées dans un esprit non lucratif, de service public.",
        };
    }

    /// <summary>The consent request of signed-in students (16 lines).</summary>
    public static string POLICY_GUEST
    {
        get
        {
            var lines = new List<string>
            {
                "Norvane vous propose une expérience personnalisée, adaptée à vos goûts et à votre manière de découvrir de nouvelles connaissances.",
                "",
                "Pour cela, nous vous demandons d'accepter que les données d'utilisation de nos jeux et du portail web Norvane, ainsi que vos données d'identification, soient collectées et utilisées par Norvane.",
                "",
                "Si vous refusez, Norvane respecte votre décision : vous pourrez toujours jouer à nos jeux, sans personnalisation, et les données d'utilisation seront collectées de manière totalement anonyme, à des fins de recherche et de statistiques uniquement.",
                "",
            };
            lines.AddRange(RightsLines());
            lines.Add("");
            lines.Add("Accepter la collection et la liaison à votre compte Norvane des données d'utilisation de ce jeu ?");
            return string.Join("\n", lines);
        }
    }

    /// <summary>The information text of partner-university students; {0} is the university's name.</summary>
    public static string POLICY_CONSOR
    {
        get
        {
            var lines = new List<string>
            {
                "Norvane vous propose une expérience personnalisée, avec des recommandations de ressources pédagogiques adaptées à votre formation.",
                "",
                "Les données d'utilisation de nos jeux et du portail web Norvane, vos données d'inscription pédagogique et vos données d'identification sont collectées et utilisées par Norvane et par votre établissement, {0}, et liées à votre compte Norvane. {0} a donné son accord à cette collecte en tant que membre de l'association Ludocivia, qui porte le projet Norvane.",
                "",
                "Ces données sont utilisées de manière nominative à des fins pédagogiques, et de manière pseudonymisée à des fins de recherche.",
                "",
                "Elles sont conservées au plus 2 ans dans la base active, puis font l'objet d'un archivage administratif et sont anonymisées.",
                "",
            };
            lines.AddRange(RightsLines());
            // the setting values may hold braces: keep them out of the format string
            return string.Join("\n", lines.Select((l, i) => i == 2 ? l : l.Replace("{", "{{").Replace("}", "}}")));
        }
    }

    public static Task<string> GetAnonymousPolicy() => Task.FromResult(POLICY_ANONYMOUS);
    public static Task<string> GetGuestPolicy() => Task.FromResult(POLICY_GUEST);
    public static Task<string> GetConsorPolicy(string universityName) =>
        Task.FromResult(string.Format(POLICY_CONSOR, universityName ?? "", CONTACT_US));
    public static Task<string> GetAcceptText() => Task.FromResult(BTN_ACCEPT);
    public static Task<string> GetDeclineText() => Task.FromResult(BTN_DECLINE);
    public static Task<string> GetOkText() => Task.FromResult(BTN_OK);
}
