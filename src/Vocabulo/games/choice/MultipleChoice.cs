/*
 * Runs a multiple-choice puzzle from lesson line to verdict. InitGame parses the current line,
 * shuffles its options and starts InitializeBotones, a routine that deals them to the zone's
 * buttons one by one and then starts the timer. A tap enters OptionButton.CheckWord, which asks
 * the manager's Checkword to judge it; the manager updates the other buttons and calls Win or
 * Lose, and the tapped button then sets its own look. The answer text, the inUse list and the
 * Dealing flag tie these steps together. Subclasses supply the prompt format, the summary line and
 * the concrete button type.
 */
using System.Collections;
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>A multiple-choice line: prompt, answer, distractors (cut as the content check cuts it).</summary>
public readonly record struct ChoiceLine(string Prompt, string Answer, List<string> Options)
{
    /// <summary>Null when the line has fewer than a prompt and an answer.</summary>
    public static ChoiceLine? Parse(string line)
    {
        var f = MultipleChoiceLine.Split(line);
        if (f.Count < 2) return null;
        // Options starts at field 1, so it holds the answer first and the distractors after it.
        // Fields P, A, X, Y give Answer A and Options A, X, Y.
        return new ChoiceLine(f[0], f[1], f.GetRange(1, f.Count - 1));
    }
}

/// <summary>The shared machinery of Definitions and Use of English: dealing, judging and showing options.</summary>
public abstract class MultipleChoiceManager : SentenceLessonManager
{
    public TextLabel? sentenceToGuess;
    public SceneObject? optionsZona;
    /// <summary>
    /// Compared as exact text with each button's st, so both must come from the same parsed line.
    /// </summary>
    public string answer = "";

    /// <summary>The option buttons that carry an option of the current puzzle.</summary>
    protected readonly List<OptionButton> inUse = new();
    /// <summary>The options of the puzzle in their shown order (top to bottom).</summary>
    public IReadOnlyList<OptionButton> ShownOptions => inUse;
    /// <summary>
    /// Kept so that a new puzzle, a skip or a stop can cancel a deal that is still running.
    /// </summary>
    private Routine? _dealing;
    /// <summary>Options are still being dealt: taps wait.</summary>
    public bool Dealing { get; private set; }

    protected MultipleChoiceManager() => totalTime = 30;

    /// <summary>Seconds between hiding the zone and dealing (Use of English waits longer).</summary>
    protected virtual float DealPause => 0;
    protected abstract string ShowPrompt(string prompt);

    public override void InitGame()
    {
        ResetPuzzle();
        int entry = CurrentEntry();
        var parsed = ChoiceLine.Parse(CurrentLine());
        if (parsed is not { } choice)
        {
            Log.Error(entry < 0 ? $"{CurrentPlace()}: the lesson has no line to play; puzzle skipped"
                : $"{CurrentPlace()}: a line needs a prompt and an answer; puzzle skipped");
            SkipPuzzle();
            return;
        }
        int buttons = optionsZona?.ChildCount ?? 0;
        if (choice.Options.Count > buttons)
            Log.Warning($"{CurrentPlace()}: {choice.Options.Count} options for {buttons} buttons; the last ones are not shown");
        if (sentenceToGuess != null) sentenceToGuess.text = ShowPrompt(choice.Prompt);
        answer = choice.Answer;
        var options = choice.Options;
        if (options.Count > buttons)
        {
            // the answer always takes part
            var kept = options.GetRange(0, buttons);
            options = kept;
        }
        // Shuffle only after the cut above: until here the answer sits at index 0, which is what
        // keeps it among the kept options.
        options.Shuffle();
        // Two deals running at once would both write to inUse and the same buttons, so the old one
        // ends first.
        StopRoutine(_dealing);
        _dealing = StartRoutine(InitializeBotones(options));
    }

    /// <summary>Passes over a puzzle that cannot be set up, without a result screen: the next one is set up, or the lesson ends.</summary>
    private void SkipPuzzle()
    {
        // Marks the puzzle as decided, which makes AcceptsTaps refuse taps on buttons left from
        // the puzzle before.
        puzzleDecided = true;
        StopRoutine(_dealing);
        Dealing = false;
        var list = repesca ? leftList : lessonList;
        // With three lines, counter 1 moves on to 2, while counter 2 ends the lesson. InitGame may
        // come back here for another bad line, but the counter rises each time, so the recursion
        // stops at the end of the list.
        if (puzzleCounter + 1 < list.Count)
        {
            puzzleCounter++;
            InitGame();
            return;
        }
        if (sentenceToGuess != null) sentenceToGuess.text = "";
        optionsZona?.SetActive(false);
        LoadVictory();
    }

    /// <summary>
    /// Expects at most as many answers as the zone has children. It first resets and activates the
    /// needed buttons, waits a frame, then fills them at intervals; Dealing stays true throughout.
    /// </summary>
    public IEnumerator InitializeBotones(List<string> answers)
    {
        Dealing = true;
        inUse.Clear();
        var zone = optionsZona!;
        zone.SetActive(false);
        foreach (var b in Buttons()) b._anim?.Rebind();
        if (DealPause > 0) yield return new WaitSeconds(DealPause);
        zone.SetActive(true);
        int n = answers.Count;
        for (int k = 0; k < zone.ChildCount; k++)
        {
            var child = zone.GetChild(k);
            // Switching off and on again makes OnEnable run even for a child that was already
            // active, which restores its not-selected look.
            if (k < n) { child.SetActive(false); child.SetActive(true); }
            else
            {
                child.SetActive(false);
            }
        }
        yield return null;
        for (int k = 0; k < zone.ChildCount; k++)
        {
            var child = zone.GetChild(k);
            if (k >= n) { child.SetActive(false); continue; }
            var b = child.GetComponent<OptionButton>()!;
            // Child k receives answers[k] and joins inUse in that order, which ShownOptions and
            // the number keys rely on.
            b.Initialize(answers[k], TargetZone);
            inUse.Add(b);
            child.SetActive(true);
            // A gap of 0.25 s follows each option, so four options take about one second to deal.
            yield return new WaitSeconds(0.25f);
        }
        yield return null;
        Dealing = false;
        // The clock starts only after the last option is out, so dealing costs the player no time.
        StartTimer();
    }

    /// <summary>
    /// Handed to each button's Initialize; the base version there ignores it, so null is a valid
    /// value.
    /// </summary>
    protected virtual RectTransform? TargetZone => null;

    private IEnumerable<OptionButton> Buttons()
    {
        if (optionsZona == null) yield break;
        for (int k = 0; k < optionsZona.ChildCount; k++)
            if (optionsZona.GetChild(k).GetComponent<OptionButton>() is { } b) yield return b;
    }

    /// <summary>Whether a tap may be judged now.</summary>
    public bool AcceptsTaps => !Dealing && !puzzleDecided && timerOn;

    /// <summary>Judges a chosen option and shows the outcome on every option button in use.</summary>
    public virtual bool Checkword(string st)
    {
        // The match is exact, including case. The tapped button is not restyled here as wrong or
        // right; CheckWord does that from the returned value.
        bool right = st == answer;
        if (right)
        {
            Win();
            foreach (var b in inUse)
                if (b.st != answer) b.ShowWrongAndDisappear();
        }
        else
        {
            // If the answer is A and the player taps B out of A, B and C, then A shows as right, C
            // shows as wrong and fades, and B is left to CheckWord.
            foreach (var b in inUse)
            {
                if (b.st == answer)
                {
                    b.ShowRight();
                }
                else if (b.st != st) { OnOtherWrong(b); b.ShowWrongAndDisappear(); }
            }
            Lose();
        }
        return right;
    }

    /// <summary>
    /// Called on a loss for each wrong option the player did not tap, just before it disappears.
    /// </summary>
    protected virtual void OnOtherWrong(OptionButton b) { }

    protected override void StopPuzzle()
    {
        base.StopPuzzle();
        StopRoutine(_dealing);
        // A stopped routine never reaches its own last lines, so the flag has to be cleared here
        // or taps would stay blocked.
        Dealing = false;
    }

    protected override string ResultWord() => answer;

    /// <summary>The line that teaches a missed item of this game.</summary>
    protected abstract string MissedLine(ChoiceLine line);

    protected override IEnumerable<LessonItem> SummaryItems(int entry, bool won)
    {
        // Parses the current line again, so it must run before the puzzle counter moves on. A line
        // that does not parse falls back to the base items.
        if (ChoiceLine.Parse(CurrentLine()) is not { } line) return base.SummaryItems(entry, won);
        return [new LessonItem(entry, line.Answer, won ? null : MissedLine(line), line.Answer, won)];
    }
}

/// <summary>One answer option with its three looks: not selected, right and wrong.</summary>
public abstract class OptionButton : Component
{
    public Animator? _anim;
    public string st = "";
    public TextLabel? textnotSelected, textRight, textWrong;
    public SceneObject? right, wrong, notSelected;
    public Image? rightImage, wrongImage, notSelectedImage, rightImageOverlay;
    public RectTransform? _rtRight;

    protected abstract MultipleChoiceManager? Manager { get; }

    protected override void OnEnable()
    {
        _rtRight = right?.RectTransform;
        right?.SetActive(false);
        wrong?.SetActive(false);
        notSelected?.SetActive(true);
        ResetPositions();
        ResetColors();
    }

    /// <summary>
    /// All three looks get the same text, since any of them may be shown later, and st keeps the
    /// string that the manager compares.
    /// </summary>
    public virtual void Initialize(string s, RectTransform? targetZone)
    {
        _anim?.SetTrigger("Appear");
        _rtRight = right?.RectTransform;
        if (textnotSelected != null) textnotSelected.text = s;
        if (textRight != null) textRight.text = s;
        if (textWrong != null) textWrong.text = s;
        st = s;
        right?.SetActive(false);
        wrong?.SetActive(false);
        notSelected?.SetActive(true);
        ResetPositions();
        ResetColors();
    }

    /// <summary>
    /// Taps during the deal, after the verdict or with the timer off are dropped here, before any
    /// sound plays.
    /// </summary>
    public void CheckWord()
    {
        var m = Manager;
        if (m == null || !m.AcceptsTaps) return;
        MG_GameManager.Play(g => g.clickOpcionClip);
        if (m.Checkword(st))
        {
            MG_GameManager.Play(g => g.aciertoOpcionUSDEClip);
            right?.SetActive(true); wrong?.SetActive(false); notSelected?.SetActive(false);
            Right();
        }
        else
        {
            MG_GameManager.Play(g => g.falloOpcionClip);
            right?.SetActive(false); wrong?.SetActive(true); notSelected?.SetActive(false);
        }
    }

    internal void ShowRight()
    {
        right?.SetActive(true);
        notSelected?.SetActive(false);
        Right();
    }

    internal void ShowWrongAndDisappear()
    {
        notSelected?.SetActive(false);
        wrong?.SetActive(true);
        Disappear();
    }

    public void Right() => _anim?.SetTrigger("Right");
    public void Disappear() => _anim?.SetTrigger("Disappear");

    public void ResetPositions()
    {
        if (_rtRight != null) _rtRight.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Undoes the fades below, which leave their graphics at alpha 0 and would make a reused button
    /// invisible.
    /// </summary>
    public void ResetColors()
    {
        foreach (var g in new Graphic?[] { rightImage, notSelectedImage, rightImageOverlay, textRight })
            if (g != null) g.Alpha = 1;
    }

    public void FadeFast() => StartRoutine(FadeFastCo());

    private IEnumerator FadeFastCo()
    {
        // 25 × 0.04 is 1, so the alpha falls from 1 to 0 over 26 frames; the duration depends on
        // the frame rate.
        for (int i = 25; i >= 0; i--)
        {
            if (notSelectedImage != null) notSelectedImage.Alpha = i * 0.04f;
            yield return null;
        }
        yield return null;
    }

    public void FadeSlow() { }

    public virtual IEnumerator FadeSlowCo()
    {
        // Takes 101 steps, one per frame: i = 40 gives alpha 0.4, and the last step gives exactly
        // 0.
        for (int i = 100; i >= 0; i--)
        {
            SetRightAlpha(i * 0.01f);
            yield return null;
        }
        yield return null;
    }

    protected void SetRightAlpha(float a)
    {
        if (rightImage != null) rightImage.Alpha = a;
        if (rightImageOverlay != null) rightImageOverlay.Alpha = a;
        if (textRight != null) textRight.Alpha = a;
    }
}
