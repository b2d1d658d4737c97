/*
 * Sets up the Definitions game on top of the shared multiple-choice code. DE_SceneParts creates
 * the manager with its dictionary loader and builds the board with DE_WordButton options. Those
 * buttons find the manager through DE_GameManager.Instance, and judging and dealing stay in the
 * base classes. The manager adds the quoted prompt, its delays and the font.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Definitions: choose the word that a definition describes.</summary>
public sealed class DE_GameManager : MultipleChoiceManager
{
    /// <summary>
    /// Null while the current manager is of another type; DE_WordButton then ignores taps, because
    /// CheckWord returns on a null manager.
    /// </summary>
    public static DE_GameManager? Instance => Current as DE_GameManager;

    public DE_DictionaryLoader? _dl;

    protected override SentenceLoader? Loader => _dl;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.DE;
    protected override float WinDelay => 1.5f;
    protected override bool HasPressNextLevelButton => true;
    protected override bool GameVisibleOnFailedLesson => true;

    protected override void OnSceneStart()
    {
        // The font is applied through a callback once it is found, so the label keeps its earlier
        // font until then.
        if (sentenceToGuess is { } sentence) LoadFontFromOs.WhenFound(f => sentence.font = f);
        base.OnSceneStart();
    }

    public override void StartLesson()
    {
        Log.Debug("Comienzala leccion");
        base.StartLesson();
    }

    protected override void OnMainPassVictory() => Log.Debug("numer sentencesguessed " + puzzleCounter);

    protected override string ShowPrompt(string prompt)
    {
        // the quotes: a blue that reaches 3:1 on the white card
        const string quote = "<b><color=#2A94D6>\"</color></b>";
        // The first letter is raised and coloured quotes go around it, as rich-text tags that the
        // label has to interpret.
        return quote + Utilities.FirstCharToUpper(prompt) + quote;
    }

    /// <summary>A missed word shows its definition.</summary>
    protected override string MissedLine(ChoiceLine line) => Utilities.FirstCharToUpper(line.Prompt);

    protected override System.Collections.IEnumerator LoseRoutine()
    {
        // Leaves half a second for the right answer to be seen before the defeat screen loads.
        yield return new WaitSeconds(0.5f);
        LoadDefeat();
    }
}

/// <summary>An answer option of the Definitions game.</summary>
public sealed class DE_WordButton : OptionButton
{
    protected override MultipleChoiceManager? Manager => DE_GameManager.Instance;
}

/// <summary>Animation events of the Definitions fade overlay.</summary>
public sealed class DE_FadeInOut : GameFadeEvents;

/// <summary>The Definitions parts of the game scene.</summary>
public sealed class DE_SceneParts : GameSceneParts
{
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        var m = managerObject.AddComponent<DE_GameManager>();
        // Loader returns this field, so it is assigned here, before the manager is handed back.
        m._dl = new SceneObject("Loader").AddComponent<DE_DictionaryLoader>();
        managerObject.AddComponent<LoadFontFromOs>();
        return m;
    }

    private static readonly ChoiceBoardLook Look = new("Which word matches?", 58, true, o => o.AddComponent<DE_WordButton>());

    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent) =>
        ChoicePuzzleBoard.Build(screen, (MultipleChoiceManager)manager, accent, Look);

    public override GameFadeEvents AddFade(SceneObject fade) => fade.AddComponent<DE_FadeInOut>();
}
