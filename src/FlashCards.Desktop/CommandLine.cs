/*
 * Turns the raw argument array into one object that the program's entry point reads to decide how
 * to run. Parse walks the array once, left to right, and fills properties that only this class can
 * set, so callers see a finished result. Arguments containing a colon are not interpreted here:
 * they are collected for the configuration builder. Bad input ends the walk with an
 * ArgumentException whose French message is meant to be printed as it stands.
 */
using System.Globalization;

namespace FlashCards.Desktop;

/// <summary>The executable's own options; everything else goes to the settings (--Section:Key=value).</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Null when the option is absent; the entry point then falls back to the default data folder.
    /// </summary>
    public string? DataFolder { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no time limit, and an input script then ends the run itself when it finishes.
    /// </summary>
    public double? QuitAfterSeconds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? PeriodicScreenshotPath { get; private set; }
    /// <summary>
    /// Takes precedence over Portal:BaseUrl from the settings, and when set keeps the embedded
    /// portal from starting.
    /// </summary>
    public string? PortalUrl { get; private set; }
    public bool Guest { get; private set; }
    public bool Gallery { get; private set; }
    public string? InputScript { get; private set; }
    public string? AudioCapturePath { get; private set; }
    public string? FrameLogPath { get; private set; }
    /// <summary>Window size in pixels; the phone portrait size when absent.</summary>
    public int WindowWidth { get; private set; } = 540;
    /// <summary>
    /// Width and height also size the headless host, not only a real window.
    /// </summary>
    public int WindowHeight { get; private set; } = 960;
    /// <summary>True when --window chose the size: the place and size of the last run are then not restored.</summary>
    public bool WindowGiven { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Kept in the order typed and handed to the configuration's command-line source, which
    /// overrides the JSON file and the environment.
    /// </summary>
    public List<string> SettingArguments { get; } = new();

    public const string Usage = """
        FlashCards — révision de cartes question/réponse

        usage: FlashCards.Desktop [options] [--Section:Key=value ...]

          --data DIR             dossier des données (par défaut le dossier de données de l'utilisateur)
          --headless             sans fenêtre, horloge virtuelle, aussi vite que possible
          --quit-after SECONDS   quitter après ce temps d'application
          --screenshot FILE      PNG de la dernière image avant de quitter
          --portal URL           adresse du portail au lieu du portail intégré
          --guest                continuer en invité et accepter la notice (démos, tests)
          --gallery              montrer la galerie des composants
          --input-script FILE    piloter l'application par un script (wait, click, type, key, scroll, screenshot, expect)
          --audio-capture FILE   enregistrer dans un fichier WAV tout ce que l'application fait entendre
          --frame-log FILE       une ligne par image : son numéro et sa durée en millisecondes
          --window LxH           taille de la fenêtre en pixels (par défaut la taille et la place de la dernière
                                 fermeture, sinon 540x960 ; au moins 480x640 en redimensionnant)
          --help                 cette aide

        Pour quitter : fermer la fenêtre (sa place et sa taille sont gardées pour la prochaine fois).

        Les réglages de appsettings.json se changent par --Section:Key=value ou par les variables FLASHCARDS_Section__Key.
        """;

    /// <summary>
    /// Option names are matched exactly, case included. A repeated option keeps its last value,
    /// while setting arguments accumulate.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var line = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Shares the loop's index: reading a value advances i, so the loop does not see that
            // value as an option. The next argument is taken whatever it looks like, and an option
            // in last place throws.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"L'option {arg} attend une valeur.");
                return args[++i];
            }
            switch (arg)
            {
                case "--data": line.DataFolder = Value(); break;
                case "--headless": line.Headless = true; break;
                case "--quit-after":
                    var text = Value();
                    // The invariant culture makes "2.5" valid and "2,5" invalid on every machine,
                    // whatever its language. Zero is accepted.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
                        throw new ArgumentException($"--quit-after attend un nombre de secondes, pas « {text} ».");
                    line.QuitAfterSeconds = seconds;
                    break;
                case "--screenshot": line.ScreenshotPath = Value(); break;
                case "--periodic-screenshot": line.PeriodicScreenshotPath = Value(); break;
                case "--portal":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        throw new ArgumentException($"--portal attend une adresse http ou https, pas « {url} ».");
                    // Trailing slashes are cut so that paths can be appended to the address with a
                    // single slash.
                    line.PortalUrl = url.TrimEnd('/');
                    break;
                case "--guest": line.Guest = true; break;
                case "--gallery": line.Gallery = true; break;
                case "--input-script": line.InputScript = Value(); break;
                case "--audio-capture": line.AudioCapturePath = Value(); break;
                case "--frame-log": line.FrameLogPath = Value(); break;
                case "--window":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    // Only plain digits pass, without sign or space, and both bounds are included:
                    // 200 to 8192. "540x960" splits into 540 and 960; "540x" also gives two parts,
                    // but the empty second one fails to parse.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 200 || h < 200 || w > 8192 || h > 8192)
                        throw new ArgumentException($"--window attend une taille LxH comme 540x960, pas « {size} ».");
                    line.WindowWidth = w;
                    line.WindowHeight = h;
                    line.WindowGiven = true;
                    break;
                // Parsing goes on after this, so an invalid option later in the line still throws
                // and the help is not shown.
                case "--help" or "-h": line.Help = true; break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':'))
                    {
                        line.SettingArguments.Add(arg);
                        // Both spellings work: "--Device:DevelopmentBuild=true" adds one entry,
                        // while "--Device:DevelopmentBuild true" adds two and skips the second in
                        // the loop.
                        if (!arg.Contains('=') && i + 1 < args.Length) line.SettingArguments.Add(args[++i]);
                        break;
                    }
                    throw new ArgumentException($"Option inconnue : {arg} (voir --help).");
            }
        }
        return line;
    }
}
