using Engine;

namespace FlashCards.View;

/// <summary>Marks a dropdown as focused when it is clicked.</summary>
public sealed class DropdownFocused : Behaviour
{
    public const string FOCUSED = "Focused";

    public Animator? animator;

    public void ONCLICK()
    {
        Log.Error("ONCLICK !!!");
        animator?.SetBool(FOCUSED, true);
    }
}
