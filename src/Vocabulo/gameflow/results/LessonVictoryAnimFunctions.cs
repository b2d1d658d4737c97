using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Sound cues of the lesson result screen's animation.</summary>
public sealed class LessonVictoryAnimFunctions : Component
{
    public void _SonidoCelebracion() => MG_GameManager.Play(m => m.celebracionClip);
    public void _SonidoVictoria() => MG_GameManager.Play(m => m.victoriaLeccionClip);
    public void _SonidoMedalla() => MG_GameManager.Play(m => m.popMedallaClip);
}
