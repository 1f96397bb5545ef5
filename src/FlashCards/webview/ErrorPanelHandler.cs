using Engine;
using Engine.UI;

namespace Norvane.WebView.Embedded;

/// <summary>The panel shown when a page fails, with its own close button.</summary>
public sealed class ErrorPanelHandler : Behaviour
{
    public const string DefaultText = "La page n'a pas pu être chargée.\nVérifiez votre connexion Internet puis réessayez.";

    internal Button? _closeButton;
    internal Label? _messageLabel;

    public Button? CloseButton => _closeButton;
    public Label? MessageLabel => _messageLabel;

    /// <summary>Shows the panel with a text, or with its usual text when none is given.</summary>
    public void Show(string? text)
    {
        if (_messageLabel != null) _messageLabel.Text = text ?? DefaultText;
        GameObject.SetActive(true);
    }
}
