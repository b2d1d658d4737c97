using System.Collections;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Hangman: guess a word letter by letter before the drawing of eleven parts is complete.</summary>
public sealed class HG_GameManager : WordListGameManager
{
    public const int KeysPerRow = 7;
    public const int DrawingParts = 11;

    public static HG_GameManager? Instance => Current as HG_GameManager;

    public List<int> indexWordsToGuess { get => lessonList; set => lessonList = value; }
    public List<int> indexWordsLeft { get => leftList; set => leftList = value; }
    public int numberWordToGuees { get => puzzleCounter; set => puzzleCounter = value; }

    /// <summary>The word of the current puzzle.</summary>
    public Dictionaries.Word? wordToGuess { get; set; }
    public int lettersLeft;
    public int mistakesMade;

    public TextLabel? themeText;
    /// <summary>The keyboard: one child per row of keys.</summary>
    public SceneObject? zonaLetras;
    /// <summary>The letter slots of the word, one child per character.</summary>
    public SceneObject? zonaLetrasToGuess;
    /// <summary>The drawing: child i shows at the (i + 1)-th wrong guess.</summary>
    public SceneObject? ahorcado;
    public Template? letterTemplate, letterToGuessTemplate, rowTemplate;
    /// <summary>Shows the mistakes made out of the parts of the drawing.</summary>
    public TextLabel? mistakesText;
    /// <summary>The rewarded letter's button; it rests while there is no letter to give.</summary>
    public Button? rewardedClueButton;

    /// <summary>The keys in keyboard order.</summary>
    public readonly List<HG_LetterButton> keys = new();
    private readonly List<HG_LetterToGuess> _slots = new();
    private Routine? _revealRoutine;

    /// <summary>The keyboard zone's size on the canvas; rows share its height.</summary>
    public float keyboardWidth = 984, keyboardHeight = 560;
    /// <summary>The width the slots of a word may take.</summary>
    public float slotsWidth = 904;

    public HG_GameManager() => totalTime = 60;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.HG;
    protected override bool TypesLetters => true;

    protected override List<int> DrawLesson() => currentDictionary_?.Get9RandomWords() ?? new List<int>();

    /// <summary>The slots of the current word, in order.</summary>
    public IReadOnlyList<HG_LetterToGuess> Slots => _slots;

    // ---- reward subscription, while enabled

    protected override void OnEnable()
    {
        base.OnEnable();
        AdsManager.OnRewardEarned += RewardedClue;
    }

    protected override void OnDisable()
    {
        AdsManager.OnRewardEarned -= RewardedClue;
        base.OnDisable();
    }

    // ---- the keyboard, built once from the Easy list's alphabet

    /// <summary>The device font, once found: the keys and the word's letters are drawn with it.</summary>
    public Font? gameFont;

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        if (_wordLoader != null)
            currentDictionary_ = DictionaryLoader.ChooseDictionary(_wordLoader.dictionariesEasy_, language_, currentDictionary_);
        BuildKeyboard();
        LoadFontFromOs.WhenFound(ApplyFont);
    }

    private void ApplyFont(Font font)
    {
        gameFont = font;
        foreach (var key in keys) key.SetFont(font);
        foreach (var slot in _slots) slot.SetFont(font);
    }

    private void BuildKeyboard()
    {
        if (zonaLetras == null || letterTemplate == null || currentDictionary_ == null) return;
        var alphabet = currentDictionary_.letterList_;
        int rows = (alphabet.Count + KeysPerRow - 1) / KeysPerRow;
        while (zonaLetras.ChildCount < rows && rowTemplate != null)
        {
            var row = rowTemplate.Instantiate(zonaLetras);
            row.Name = "Row" + (zonaLetras.ChildCount - 1);
            row.SetActive(false);
        }
        for (int i = 0; i < alphabet.Count && i / KeysPerRow < zonaLetras.ChildCount; i++)
        {
            var row = zonaLetras.GetChild(i / KeysPerRow);
            row.SetActive(true);
            var key = letterTemplate.Instantiate(row).GetComponent<HG_LetterButton>()!;
            key.gameObject.Name = "Key" + alphabet[i];
            key.InitializeLetra(alphabet[i]);
            keys.Add(key);
        }
        if (alphabet.Count > KeysPerRow * zonaLetras.ChildCount)
            Log.Warning("Hangman: the keyboard has " + zonaLetras.ChildCount + " rows for an alphabet of " + alphabet.Count + " letters");
        LayOutKeyboard(Math.Min(rows, zonaLetras.ChildCount));
    }

    /// <summary>Rows share the zone's height; each row is centred.</summary>
    private void LayOutKeyboard(int rows)
    {
        if (zonaLetras == null || rows == 0) return;
        const float gapX = 14, gapY = 16;
        float keyW = (keyboardWidth - gapX * (KeysPerRow - 1)) / KeysPerRow;
        float keyH = MathF.Min(128, (keyboardHeight - gapY * (rows - 1)) / rows);
        for (int r = 0; r < rows; r++)
        {
            var row = zonaLetras.GetChild(r);
            int n = row.ChildCount;
            float w = n * keyW + (n - 1) * gapX;
            row.RectTransform.TopLeft((keyboardWidth - w) / 2, r * (keyH + gapY), w, keyH);
            for (int k = 0; k < n; k++)
            {
                row.GetChild(k).RectTransform.TopLeft(k * (keyW + gapX), 0, keyW, keyH);
                row.GetChild(k).GetComponent<HG_LetterButton>()?.FitLabels(keyH);
            }
        }
    }

    // ---- a puzzle

    public override void InitGame()
    {
        // music, stars, the time and the low-time warning; the celebration overlay hidden
        ResetPuzzle();
        StartTimer();
        foreach (var k in keys) k.ResetLetter();
        LoadDictionary();
        int index = CurrentEntry();
        var list = currentDictionary_?.wordList_;
        wordToGuess = list != null && index >= 0 && index < list.Count ? list[index] : new Dictionaries.Word("", "");
        if (themeText != null) themeText.text = wordToGuess.subject_;
        string word = wordToGuess.word_;
        lettersLeft = word.Length;
        BuildSlots(word);
        if (ahorcado != null)
            for (int i = 0; i < ahorcado.ChildCount; i++) ahorcado.GetChild(i).SetActive(false);
        mistakesMade = 0;
        UpdateMistakesText();
        RefreshClueButton();
        StopRoutine(_revealRoutine);
        _revealRoutine = StartRoutine(FirstLetterReveal());
    }

    private void BuildSlots(string word)
    {
        _slots.Clear();
        if (zonaLetrasToGuess == null || letterToGuessTemplate == null) return;
        while (zonaLetrasToGuess.ChildCount > 0) SceneObject.DestroyImmediate(zonaLetrasToGuess.GetChild(zonaLetrasToGuess.ChildCount - 1));
        int n = word.Length;
        if (n == 0) return;
        const float gap = 12;
        float w = MathF.Min(112, (slotsWidth - gap * (n - 1)) / n);
        float total = n * w + (n - 1) * gap;
        float h = zonaLetrasToGuess.RectTransform.Height;
        for (int i = 0; i < n; i++)
        {
            var o = letterToGuessTemplate.Instantiate(zonaLetrasToGuess);
            o.Name = "Slot" + i;
            o.RectTransform.TopLeft((slotsWidth - total) / 2 + i * (w + gap), 0, w, h);
            var slot = o.GetComponent<HG_LetterToGuess>()!;
            slot.Initialize(word[i]);
            slot.FitLabel(w, h);
            if (gameFont != null) slot.SetFont(gameFont);
            _slots.Add(slot);
        }
    }

    /// <summary>Gives a letter at the start: Easy the first one, Intermediate a random one, Advanced none.</summary>
    private IEnumerator FirstLetterReveal()
    {
        yield return null;
        string word = wordToGuess?.word_ ?? "";
        if (word.Length > 0)
        {
            char? given = difficulty_ switch
            {
                GameDifficulty.Easy => word[0],
                GameDifficulty.Medium => word[Rng.Range(0, word.Length)],
                _ => null,
            };
            if (given is { } c)
            {
                foreach (var k in keys)
                    if (k.letter.Length > 0 && k.letter[0] == c) k.LetterClicked();
            }
        }
        yield return null;
    }

    /// <summary>Whether a key press is judged now: a puzzle is running and not decided.</summary>
    public bool AcceptsPresses => !puzzleDecided && wordToGuess != null && TimerStarted && (Game?.ActiveSelf ?? true);

    /// <summary>Judges a character: reveals every slot that holds it.</summary>
    public bool CheckLetter(char ct)
    {
        if (!AcceptsPresses) return false;
        string word = wordToGuess!.word_;
        bool matched = false;
        for (int i = 0; i < word.Length && i < _slots.Count; i++)
        {
            if (word[i] != ct) continue;
            matched = true;
            // a slot is counted once, even if a letter sits twice on the keyboard
            if (_slots[i].revealed) continue;
            _slots[i].Reveal();
            lettersLeft--;
        }
        if (matched && lettersLeft == 0) Win();
        if (matched)
        {
            MG_GameManager.Play(m => m.aciertopOpcionClip);
            RefreshClueButton();
            return true;
        }
        if (mistakesMade <= DrawingParts - 1)
        {
            MG_GameManager.Play(m => m.lapizClip);
            if (ahorcado != null && mistakesMade < ahorcado.ChildCount) ahorcado.GetChild(mistakesMade).SetActive(true);
        }
        mistakesMade++;
        UpdateMistakesText();
        if (mistakesMade == DrawingParts) Lose();
        return false;
    }

    private void UpdateMistakesText()
    {
        if (mistakesText != null) mistakesText.text = Math.Min(mistakesMade, DrawingParts) + " / " + DrawingParts;
    }

    public override void Win()
    {
        bool wasOpen = !puzzleDecided;
        base.Win();
        if (!wasOpen) return;
        for (int i = 0; i < _slots.Count; i++) _slots[i].Celebrate(i * 0.06f);
        RefreshClueButton();
    }

    /// <summary>The loss shows the answer: the letters not found appear in the wrong colour.</summary>
    protected override void OnLose()
    {
        foreach (var s in _slots)
            if (!s.revealed) s.Reveal(missed: true);
        // the figure's head, when it is drawn, shows the loss
        if (ahorcado != null && ahorcado.ChildCount > HG_Board.HeadPart && ahorcado.GetChild(HG_Board.HeadPart).GetComponent<HG_DrawingPart>() is { } head)
            head.lost = head.gameObject.ActiveSelf;
        RefreshClueButton();
    }

    protected override IEnumerator LoseRoutine()
    {
        yield return new WaitSeconds(0.7f);
        zonaDeCelebracion?.SetActive(true);
        yield return null;
        LoadDefeat();
    }

    protected override void StopPuzzle()
    {
        base.StopPuzzle();
        StopRoutine(_revealRoutine);
    }

    protected override string ResultWord() => wordToGuess?.word_ ?? WordAt(CurrentEntry());

    // ---- the rewarded letter

    /// <summary>The rewarded clue's button: asks for a rewarded ad; the reward arrives through the ads manager's event.</summary>
    public void ShowRewardedClue()
    {
        // an ad that could give nothing is not asked for
        if (!AcceptsPresses || !AnyHiddenLetterWithKey()) return;
        MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Instance.ShowRewarded();
    }

    public void RewardedClue() => FindRandomLetter();

    /// <summary>Presses the key of the letter at a random position; a key already pressed draws again.</summary>
    public void FindRandomLetter()
    {
        // nothing left to give: the redraw would never end
        if (!AcceptsPresses || !AnyHiddenLetterWithKey()) return;
        string word = wordToGuess!.word_;
        char c = word[Rng.Range(0, word.Length)];
        foreach (var k in keys)
            if (k.letter.Length > 0 && k.letter[0] == c) k.LetterRewarded();
    }

    private void RefreshClueButton()
    {
        if (rewardedClueButton == null) return;
        bool offered = AcceptsPresses && AnyHiddenLetterWithKey();
        rewardedClueButton.interactable = offered;
        if (rewardedClueButton.GetComponent<CanvasGroup>() is { } g) g.alpha = offered ? 1 : 0.45f;
    }

    private bool AnyHiddenLetterWithKey()
    {
        string word = wordToGuess?.word_ ?? "";
        for (int i = 0; i < word.Length && i < _slots.Count; i++)
            if (!_slots[i].revealed && KeyOf(word[i]) != null) return true;
        return false;
    }

    private HG_LetterButton? KeyOf(char c)
    {
        foreach (var k in keys)
            if (k.letter.Length > 0 && k.letter[0] == c) return k;
        return null;
    }

    // ---- the physical keyboard

    /// <summary>Typing plays only on a running puzzle with no dialog, result screen or fade over it.</summary>
    public bool AcceptsTyping =>
        AcceptsPresses && (Game?.ActiveSelf ?? false) && !(FadeInOut?.ActiveSelf ?? false) && !OnHold
        && !(GameVictory?.ActiveSelf ?? false) && !(LessonVictory?.ActiveSelf ?? false) && !(LessonDefeat?.ActiveSelf ?? false)
        && !(zonaDeCelebracion?.ActiveSelf ?? false);

    protected override void Update()
    {
        base.Update();
        var typed = Input.CharsTyped;
        for (int i = 0; i < typed.Count; i++)
        {
            if (!AcceptsTyping) return;
            TypedKey(typed[i])?.LetterClicked();
        }
    }

    /// <summary>The key a typed character presses: its own letter, else the same letter in the other case.</summary>
    public HG_LetterButton? TypedKey(char c)
    {
        var exact = KeyOf(c);
        if (exact != null) return exact;
        char up = char.ToUpperInvariant(c);
        foreach (var k in keys)
            if (k.letter.Length > 0 && char.ToUpperInvariant(k.letter[0]) == up) return k;
        return null;
    }
}

/// <summary>Animation events of the Hangman fade overlay.</summary>
public sealed class HG_FadeInOut : GameFadeEvents;

/// <summary>The Hangman parts of the game scene.</summary>
public sealed class HG_SceneParts : GameSceneParts
{
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        managerObject.AddComponent<DictionaryLoader>();
        managerObject.AddComponent<LoadFontFromOs>();
        return managerObject.AddComponent<HG_GameManager>();
    }

    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent) =>
        HG_Board.Build(screen, (HG_GameManager)manager, accent);

    public override GameFadeEvents AddFade(SceneObject fade) => fade.AddComponent<HG_FadeInOut>();
}
