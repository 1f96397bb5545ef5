using Engine;

namespace Norvane.WebView.Embedded;

/// <summary>Lays the screen out again whenever the web view loads something (some platforms' web views
/// leave the layout stale). Kept across scene loads.</summary>
public sealed class WebviewFixer : Behaviour
{
    private bool _listening;

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        WebViewManager_Embedded.OnHtmlLoadCall += OnSimple;
        WebViewManager_Embedded.OnUrlLoaded += OnSimple;
        WebViewManager_Embedded.OnUrlLoadCall += OnComplex;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        WebViewManager_Embedded.OnHtmlLoadCall -= OnSimple;
        WebViewManager_Embedded.OnUrlLoaded -= OnSimple;
        WebViewManager_Embedded.OnUrlLoadCall -= OnComplex;
        _listening = false;
    }

    private void OnSimple(string _) => Fix();
    private void OnComplex(string _, Dictionary<string, string>? __) => Fix();

    private static void Fix()
    {
        Log.Info("Resize fixer !");
        Screen.SetResolution(Screen.Width, Screen.Height, Screen.FullScreen);
    }
}
