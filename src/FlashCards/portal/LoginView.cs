/*
 * Shows and hides the panels of the login screen in answer to PortalManager events, and passes
 * button and toggle input back to that manager. Awake makes the subscriptions and hides the
 * container; afterwards the event handlers decide what is visible. Offline notices reuse the error
 * panel through OfflinePopup. Two flags carry state between events: one limits the offline notice
 * to a single showing while the component stays enabled, the other records that the error button
 * also closes the whole screen.
 */
using Engine;
using Engine.UI;
using Norvane.Portal;

namespace Norvane.Connection;

/// <summary>The login screen: sign in on the portal or continue as a guest, a waiting state while the code is
/// exchanged, errors in French, and the auto-connect and force-offline switches. Every decision comes from the
/// session's events; every button calls the session.</summary>
public sealed class LoginView : Behaviour
{
    public const string OFFLINE_REQUEST = "L'application est actuellement hors-ligne. Le bouton <b>se connecter</b> chargera les données de votre dernière connexion.";
    public const string OFFLINE_CONNECTED = "L'application est actuellement hors-ligne. Les données de votre dernière connexion ont été utilisées.";
    public const string EMPTY_CODE = "Erreur de connection.";

    public PortalManager? _manager;
    public GameObject? _container;
    public GameObject? _waitingPanel;
    public GameObject? _bodyPanel;
    public Button? _connectAsGuestButton;
    public Toggle? _autoConnectToggle;
    public Button? _connectButton;
    public GameObject? _errorPanel;
    public Label? _errorLabel;
    public Button? _errorButton;
    public GameObject? _forceOfflineContainer;
    public Toggle? _forceOfflineTogle;

    private bool _offlineMessageShown;
    private bool _closeContainerArmed;

    private PortalManager Manager => _manager ??= PortalManager.Instance!;

    public bool OfflineMessageShown => _offlineMessageShown;

    protected override void Awake()
    {
        var session = Manager;
        session.OnRequestConnection += RequestConnection;
        session.OnConnectAsUser += ConnectAsUser;
        session.OnConnectAsGuest += ConnectAsGuest;
        session.OnFailConnection += FailConnection;
        session.OnCheckAuthCode += OpenWaitingPanel;
        session.OnCheckEmptyAuthCode += CheckEmptyAuthCode;
        _connectAsGuestButton?.OnClick.AddListener(() => Manager.ConnectAsGuest());
        _autoConnectToggle?.OnValueChanged.AddListener(value => Manager.SetAutoConnect(value));
        _connectButton?.OnClick.AddListener(() => _ = Manager.StartConnection());
        _errorButton?.OnClick.AddListener(CloseErrorPanel);
        _forceOfflineTogle?.OnValueChanged.AddListener(value => Manager.ForceOfflineMode(value));
        _container?.SetActive(false);
    }

    protected override void OnEnable()
    {
        try
        {
            // Set without notifying, because the toggle's listener calls SetAutoConnect and would
            // write back the value just read.
            _autoConnectToggle?.SetIsOnWithoutNotify(Manager.Model.AutoConnect);
        }
        catch (Exception e)
        {
            Log.Exception(e, "LoginView ■ auto-connect choice unreadable:");
        }
    }

    protected override void OnDisable() => _offlineMessageShown = false;

    /// <summary>
    /// Answers true once, then false until OnDisable resets the flag; asking is what uses it up. If
    /// RequestConnection has shown the notice, a following offline ConnectAsUser gets false and
    /// closes the screen at once. A player who forced offline mode gets no notice.
    /// </summary>
    public bool ShowOfflineMessage(bool offline)
    {
        if (!offline || Manager.ForceOffline) return false;
        if (_offlineMessageShown) return false;
        _offlineMessageShown = true;
        return true;
    }

    public void RequestConnection(bool offline)
    {
        if (ShowOfflineMessage(offline))
        {
            OfflinePopup(OFFLINE_REQUEST, false);
            return;
        }
        _container?.SetActive(true);
        _bodyPanel?.SetActive(true);
        _errorPanel?.SetActive(false);
    }

    public void ConnectAsUser(Dictionary<string, object> userData, bool offline)
    {
        _waitingPanel?.SetActive(false);
        if (ShowOfflineMessage(offline))
        {
            // The container stays open behind the notice; pressing the error button closes it
            // through CloseContainer.
            OfflinePopup(OFFLINE_CONNECTED, true);
            return;
        }
        _container?.SetActive(false);
    }

    public void ConnectAsGuest(bool offline) => _container?.SetActive(false);

    public void FailConnection(string error, bool offline)
    {
        _container?.SetActive(true);
        _errorPanel?.SetActive(true);
        if (_errorLabel != null) _errorLabel.Text = error ?? "";
        Log.Info("Close waiting panel");
        _waitingPanel?.SetActive(false);
        // Tests the network itself, not Manager.IsOnline, which forced offline mode also affects.
        // The switch thus stays within reach of a player who needs to turn that mode off again.
        var reachable = Application.InternetReachability != NetworkReachability.NotReachable;
        _forceOfflineContainer?.SetActive(reachable);
        if (reachable) _forceOfflineTogle?.SetIsOnWithoutNotify(Manager.ForceOffline);
    }

    public void OfflinePopup(string message, bool closeContainer)
    {
        FailConnection(message, false);
        // The flag keeps a second notice from adding CloseContainer again while the first is still
        // waiting for the button.
        if (closeContainer && !_closeContainerArmed && _errorButton != null)
        {
            _closeContainerArmed = true;
            _errorButton.OnClick.AddListener(CloseContainer);
        }
    }

    public void CheckEmptyAuthCode() => FailConnection(EMPTY_CODE, !Manager.IsOnline);

    public void OpenWaitingPanel()
    {
        Log.Info("Open waiting panel");
        _waitingPanel?.SetActive(true);
        _bodyPanel?.SetActive(false);
    }

    public void CloseErrorPanel()
    {
        _errorPanel?.SetActive(false);
        _bodyPanel?.SetActive(true);
    }

    public void CloseContainer()
    {
        // Removes itself after one use, so that a later ordinary error closes just its own panel
        // and returns to the body.
        _errorButton?.OnClick.RemoveListener(CloseContainer);
        _closeContainerArmed = false;
        _container?.SetActive(false);
    }
}
