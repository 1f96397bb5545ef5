using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Norvane.WebView.Embedded;

/// <summary>On a rich-text label: a clicked link opens in the web view (http, https) or, for an e-mail
/// address, in the system's mail program. Any other kind of address is refused.</summary>
public sealed partial class TextLinkClicker : Behaviour
{
    private Label? _label;

    [GeneratedRegex("""
        ^(?:"(?:[^"\r\\]|\\["\r\\])*"|[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*)@[a-z0-9][a-z0-9_.-]*\.[a-z](?:[a-z.]*[a-z])?$
        """, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    public static bool IsEmailAddress(string id) => EmailPattern().IsMatch(id);

    protected override void OnEnable()
    {
        _label = GetComponent<Label>();
        _label?.LinkClicked.AddListener(OnLinkClicked);
    }

    protected override void OnDisable() => _label?.LinkClicked.RemoveListener(OnLinkClicked);

    public void OnLinkClicked(string linkId)
    {
        if (IsEmailAddress(linkId))
        {
            Log.Info("MAIL TO OIAEFYIAUIKFUN");
            Application.OpenURL("mailto:" + linkId);
            return;
        }
        if (Uri.TryCreate(linkId, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var manager = WebViewManager_Embedded.Instance;
            if (manager != null) _ = manager.OpenWebView_Url(linkId);
            else Log.Warning("[TextLinkClicker] no web view to open " + linkId);
            return;
        }
        Log.Warning("[TextLinkClicker] link refused: " + linkId);
    }
}
