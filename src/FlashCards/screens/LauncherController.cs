using Engine;
using Norvane.Portal;
using Norvane.SplashScreen;
using Norvane.Xapi;

namespace FlashCards.View;

/// <summary>In the launcher's scene: asks the portal session to connect, then opens the main scene once the
/// data-collection choice is known.</summary>
public sealed class LauncherController : Behaviour
{
    public string sceneToOpen = "Main";

    private bool _subscribed;

    protected override void Start()
    {
        EULAController.OnEULAChangeValue += LauchMainScene;
        _subscribed = true;
        PortalManager.Instance?.RequestConnection(true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) EULAController.OnEULAChangeValue -= LauchMainScene;
        _subscribed = false;
    }

    public void LauchMainScene(bool value)
    {
        if (string.IsNullOrEmpty(sceneToOpen)) return;
        SceneTransitionManager.Instance.ChangeScene(sceneToOpen);
    }
}
