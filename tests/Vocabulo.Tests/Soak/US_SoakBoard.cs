using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.Soak;

/// <summary>Use of English's options in the soak; a decided puzzle's sentence and result show the filled gap.</summary>
public sealed class US_SoakBoard : ChoiceSoakBoard
{
    public override MG_GameManager.SceneState Game => MG_GameManager.SceneState.US;

    protected override void CheckBoard(HeadlessHost host, MultipleChoiceManager m)
    {
        var us = (US_GameManager)m;
        if (us.PuzzleDecided && us.PuzzleRunning == false && host.Find("Canvas/GameVictory") is { ActiveSelf: true } result)
        {
            var word = result.Find("Card/word")!.GetComponent<Vocabulo.Engine.TextLabel>()!.text;
            if (word.Length == 0 || word.Contains(US_GameManager.GapMarker, StringComparison.Ordinal))
                throw new InvalidOperationException($"the puzzle result shows no filled gap: \"{word}\"");
        }
    }
}
