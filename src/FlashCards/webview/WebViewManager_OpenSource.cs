/*
 * Opens web addresses or packaged pages in a LightWebView. Until a first page has loaded,
 * OpenWebView goes through the Initialize routine, which starts the view and, for a packaged page,
 * first copies its files to the data folder. Later openings set the margins and load directly.
 * Errors from the browser and from the copying both end in OnError, which hides the view and shows
 * the error panel.
 */
using Engine;
using Engine.UI;

namespace Norvane.WebView.OpenSource;

/// <summary>A lighter web view manager: a web view over the screen with margins, with a waiting panel and an
/// error panel; addresses are web pages or pages among the packaged files.</summary>
public sealed class WebViewManager_OpenSource : Norvane.WebView.Tools.Singleton<WebViewManager_OpenSource>
{
    public const string ErrorTextPrefix = "Erreur d'ouverture de la webview !  :(\n\n";
    /// <summary>Sends the browser's user-agent text back through the page's message call.</summary>
    public const string UserAgentScript = "window.appBridge && window.appBridge.postMessage(navigator.userAgent);";

    internal LightWebView? _lightWebView;
    internal GameObject? _background;
    internal GameObject? _waitingPanel;
    internal GameObject? _errorInternetPanel;
    internal Label? _errorMessageText;

    /// <summary>
    /// Set when a first load ends without an error, not when the browser has started.
    /// </summary>
    private bool _isInit;
    private bool _isError;
    /// <summary>
    /// Margins of the latest opening, kept because a first opening applies them only when its load
    /// ends.
    /// </summary>
    private (int left, int top, int right, int bottom, bool relative) _margins = (10, 120, 10, 120, true);

    public bool IsInit => _isInit;
    public bool IsError => _isError;

    public void OpenWebView(string url) => OpenWebView(url, 10, 120, 10, 120, true);

    /// <summary>
    /// A call with just an address goes to the overload above, since C# prefers the one that needs
    /// no default values.
    /// </summary>
    public void OpenWebView(string url, int left = 10, int top = 120, int right = 10, int bottom = 120, bool relative = true)
    {
        _isError = false;
        _margins = (left, top, right, bottom, relative);
        _background?.SetActive(true);
        if (!_isInit)
        {
            _waitingPanel?.SetActive(true);
            StartRoutine(Initialize(url));
            return;
        }
        if (_lightWebView == null) return;
        _lightWebView.SetMargins(left, top, right, bottom, relative);
        _lightWebView.Visible = true;
        if (_lightWebView.Visible && !string.IsNullOrEmpty(url)) _lightWebView.Load(url);
    }

    public void CloseWebview()
    {
        if (_lightWebView != null) _lightWebView.Visible = false;
        _background?.SetActive(false);
    }

    private System.Collections.IEnumerator Initialize(string url)
    {
        var view = _lightWebView;
        if (view == null) yield break;
        // Returns before the browser is necessarily ready; LightWebView keeps the address given
        // below until it is.
        view.Init(OnError, OnLoadFinished);
        // Anything that does not start with "http" in lower case is taken as a path among the
        // packaged files.
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            view.Load(url.Replace(" ", "%20"));
            yield break;
        }
        string? page = null;
        // For "help/index.html" this copies help/index.jpg, help/index.js and then
        // help/index.html, with a frame between copies. A missing .jpg or .js is only logged; the
        // .html result is the page to load, and its absence stops the opening.
        foreach (var extension in new[] { ".jpg", ".js", ".html" })
        {
            yield return null;
            var relative = url.Replace(".html", extension);
            string? written;
            try
            {
                written = CopyPackagedFile(relative);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                OnError(e.Message);
                yield break;
            }
            if (extension == ".html") page = written;
        }
        if (page == null)
        {
            OnError("page introuvable : " + url);
            yield break;
        }
        view.Load("file://" + page.Replace(" ", "%20"));
    }

    /// <summary>Copies a packaged file to the same relative path in the data folder; null when it is not packaged.
    /// A path that would leave either folder is refused.</summary>
    internal static string? CopyPackagedFile(string relative)
    {
        // Both paths are checked before anything is read or written.
        var source = Inside(Application.AssetsPath, relative);
        var target = Inside(Application.PersistentDataPath, relative);
        if (!File.Exists(source))
        {
            Log.Warning("[WebViewManager_OpenSource] not packaged: " + relative);
            return null;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
        return target;
    }

    private static string Inside(string root, string relative)
    {
        // Leading slashes are removed because Path.Combine drops the root when the second part is
        // itself rooted. GetFullPath then resolves any ".." before the check.
        var full = Path.GetFullPath(Path.Combine(root, relative.TrimStart('/', '\\')));
        // The closing separator matters: without it, a root of /data/app would also accept
        // /data/app2/page.html.
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // Initialize catches this exception and shows it as an error.
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) throw new ArgumentException("chemin refusé : " + relative);
        return full;
    }

    private void OnError(string message)
    {
        _isError = true;
        message = message.Trim();
        _waitingPanel?.SetActive(false);
        var text = ErrorTextPrefix + message;
        if (_errorMessageText != null) _errorMessageText.Text = text;
        Log.Error(text);
        _errorInternetPanel?.SetActive(true);
        if (_lightWebView != null) _lightWebView.Visible = false;
    }

    private void OnLoadFinished(string url)
    {
        // A load that ends after an error must not bring the view back over the error panel.
        if (!_isError)
        {
            _isInit = true;
            _waitingPanel?.SetActive(false);
            if (_lightWebView != null)
            {
                var (left, top, right, bottom, relative) = _margins;
                _lightWebView.SetMargins(left, top, right, bottom, relative);
                _lightWebView.Visible = true;
            }
        }
        _lightWebView?.RunScript(UserAgentScript);
    }
}
