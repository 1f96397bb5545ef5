using Engine;
using Engine.UI;
using Managers;
using State = Managers.SyncManager.State;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>A small cloud that shows the synchronisation status. Only development builds ask the engine for
/// the status; elsewhere the button stays as it is, without its disc. What a click does is its screen's choice.</summary>
public sealed class SyncAccessButton : Behaviour
{
    public Button? button;
    public UIComponentGroup? cloudIconBackgroundGroup;
    public Color validColor = Color.White;
    public Color warningColor = Color.White;
    public Color conflictColor = Color.White;
    public Vector2 validSize = new(40, 40);
    public Vector2 invalidSize = new(56, 56);
    // pictures are glyphs of the theme's font, drawn by these labels
    public Label? cloudBigIcon;
    public Label? cloudSmallIcon;
    public string downloadSprite = "⇩";
    public string uploadSprite = "⇧";
    public string conflictSprite = "!";
    public string unknownSprite = "?";

    private SyncManager? _listened;

    protected override void OnEnable()
    {
        cloudIconBackgroundGroup?.SetActive(false);
        if (!Application.IsDevelopmentBuild) return;
        var sync = Application.IsQuitting ? null : SyncManager.Instance;
        if (sync == null) return;
        if (_listened == null)
        {
            sync.SyncInfoRefreshed += OnSyncInfoRefreshed;
            _listened = sync;
        }
        if (button != null) button.Interactable = false;
        sync.RefreshServerInfos();
    }

    protected override void OnDisable()
    {
        if (_listened == null) return;
        // the engine may already be gone when the application quits
        if (!_listened.IsDestroyed) _listened.SyncInfoRefreshed -= OnSyncInfoRefreshed;
        _listened = null;
    }

    private void OnSyncInfoRefreshed()
    {
        if (_listened == null) return;
        if (button != null) button.Interactable = true;
        Show(_listened.Infos.GetState());
    }

    /// <summary>Disc colour of a status.</summary>
    public Color ColorOf(State state) => state switch
    {
        State.VALID => validColor,
        State.UNSYNC or State.CONFLICT => conflictColor,
        _ => warningColor,
    };

    /// <summary>Status picture of a status; empty for the in-step status, which shows the small icon.</summary>
    public string IconOf(State state) => state switch
    {
        State.UNKNOWN => unknownSprite,
        State.UNSYNC or State.CONFLICT => conflictSprite,
        State.NEED_DOWNLOAD => downloadSprite,
        State.NEED_UPLOAD => uploadSprite,
        _ => "",
    };

    private void Show(State state)
    {
        var icon = IconOf(state);
        if (cloudIconBackgroundGroup != null)
        {
            cloudIconBackgroundGroup.SetActive(state != State.VALID);
            if (cloudIconBackgroundGroup.Image is { } disc) disc.Color = ColorOf(state);
            cloudIconBackgroundGroup.RectTransform.SizeDelta = state == State.VALID ? validSize : invalidSize;
        }
        if (cloudBigIcon != null)
        {
            cloudBigIcon.Text = icon;
            cloudBigIcon.GameObject.SetActive(icon.Length > 0);
        }
        cloudSmallIcon?.GameObject.SetActive(icon.Length == 0);
    }
}
