using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>The tabs of the main screen.</summary>
public enum TabSelect : byte
{
    TAB_NONE = 0,
    TAB_DECKS = 1,
    TAB_CARDS = 2,
    TAB_DOWNLOAD = 3,
    TAB_REVISION_PLANNING = 4,
    TAB_SYNCHRO = 5,
    TAB_REVISION_PARAMETERS = 6,
    TAB_QUESTION_ANSWER = 7,
    TAB_STATISTICS = 8,
}

/// <summary>The base of every tab screen. The main view manager switches the screen's object on and off with
/// its tab and calls the three hooks; a screen may hide the footer or the header's close button.</summary>
public abstract class ViewBase : Behaviour
{
    public bool overlayFooterVisible = true;
    public bool overlayCloseButtonVisible = true;

    /// <summary>Once, when the main view manager is created.</summary>
    public virtual void ViewAwake() { }

    /// <summary>Each time the screen's tab becomes the current one.</summary>
    public virtual void ViewEnable() { }

    /// <summary>Each time the screen's tab stops being the current one.</summary>
    public virtual void ViewDisable() { }
}

/// <summary>A tab screen still to be written: its title on a panel.</summary>
public sealed class PlaceholderView : ViewBase
{
    public string title = "";
    public Label? titleLabel;

    public override void ViewAwake()
    {
        if (titleLabel != null) titleLabel.Text = title;
    }
}
