using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>One collapsible panel of the catalogue tree (a component, discipline, year or teaching unit).
/// It counts its shown children: a panel with none shown hides itself and tells its parent.</summary>
public sealed class ViewTagPanelElt : Behaviour
{
    public const string ARROW_COLLAPSED = "▶";
    public const string ARROW_EXPANDED = "▼";

    public struct Data
    {
        public uint tagId;
        public string tagKey;
        public string tagName;
        /// <summary>Tree level: 0 component, 1 discipline, 2 year, 3 teaching unit.</summary>
        public uint tagType;
        /// <summary>Key of the parent panel (at most one).</summary>
        public List<string> parent;
        public List<string> childTags;
        public List<uint> childDeck;
    }

    public Label? title;
    public Image? headerImage;
    /// <summary>The arrow, turned by swapping its glyph (0° points right, −90° points down).</summary>
    public Label? arrowImage;
    /// <summary>Holds the header; its left inset is the panel's indent.</summary>
    public RectTransform? headerHolder;
    public RectTransform? _container;
    public Button? headerButton;

    public Data data = NewData();

    private bool _isCollapsed;
    private int _activeChildCount;

    /// <summary>The panel that holds this one (none for a component panel).</summary>
    public ViewTagPanelElt? ParentPanel { get; private set; }

    public RectTransform? Container => _container;

    /// <summary>Angle of the arrow about the view axis: 0 when collapsed, −90 when expanded.</summary>
    public float ArrowAngle => _isCollapsed ? 0 : -90;

    public int ActiveChildCount => _activeChildCount;

    public bool IsActive => _activeChildCount > 0;

    public bool IsCollapsed
    {
        get => _isCollapsed;
        set
        {
            _isCollapsed = value;
            if (arrowImage != null) arrowImage.Text = value ? ARROW_COLLAPSED : ARROW_EXPANDED;
            _container?.GameObject.SetActive(!value);
        }
    }

    public static Data NewData() => new()
    {
        tagKey = "",
        tagName = "",
        parent = new List<string>(),
        childTags = new List<string>(),
        childDeck = new List<uint>(),
    };

    public void Collapse() => IsCollapsed = !IsCollapsed;

    public void Collapse(bool collapse) => IsCollapsed = collapse;

    /// <summary>Expands this panel and every panel above it.</summary>
    public void UnCollapse(ViewDownloadDecks viewDownload)
    {
        var seen = new HashSet<ViewTagPanelElt>();
        for (var panel = this; panel != null && seen.Add(panel); panel = panel.Parent(viewDownload))
            panel.IsCollapsed = false;
    }

    public void SetView(Data newData, Color headerColor, ViewTagPanelElt? parent = null)
    {
        data = newData;
        data.parent ??= new List<string>();
        data.childTags ??= new List<string>();
        data.childDeck ??= new List<uint>();
        if (parent != null)
        {
            data.parent.Add(parent.data.tagKey);
            ParentPanel = parent;
        }
        SetName();
        if (headerImage != null) headerImage.Color = headerColor;
        GameObject.SetActive(true);
        Collapse(true);
    }

    public void SetIndent(float left)
    {
        if (headerHolder == null) return;
        var header = headerImage?.Rect();
        header?.Stretch(left, 0, 0, 0);
    }

    /// <summary>Adds a child panel; only a shown one counts (a panel on a path that holds no deck is hidden).</summary>
    public void AddChild(ViewTagPanelElt child)
    {
        data.childTags.Add(child.data.tagKey);
        if (child.GameObject.ActiveSelf) _activeChildCount++;
    }

    /// <summary>Once its children are made: a panel with none shown hides itself, as a search would hide it.</summary>
    public void HideWhenEmpty()
    {
        if (_activeChildCount <= 0) GameObject.SetActive(false);
    }

    public void AddChild(ViewDeckDl child)
    {
        data.childDeck.Add(child.data.deckId);
        _activeChildCount++;
    }

    /// <summary>One child was shown (or hidden): the panel shows itself while it has a shown child and passes
    /// its own change up the chain.</summary>
    public void Active(ViewDownloadDecks viewDownload, bool active)
    {
        var seen = new HashSet<ViewTagPanelElt>();
        for (var panel = this; panel != null && seen.Add(panel); panel = panel.Parent(viewDownload))
        {
            panel._activeChildCount += active ? 1 : -1;
            var shouldShow = panel._activeChildCount > 0;
            if (panel.GameObject.ActiveSelf == shouldShow) return;
            panel.GameObject.SetActive(shouldShow);
            active = shouldShow;
        }
    }

    public void SetName(string name = "")
    {
        if (title != null) title.Text = string.IsNullOrEmpty(name) ? data.tagName : name;
    }

    /// <summary>The panel that holds this one. The tree keeps a direct link, because the same tag may head
    /// panels on several paths and the key map only remembers the last of them.</summary>
    private ViewTagPanelElt? Parent(ViewDownloadDecks viewDownload)
    {
        if (ParentPanel != null) return ParentPanel.IsDestroyed ? null : ParentPanel;
        if (data.parent is { Count: > 0 } && viewDownload.tags.TryGetValue(data.parent[0], out var byKey)) return byKey;
        return null;
    }
}
