using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>The base of every popup: opens with a pop and a fade, closes by deactivating, and runs its cancel
/// callbacks whenever it becomes inactive.</summary>
public class PopupElement : Behaviour
{
    public const float OPEN_SCALE = 0.5f;
    public const float SCALE_DURATION = 0.3f;
    public const float FADE_DURATION = 0.1f;

    /// <summary>Run when the popup becomes inactive, in order.</summary>
    public readonly List<Action> onCancel = new();
    /// <summary>The framed panel that pops.</summary>
    public RectTransform? container;
    public CanvasGroup? canvasGroup;

    /// <summary>The button Enter presses; null for the last one that can be pressed.</summary>
    protected virtual Button? MainButton => null;
    /// <summary>The widget that gets the keyboard when the popup opens.</summary>
    protected virtual Selectable? FocusOnOpen => null;

    public virtual void SetVisible()
    {
        GameObject.SetActive(true);
        var layer = Layer;
        layer?.TakeInput(true);
        // the keyboard belongs to the popup: Escape closes it, Enter presses its main button
        var modal = GetComponent<Modal>() ?? GameObject.AddComponent<Modal>();
        modal.Close = Cancel;
        modal.DefaultButton = MainButton;
        modal.InitialFocus = FocusOnOpen;
        modal.BringToTop();
        if (container != null)
        {
            var rect = container;
            Tween.Kill(rect);
            Tween.To(() => rect.Scale, v => rect.Scale = v, Vector2.One, SCALE_DURATION)
                .From(new Vector2(OPEN_SCALE, OPEN_SCALE)).SetEase(Ease.OutBack).SetId(rect);
        }
        if (canvasGroup != null)
        {
            var group = canvasGroup;
            Tween.Kill(group);
            Tween.To(() => group.Alpha, a => group.Alpha = a, 1, FADE_DURATION).From(0).SetEase(Ease.Linear).SetId(group);
        }
        layer?.Show(this);
    }

    public virtual void Cancel() => GameObject.SetActive(false);

    // the layer the popup sits in, also before anyone asked for the layer's single instance
    private ViewPopup? Layer => GetComponentInParent<ViewPopup>() ?? (ViewPopup.HasInstance ? ViewPopup.Instance : null);

    protected override void OnDisable()
    {
        Layer?.Hide(this);
        foreach (var callback in onCancel.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, "PopupElement ■ cancel callback failed:");
            }
        }
    }
}
