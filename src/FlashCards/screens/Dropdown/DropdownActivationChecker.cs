using Engine;

namespace FlashCards.View;

/// <summary>Sits on a dropdown's list of options: the dropdown looks focused while its list is open.</summary>
public sealed class DropdownActivationChecker : Behaviour
{
    /// <summary>Part of the name of the hidden pattern the lists are made from.</summary>
    public const string TEMPLATE = "Template";

    public Animator? dropdownAnimator;

    public bool IsOpen { get; private set; }

    // the animator is given just after the component is added: the start catches up
    protected override void OnEnable() => Opened();
    protected override void Start() => Opened();
    protected override void OnDisable() => Closed();
    protected override void OnDestroy() => Closed();

    private void Opened()
    {
        if (GameObject.Name.Contains(TEMPLATE, StringComparison.Ordinal) || dropdownAnimator == null) return;
        dropdownAnimator.SetBool(DropdownFocused.FOCUSED, true);
        IsOpen = true;
    }

    private void Closed()
    {
        if (dropdownAnimator != null && !dropdownAnimator.IsDestroyed)
        {
            dropdownAnimator.SetBool(DropdownFocused.FOCUSED, false);
            dropdownAnimator.Play(Animator.DefaultState);
        }
        IsOpen = false;
    }
}
