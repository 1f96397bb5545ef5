using FlashCards.Scenes;

namespace FlashCards.View;

/// <summary>Puts the profile and settings screen on its tab of the main scene.</summary>
public static class SettingsScreensRegistration
{
    public static void Register() => MainSceneBuilder.ScreenBuilders[TabSelect.TAB_SYNCHRO] = ViewProfileParametersBuilder.Build;
}
