/*
 * Defines the vocabulary used in statements: verbs, activity types and extension keys, each tied
 * to an IRI. XapiIris builds the IRIs, either from public registries or from the server address in
 * XAPIConfig, and the static classes hold the ready-made entries. Classes with Extend in their
 * name inherit a general set and add the flashcard entries, and Entries walks that inheritance by
 * reflection to list a whole set. The three entry types also serve as the shape of the items that
 * StatementReader loads from its JSON file.
 */
using System.Reflection;

namespace Norvane.Xapi;

/// <summary>A verb of a vocabulary.</summary>
public sealed class StatementVerb
{
    /// <summary>
    /// Stays in place when an entry read from JSON has no uri, so a verb with this ending points to
    /// an incomplete definition.
    /// </summary>
    public string uri = XapiIris.Activity("DEFAULT_CHANGE");
    public Dictionary<string, string> display = new();

    /// <summary>
    /// Lets the JSON reader create the object and then fill its fields; the defaults above hold for
    /// whatever the file leaves out.
    /// </summary>
    public StatementVerb() { }

    /// <summary>
    /// Takes the complete IRI, so callers build it with one of the XapiIris helpers first.
    /// </summary>
    public StatementVerb(string uri, string enUS, string fr)
    {
        this.uri = uri;
        display = XapiIris.Map(enUS, fr);
    }
}

/// <summary>An activity type of a vocabulary.</summary>
public sealed class StatementActivity
{
    public string uri = XapiIris.Activity("DEFAULT_CHANGE");
    /// <summary>
    /// Name and description start as empty maps, so an entry built without them can be read without
    /// null checks on either.
    /// </summary>
    public ActivityDefinition definition = new() { name = new Dictionary<string, string>(), description = new Dictionary<string, string>() };

    public StatementActivity() { }

    public StatementActivity(string uri, string nameEnUS, string nameFr, string descriptionEnUS, string descriptionFr)
    {
        this.uri = uri;
        definition = new ActivityDefinition
        {
            name = XapiIris.Map(nameEnUS, nameFr),
            description = XapiIris.Map(descriptionEnUS, descriptionFr),
        };
    }
}

/// <summary>An extension key of a vocabulary.</summary>
public sealed class StatementExtension
{
    /// <summary>
    /// An extension has no display text; its uri is the key under which a value is stored in a
    /// statement's extensions.
    /// </summary>
    public string uri = XapiIris.Activity("DEFAULT_CHANGE");

    public StatementExtension() { }

    public StatementExtension(string uri) => this.uri = uri;
}

/// <summary>The IRI forms used by the vocabularies.</summary>
public static class XapiIris
{
    public const string ACTIVITY_STREAMS = "http://activitystrea.ms/schema/1.0/";
    public const string VERB_REGISTRY = "http://id.tincanapi.com/verb/";
    /// <summary>
    /// A complete IRI, unlike the two prefixes above, so it is used without a term.
    /// </summary>
    public const string PRESSED = "http://future-learning.info/xAPI/verb/pressed";

    public static string Streams(string term) => ACTIVITY_STREAMS + term;
    public static string Registry(string term) => VERB_REGISTRY + term;
    /// <summary>
    /// The three server forms differ only in the suffix between the base address and the term. A
    /// slash is added before the term, but none between the address and the suffix.
    /// </summary>
    public static string Verb(string term) => XAPIConfig.SERVER_STATEMENTS_ID_URL + XAPIConfig.SERVER_STATEMENTS_ID_VERB_SUFFIXE + "/" + term;
    public static string Activity(string term) => XAPIConfig.SERVER_STATEMENTS_ID_URL + XAPIConfig.SERVER_STATEMENTS_ID_ACTIVITY_SUFFIXE + "/" + term;
    public static string Extension(string term) => XAPIConfig.SERVER_STATEMENTS_ID_URL + XAPIConfig.SERVER_STATEMENTS_ID_EXTENSION_SUFFIXE + "/" + term;

    /// <summary>
    /// The keys are the language tags under which the texts appear in a statement, so both
    /// languages are always present in entries built in code.
    /// </summary>
    public static Dictionary<string, string> Map(string enUS, string fr) => new() { ["en-US"] = enUS, ["fr"] = fr };

    /// <summary>The named entries of a vocabulary class and its bases, in declaration order (bases first).</summary>
    public static IReadOnlyList<(string Name, T Entry)> Entries<T>(Type vocabulary)
    {
        var chain = new List<Type>();
        // Inserting at the front puts the base class first: for StatementsVerbIDsExtend_Flashcards
        // the chain is StatementsVerbIDs, then the extending class. The walk stops before object.
        for (var t = vocabulary; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        // DeclaredOnly limits each class to its own fields, so an inherited entry is listed once,
        // under its base. Reflection promises no field order, hence the sort by metadata token.
        // Only fields of exactly type T are kept, and they are read with a null target because
        // they are static.
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .Where(f => f.FieldType == typeof(T))
            .Select(f => (f.Name, (T)f.GetValue(null)!))
            .ToList();
    }
}

/// <summary>
/// General verbs, not tied to one game. Each entry is a single shared object whose fields can be
/// written, so changing one at run time changes it for all users.
/// </summary>
public class StatementsVerbIDs
{
    /// <summary>
    /// Protected, so the class can be extended but not created from outside; a static class could
    /// not serve as a base.
    /// </summary>
    protected StatementsVerbIDs() { }

    /// <summary>
    /// The IRI term and the displayed word are separate: here the term is "accept" and the text
    /// "accepted". The term identifies the verb in the stores, so correcting a text is harmless to
    /// stored data, while changing a term makes it a different verb.
    /// </summary>
    public static readonly StatementVerb ACCEPTED_VERB = new(XapiIris.Streams("accept"), "accepted", "a accepté");
    public static readonly StatementVerb ACCESS_VERB = new(XapiIris.Streams("access"), "accessed", "a accédé");
    public static readonly StatementVerb ADD_VERB = new(XapiIris.Streams("add"), "added", "a ajouté");
    public static readonly StatementVerb ANSWERED_VERB = new(XapiIris.Streams("answered"), "answered", "a répondu");
    public static readonly StatementVerb CLOSE_VERB = new(XapiIris.Streams("close"), "closed", "a fermé");
    public static readonly StatementVerb CREATE_VERB = new(XapiIris.Streams("create"), "created", "a créé");
    public static readonly StatementVerb DELETE_VERB = new(XapiIris.Streams("delete"), "deleted", "a supprimé");
    /// <summary>
    /// Taken from the other registry, whose terms here are in the past tense, so the prefix and the
    /// form of the word have to be changed together.
    /// </summary>
    public static readonly StatementVerb DISCARDED_VERB = new(XapiIris.Registry("discarded"), "discarded", "a désélectionné");
    public static readonly StatementVerb EARN_VERB = new(XapiIris.Registry("earned"), "earned", "a gagné");
    public static readonly StatementVerb LOSE_VERB = new(XapiIris.Streams("lose"), "lost", "a perdu");
    public static readonly StatementVerb PAUSE_VERB = new(XapiIris.Registry("paused"), "paused", "a pausé");
    public static readonly StatementVerb FAVORITE_VERB = new(XapiIris.Streams("favorite"), "favorited", "a préféré");
    public static readonly StatementVerb UNFAVORITE_VERB = new(XapiIris.Streams("unfavorite"), "unfavorited", "a enlevé des favoris");
    /// <summary>
    /// Its IRI belongs to neither registry prefix, so the full constant is passed.
    /// </summary>
    public static readonly StatementVerb PRESSED_VERB = new(XapiIris.PRESSED, "pressed", "a pressé");
    public static readonly StatementVerb SEARCHED_VERB = new(XapiIris.Streams("search"), "searched", "a recherché");
    public static readonly StatementVerb REMOVE_VERB = new(XapiIris.Streams("remove"), "removed", "a enlevé");
    public static readonly StatementVerb RESUMED_VERB = new(XapiIris.Registry("resumed"), "resumed", "a repris");
    public static readonly StatementVerb SELECT_VERB = new(XapiIris.Registry("selected"), "selected", "a sélectionner");
    public static readonly StatementVerb START_VERB = new(XapiIris.Streams("start"), "started", "a commencé");
    public static readonly StatementVerb USE_VERB = new(XapiIris.Streams("use"), "used", "a utilisé");
    public static readonly StatementVerb VIEWED_VERB = new(XapiIris.Registry("viewed"), "viewed", "a vu");
    public static readonly StatementVerb WIN_VERB = new(XapiIris.Streams("win"), "won", "a gagné");
}

/// <summary>
/// Adds the flashcard verb to the inherited ones. Passing this type to Entries gives the general
/// verbs first and MODIFY_VERB last.
/// </summary>
public class StatementsVerbIDsExtend_Flashcards : StatementsVerbIDs
{
    protected StatementsVerbIDsExtend_Flashcards() { }

    /// <summary>
    /// Uses the server's own address. The term names a change of name, while the displayed text
    /// only says "modified".
    /// </summary>
    public static readonly StatementVerb MODIFY_VERB = new(XapiIris.Verb("modify-name"), "modified", "a modifié");
}

/// <summary>
/// General activity types. The arguments are the IRI, then the name and the description, each in
/// English before French; swapping two of them still compiles, as they are all strings.
/// </summary>
public class StatementsActivityIDs
{
    protected StatementsActivityIDs() { }

    public static readonly StatementActivity CURRENCY_ACTIVITY = new(XapiIris.Activity("currency"), "currency", "devise",
        "A currency quantity which might change ingame", "Une quantité d'une devise qui peut changer en jeu");
    /// <summary>
    /// The only activity here with a public registry IRI; the others use the server's own address.
    /// </summary>
    public static readonly StatementActivity GAME_ACTIVITY = new(XapiIris.Streams("game"), "Game", "Jeu",
        "the game played by the agent", "Le jeu auquel l'agent joue");
    public static readonly StatementActivity GAME_MODE_ACTIVITY = new(XapiIris.Activity("gamemode"), "GameMode", "Mode de jeu",
        "A mode from a game", "Le mode d'un jeu en particulier");
    public static readonly StatementActivity LIFE_ACTIVITY = new(XapiIris.Activity("life"), "Life", "Vie",
        "A life in a game, usually represents a try", "Une vie dans un jeu, représente souvent un essai");
    public static readonly StatementActivity UI_ELEMENTS_ACTIVITY = new(XapiIris.Activity("uielements"), "UI elements", "éléments d'UI",
        "The elements from the UI of the game", "Les éléments d'interface du jeu");
    public static readonly StatementActivity SPECIAL_SKILL_ACTIVITY = new(XapiIris.Activity("specialskill"), "special skill", "compétence spéciale",
        "A special skill, not a usual one", "Une compétence spécial, pas une commune");
    public static readonly StatementActivity STATEMENT_ACTIVITY = new(XapiIris.Activity("statement"), "Statement", "Déclaration",
        "A statement in xapi format", "Une déclaration au format xapi");
}

/// <summary>
/// Activity types for flashcards, listed after the inherited ones by Entries.
/// </summary>
public class StatementsActivityIDsExtend_Flashcards : StatementsActivityIDs
{
    protected StatementsActivityIDsExtend_Flashcards() { }

    public static readonly StatementActivity PROFILE_ACTIVITY = new(XapiIris.Activity("profile"), "profile", "profil",
        "A profile containing the configuration data of a user", "Un profil contenant les données de paramétrage d'un utilisateur");
    public static readonly StatementActivity DECK_ACTIVITY = new(XapiIris.Activity("deck"), "deck", "paquet",
        "A deck containing cards", "un paquet contenant des cartes");
    public static readonly StatementActivity CARD_ACTIVITY = new(XapiIris.Activity("card"), "card", "carte",
        "a card", "une carte");
}

/// <summary>
/// Keys for the extra values of a statement. The term often differs from the field name, so look at
/// the string, not the identifier, when searching stored data.
/// </summary>
public class StatementsExtensionIDs
{
    protected StatementsExtensionIDs() { }

    public static readonly StatementExtension CURRENCY_NAME_EXTENSION = new(XapiIris.Extension("currency-name"));
    public static readonly StatementExtension DEVICE_NAME_EXTENSION = new(XapiIris.Extension("device-name"));
    public static readonly StatementExtension DEVICE_MODEL_EXTENSION = new(XapiIris.Extension("device-model"));
    public static readonly StatementExtension DEVICE_TYPE_EXTENSION = new(XapiIris.Extension("device-type"));
    public static readonly StatementExtension DEVICE_UID_EXTENSION = new(XapiIris.Extension("device-uid"));
    public static readonly StatementExtension DURATION_EXTENSION = new(XapiIris.Extension("duration"));
    public static readonly StatementExtension GAME_ID_EXTENSION = new(XapiIris.Extension("game-id"));
    public static readonly StatementExtension GAME_MODE_ID_EXTENSION = new(XapiIris.Extension("game-mode-id"));
    public static readonly StatementExtension GAME_MODE_NAME_EXTENSION = new(XapiIris.Extension("game-mode-name"));
    public static readonly StatementExtension OPPONENT_ID_EXTENSION = new(XapiIris.Extension("opponent-id"));
    /// <summary>
    /// The term is upper case, and keys are matched with their case, so "os" would be a different
    /// key.
    /// </summary>
    public static readonly StatementExtension OS_EXTENSION = new(XapiIris.Extension("OS"));
    public static readonly StatementExtension UI_ELEMENT_ID_EXTENSION = new(XapiIris.Extension("ui-element-id"));
    public static readonly StatementExtension UI_ELEMENT_NAME_EXTENSION = new(XapiIris.Extension("ui-element-name-id"));
    /// <summary>
    /// ReadCounts passes the name of this field to StatementReader.Extension to find the number of
    /// lost statements. Renaming the field therefore also changes the entry it needs in
    /// Statements.json.
    /// </summary>
    public static readonly StatementExtension QUANTITY_EXTENSION = new(XapiIris.Extension("quantity-name"));
    public static readonly StatementExtension QUANTITY_MONEY_SPEND_EXTENSION = new(XapiIris.Extension("quantity-money-spend"));
    public static readonly StatementExtension ROOM_ID_EXTENSION = new(XapiIris.Extension("room-id"));
    public static readonly StatementExtension SUPER_POWER_ID_EXTENSION = new(XapiIris.Extension("super-power-id"));
    public static readonly StatementExtension SUPER_POWER_NAME_EXTENSION = new(XapiIris.Extension("super-power-name"));
    /// <summary>
    /// Start of the period covered by a lost-statement record. Its field name, like that of the
    /// stop below, is also the lookup name in Statements.json.
    /// </summary>
    public static readonly StatementExtension TIMESTAMP_START_EXTENSION = new(XapiIris.Extension("timestamp-start"));
    public static readonly StatementExtension TIMESTAMP_STOP_EXTENSION = new(XapiIris.Extension("timestamp-stop"));
    public static readonly StatementExtension BUG_DESCRIPTION_EXTENSION = new(XapiIris.Extension("bug-description"));
}

/// <summary>
/// Extension keys for decks, cards and profiles. Code holding this type also reaches the general
/// keys through inheritance.
/// </summary>
public class StatementsExtensionIDsExtend_FLashcards : StatementsExtensionIDs
{
    protected StatementsExtensionIDsExtend_FLashcards() { }

    public static readonly StatementExtension DECK_ID_EXTENSION = new(XapiIris.Extension("deck-id"));
    public static readonly StatementExtension CARD_ID_EXTENSION = new(XapiIris.Extension("card-id"));
    public static readonly StatementExtension PROFILE_DATA_STRING_LINE_EXTENSION = new(XapiIris.Extension("profile-data-string-line"));
}
