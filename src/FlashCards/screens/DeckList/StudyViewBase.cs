using Engine;

namespace FlashCards.View;

/// <summary>Base of the study tab screens: whether the overlay shows its footer and close button, and the
/// three calls the shell makes. The screens do their work in the engine's own activation calls.</summary>
public abstract class StudyViewBase : Behaviour
{
    public bool overlayFooterVisible = true;
    public bool overlayCloseButtonVisible = true;

    public virtual void ViewAwake() { }
    public virtual void ViewEnable() { }
    public virtual void ViewDisable() { }
}
