using Engine;

namespace Norvane.WebView.Embedded;

/// <summary>Raises <see cref="OnBackButtonPressed"/> every frame while the back key (escape) is held.</summary>
public sealed class WebViewBackButtonListener : Behaviour
{
    public event Action? OnBackButtonPressed;

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) OnBackButtonPressed?.Invoke();
    }
}
