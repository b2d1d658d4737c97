using System.Collections;
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Use of English: choose the word that fills the gap of a sentence.</summary>
public sealed class US_GameManager : MultipleChoiceManager
{
    /// <summary>
    /// ShowPrompt writes this text and ShowWord searches for it; while it is in the sentence, the
    /// gap counts as open.
    /// </summary>
    public const string GapMarker = "........";

    public static US_GameManager? Instance => Current as US_GameManager;

    public US_DictionaryLoader? _dl;
    public RectTransform? targetZone;
    public string finalAnswer = "";
    /// <summary>The Game screen's animator, restarted for every puzzle.</summary>
    public Animator? gameAnimator;

    protected override SentenceLoader? Loader => _dl;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.US;
    protected override float DealPause => 1.1f;
    protected override RectTransform? TargetZone => targetZone;


    protected override void StartLessonEnd() => OpenGame();

    public override void OpenGame()
    {
        gameAnimator?.Rebind();
        InitGame();
        Game?.SetActive(true);
    }

    public override void InitGame()
    {
        // Emptied first, so that ResultWord cannot return the previous sentence before ShowWord
        // has run for this one.
        finalAnswer = "";
        base.InitGame();
    }

    /// <summary>However the puzzle is won (a tap, the developer key), the gap shows the answer.</summary>
    public override void Win()
    {
        // A repeated call stops here, so base.Win runs only for a puzzle that is still open.
        if (puzzleDecided) return;
        base.Win();
        ShowWord(answer);
    }

    protected override void AfterContinueRequest()
    {
        var m = MG_GameManager.Instance;
        if (m != null) AudioManager.Instance?.PlayMusic(m.juegosMusic, 1);
    }

    /// <summary>Between the gap and a mark of punctuation right after it: the dots keep clear of it, and it stays on their line.</summary>
    public const char GapJoiner = '\u00A0';

    private const string Punctuation = ".,;:!?)…";

    protected override string ShowPrompt(string prompt) => WithGaps(prompt);

    /// <summary>The sentence as shown: each "_" a gap marker.</summary>
    public static string WithGaps(string prompt)
    {
        var sb = new System.Text.StringBuilder(prompt.Length + 16);
        for (int i = 0; i < prompt.Length; i++)
        {
            if (prompt[i] != '_') { sb.Append(prompt[i]); continue; }
            sb.Append(GapMarker);
            if (i + 1 < prompt.Length && Punctuation.Contains(prompt[i + 1])) sb.Append(GapJoiner);
        }
        return sb.ToString();
    }

    public void ShowWord(string word)
    {
        if (sentenceToGuess == null) return;
        // once filled, the sentence keeps its answer
        if (!sentenceToGuess.text.Contains(GapMarker, StringComparison.Ordinal) && finalAnswer.Length > 0) return;
        // the answer at the sentence's own size, so that the line keeps its height and its baseline
        string size = MathF.Round(sentenceToGuess.fontSize).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var shown = Fill(sentenceToGuess.text, "<size=" + size + "><color=#C61B98> ", word);
        sentenceToGuess.text = shown;
        finalAnswer = shown.Replace("<size=" + size + "><color=#C61B98> ", "<size=180><color=#C61B98> ");
    }

    /// <summary>
    /// Every gap of the text filled with the word in its markup, a space on each side inside it that takes the place
    /// of the sentence's own space there (one space between words, not two); a mark of punctuation after the gap
    /// follows the word at once ("hang up.").
    /// </summary>
    public static string Fill(string text, string open, string word)
    {
        var sb = new System.Text.StringBuilder(text.Length + 64);
        int at = 0;
        while (true)
        {
            int gap = text.IndexOf(GapMarker, at, StringComparison.Ordinal);
            if (gap < 0) break;
            sb.Append(text, at, gap - at);
            if (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
            at = gap + GapMarker.Length;
            bool joined = at < text.Length && text[at] == GapJoiner;
            if (joined) at++;
            else if (at < text.Length && text[at] == ' ') at++;
            sb.Append(open).Append(word).Append(joined ? "" : " ").Append("</color></size>");
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    /// <summary>
    /// The match is exact, case included. A right pick wins and then sends off the buttons whose
    /// text differs from the answer; a wrong one fills the gap with the answer, not the pick,
    /// before the base class handles it.
    /// </summary>
    public override bool Checkword(string st)
    {
        bool right = st == answer;
        if (right)
        {
            Win();
            foreach (var b in inUse)
                if (b.st != answer) b.ShowWrongAndDisappear();
            return true;
        }
        ShowWord(answer);
        return base.Checkword(st);
    }

    protected override void OnOtherWrong(OptionButton b) => Log.Debug("st " + b.st);

    protected override void OnTimeUp() => ShowWord(answer);

    protected override string ResultWord() => finalAnswer;

    /// <summary>A missed word shows its sentence with the gap filled, the answer in the gap's colour.</summary>
    protected override string MissedLine(ChoiceLine line) => line.Prompt.Replace("_", "<b><color=#C61B98>" + line.Answer + "</color></b>");

    protected override IEnumerator LoseRoutine()
    {
        zonaDeCelebracion?.SetActive(true);
        yield return new WaitSeconds(1f);
        LoadDefeat();
    }
}

/// <summary>An answer option of Use of English; its right look can fly to the sentence.</summary>
public sealed class US_WordButton : OptionButton
{
    public RectTransform? target;

    protected override MultipleChoiceManager? Manager => US_GameManager.Instance;

    public override void Initialize(string s, RectTransform? targetZone)
    {
        base.Initialize(s, targetZone);
        target = targetZone;
    }

    public override IEnumerator FadeSlowCo()
    {
        yield return new WaitSeconds(0.25f);
        // Eleven frames take the alpha from 1 to 0 in steps of 0.1, so the fade's length depends
        // on the frame rate.
        for (int i = 10; i >= 0; i--)
        {
            SetRightAlpha(i * 0.1f);
            yield return null;
        }
        yield return null;
    }

    /// <summary>The right look flies to the sentence and fills the gap on arrival.</summary>
    public IEnumerator Fly()
    {
        StartRoutine(FadeSlowCo());
        var velocity = Vector2.Zero;
        while (_rtRight != null && target != null && Vector2.Distance(_rtRight.WorldPosition, target.WorldPosition) >= 0.05f)
        {
            Log.Debug("entra");
            _rtRight.WorldPosition = Mathf.SmoothDamp(_rtRight.WorldPosition, target.WorldPosition, ref velocity, 0.2f, Time.DeltaTime);
            yield return null;
        }
        US_GameManager.Instance?.ShowWord(st);
    }
}

/// <summary>Animation events of the Use of English fade overlay.</summary>
public sealed class US_FadeInout : GameFadeEvents;

/// <summary>The Use of English parts of the game scene.</summary>
public sealed class US_SceneParts : GameSceneParts
{
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        var m = managerObject.AddComponent<US_GameManager>();
        m._dl = new SceneObject("Loader").AddComponent<US_DictionaryLoader>();
        return m;
    }

    private static readonly ChoiceBoardLook Look = new("Fill the gap", 60, false, o => o.AddComponent<US_WordButton>());

    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent)
    {
        var m = (US_GameManager)manager;
        var prompt = ChoicePuzzleBoard.Build(screen, m, accent, Look);
        // the right option flies to the sentence, and the sentence's card comes in with each puzzle
        m.targetZone = prompt.rectTransform;
        var a = screen.AddComponent<Animator>();
        a.AddState(new AnimationClip("Show", 0.3f).Key("PromptCard", AnimProperty.Scale, new Keyframe(0, 0.96f), new Keyframe(0.3f, 1f, Ease.OutBack)), true);
        m.gameAnimator = a;
    }

    public override GameFadeEvents AddFade(SceneObject fade) => fade.AddComponent<US_FadeInout>();
}
