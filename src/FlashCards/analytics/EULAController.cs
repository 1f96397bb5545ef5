using Engine;
using Engine.UI;
using Norvane.Portal;

namespace Norvane.Xapi;

/// <summary>The consent panel: its text and its two buttons (the first label of each button is its caption).</summary>
public sealed class EULAContainer : Behaviour
{
    public Button? acceptButton;
    public Button? declineButton;
    public Label? descriptionText;
    /// <summary>The scrolling area of the text, put back at the top each time the panel shows.</summary>
    public ScrollRect? descriptionScroll;

    public void SetLabel(Button? button, string text)
    {
        if (button != null && UIFactory.LabelOf(button) is { } label) label.Text = text;
    }

    public void Show()
    {
        GameObject.SetActive(true);
        if (descriptionScroll != null) descriptionScroll.VerticalNormalizedPosition = 1;
    }

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>Asks once per user for consent to the collection of usage data, right after the portal session says
/// how the user is connected; raises the answer (stored or given) with <see cref="OnEULAChangeValue"/>.</summary>
public sealed class EULAController : Behaviour
{
    public EULAContainer? _eulaContainer;

    /// <summary>The answer, stored or just given; the launcher opens the main scene on it.</summary>
    public static event Action<bool>? OnEULAChangeValue;

    private PortalManager? _portal;

    protected override void Start()
    {
        _portal = PortalManager.Instance;
        if (_portal != null)
        {
            _portal.OnConnectAsUser += OnConnected;
            _portal.OnConnectAsGuest += OnClickAnonymousMode;
        }
        OnEULAChangeValue += StoreAnswer;
        _eulaContainer?.acceptButton?.OnClick.AddListener(OnClickEULAAcceptBut);
        _eulaContainer?.declineButton?.OnClick.AddListener(OnClickEULADeclinedBut);
    }

    protected override void OnDestroy()
    {
        if (_portal != null && !_portal.IsDestroyed)
        {
            _portal.OnConnectAsUser -= OnConnected;
            _portal.OnConnectAsGuest -= OnClickAnonymousMode;
        }
        OnEULAChangeValue -= StoreAnswer;
        _eulaContainer?.acceptButton?.OnClick.RemoveListener(OnClickEULAAcceptBut);
        _eulaContainer?.declineButton?.OnClick.RemoveListener(OnClickEULADeclinedBut);
    }

    /// <summary>Raises the answer to every listener.</summary>
    public static void RaiseEULAChangeValue(bool value) => OnEULAChangeValue?.Invoke(value);

    private static void StoreAnswer(bool value)
    {
        try
        {
            XAPIConfig.SetUserEULA(value);
        }
        catch (Exception e)
        {
            // the launch goes on; the question comes back next time
            Log.Exception(e, "EULAController ■ consent answer not stored:");
        }
    }

    private static bool TryStored(out bool answer)
    {
        try
        {
            return XAPIConfig.TryGettingUserEULA(out answer);
        }
        catch (Exception e)
        {
            Log.Exception(e, "EULAController ■ stored consent unreadable:");
            answer = false;
            return false;
        }
    }

    public void OnClickAnonymousMode(bool offline)
    {
        if (TryStored(out var stored))
        {
            RaiseEULAChangeValue(stored);
            return;
        }
        var panel = _eulaContainer;
        if (panel == null) return;
        var ok = EULAManager.GetOkText().GetAwaiter().GetResult();
        var text = EULAManager.GetAnonymousPolicy().GetAwaiter().GetResult();
        if (panel.descriptionText != null) panel.descriptionText.Text = text;
        panel.SetLabel(panel.declineButton, ok);
        panel.acceptButton?.GameObject.SetActive(false);
        panel.declineButton?.GameObject.SetActive(true);
        panel.Show();
    }

    public void OnConnected(Dictionary<string, object> userData, bool offline)
    {
        if (TryStored(out var stored))
        {
            RaiseEULAChangeValue(stored);
            return;
        }
        var panel = _eulaContainer;
        if (panel == null) return;
        panel.declineButton?.GameObject.SetActive(false);
        var accept = EULAManager.GetAcceptText().GetAwaiter().GetResult();
        var university = _portal?.GetUserUniversityName() ?? "";
        if (!string.IsNullOrEmpty(university))
        {
            if (panel.descriptionText != null) panel.descriptionText.Text = EULAManager.GetConsorPolicy(university).GetAwaiter().GetResult();
        }
        else
        {
            var decline = EULAManager.GetDeclineText().GetAwaiter().GetResult();
            if (panel.descriptionText != null) panel.descriptionText.Text = EULAManager.GetGuestPolicy().GetAwaiter().GetResult();
            panel.SetLabel(panel.declineButton, decline);
            panel.declineButton?.GameObject.SetActive(true);
        }
        panel.SetLabel(panel.acceptButton, accept);
        panel.acceptButton?.GameObject.SetActive(true);
        panel.Show();
    }

    public void OnClickEULAAcceptBut()
    {
        _eulaContainer?.Hide();
        RaiseEULAChangeValue(true);
    }

    public void OnClickEULADeclinedBut()
    {
        _eulaContainer?.Hide();
        RaiseEULAChangeValue(false);
    }
}
