using Engine;
using FlashCards.Controller;
using Norvane.FlashCards.Save;
using Norvane.Xapi;

namespace Managers;

/// <summary>Starts the main screen: the study controller listens, the welcome message shows, the decks tab
/// opens, the device's sound switches apply and analytics may send.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    protected override void OnEnable() => MainController.Instance.AddListeners();

    protected override void OnDisable() => MainController.Instance.RemoveListeners();

    protected override void Start()
    {
        EventsManager.RaiseEvtTabChange();
        TabsManager.Instance?.OnTabDecks();
        ApplySoundSettings();
        XAPIStartup.EnsureStarted();
        var store = StatementManager.Instance;
        if (store != null) store.isReadyToSendData = true;
    }

    private static void ApplySoundSettings()
    {
        try
        {
            var local = SaveManager.Local.Read();
            var audio = AudioManager.Instance;
            if (audio == null) return;
            if (!local.isMusicEnabled) audio.MuteMusic(true);
            if (!local.areSoundEffectsEnabled) audio.MuteSfx(true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "GameManager ■ sound settings not applied:");
        }
    }
}
