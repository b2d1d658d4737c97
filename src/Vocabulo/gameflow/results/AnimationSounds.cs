/*
 * Plays one sound per method through MG_GameManager, so that an animation clip can name the method
 * as a timed event.
 */
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Sound cues of the pop-up screens' animations.</summary>
public sealed class AnimationSounds : Component
{
    public void _PopUpOpcion() => MG_GameManager.Play(m => m.popOpcionClip);
    public void _PopUpNextRetry() => MG_GameManager.Play(m => m.popBotonNextRetryClip);
    public void _PopUpNextLevel() => MG_GameManager.Play(m => m.popNextVictoriaClip);
}
