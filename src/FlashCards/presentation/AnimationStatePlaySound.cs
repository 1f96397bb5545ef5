using Engine;
using Managers;
using static Managers.SoundsList;

namespace FlashCards.View;

/// <summary>Plays the logo sound when the animation state it belongs to is entered.</summary>
public sealed class AnimationStatePlaySound : Behaviour
{
    /// <summary>Called by the animation when its state starts.</summary>
    public void OnStateEnter()
    {
        if (Application.IsQuitting || !AudioManager.HasInstance) return;
        AudioManager.Instance?.PlaySfx(SoundNames.animatedLogo, 0.8f);
    }
}
