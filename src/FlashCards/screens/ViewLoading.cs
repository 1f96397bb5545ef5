/*
 * Shows or hides one shared overlay whose label, bar and cancel button stay hidden until their
 * setter is called. Call Open first, because it blanks the text and fill, then the setters as
 * needed, and Close to hide everything again.
 */
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>The blocking progress overlay of long operations, with an optional label, bar and cancel button.</summary>
public sealed class ViewLoading : Singleton<ViewLoading>
{
    public GameObject? loadingBackgroundAndContainer;
    public Image? progressBar;
    public Label? loadingLabel;
    public Button? cancelButton;

    /// <summary>Raised when the student presses the cancel button.</summary>
    public event Action? UserCancel;

    public bool IsOpen => loadingBackgroundAndContainer?.ActiveSelf ?? false;

    protected override void Awake()
    {
        // Pressing cancel only raises UserCancel; the overlay stays up until Close is called.
        cancelButton?.OnClick.AddListener(() => UserCancel?.Invoke());
        Close();
    }

    public void Open()
    {
        // Clears what the last operation left, without showing the bar; SetProgress does that.
        if (progressBar != null) progressBar.FillAmount = 0;
        if (loadingLabel != null) loadingLabel.Text = "";
        loadingBackgroundAndContainer?.SetActive(true);
    }

    public void SetLabel(string text)
    {
        if (loadingLabel == null) return;
        loadingLabel.Text = text ?? "";
        loadingLabel.GameObject.SetActive(true);
    }

    public void SetProgress(float value)
    {
        if (progressBar == null) return;
        // The value is passed on unclamped.
        progressBar.FillAmount = value;
        BarObject?.SetActive(true);
    }

    public void SetCancellable(bool cancellable)
    {
        if (cancelButton == null) return;
        // Passing false never hides the button: one already shown stays visible but not pressable
        // until Close.
        if (cancellable) cancelButton.GameObject.SetActive(true);
        cancelButton.Interactable = cancellable;
    }

    public void Close()
    {
        loadingLabel?.GameObject.SetActive(false);
        BarObject?.SetActive(false);
        cancelButton?.GameObject.SetActive(false);
        loadingBackgroundAndContainer?.SetActive(false);
    }

    // the bar's fill sits on a track; both show and hide together
    private GameObject? BarObject => progressBar?.GameObject.Parent?.Name == "ProgressTrack" ? progressBar.GameObject.Parent : progressBar?.GameObject;
}
