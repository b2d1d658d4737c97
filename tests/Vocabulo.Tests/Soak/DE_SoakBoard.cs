namespace Vocabulo.Tests.Soak;

/// <summary>Definitions' options in the soak.</summary>
public sealed class DE_SoakBoard : ChoiceSoakBoard
{
    public override MG_GameManager.SceneState Game => MG_GameManager.SceneState.DE;
}
