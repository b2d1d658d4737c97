using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>A key of the Hangman keyboard.</summary>
public sealed class HG_LetterButton : Component
{
    public string letter = "";
    public TextLabel? letterText;
    /// <summary>The overlays of a right and of a wrong key, each with a text inside; hidden until pressed.</summary>
    public SceneObject? correctText, wrongText;
    public bool isUsed;
    public Button? button;
    public Animator? anim;

    public void InitializeLetra(string letra)
    {
        letter = letra;
        if (letterText != null) letterText.text = letra;
        SetText(correctText, letra);
        SetText(wrongText, letra);
    }

    private static void SetText(SceneObject? overlay, string s)
    {
        var t = overlay?.GetComponentInChildren<TextLabel>();
        if (t != null) t.text = s;
    }

    /// <summary>Sizes the letters to the key's height.</summary>
    public void FitLabels(float keyHeight)
    {
        float size = MathF.Round(MathF.Min(60, keyHeight * 0.46f));
        foreach (var t in new[] { letterText, correctText?.GetComponentInChildren<TextLabel>(), wrongText?.GetComponentInChildren<TextLabel>() })
            if (t != null) t.fontSize = size;
    }

    public void SetFont(Font font)
    {
        foreach (var t in new[] { letterText, correctText?.GetComponentInChildren<TextLabel>(), wrongText?.GetComponentInChildren<TextLabel>() })
            if (t != null) t.font = font;
    }

    /// <summary>The key's button: judges its letter once per puzzle.</summary>
    public void LetterClicked()
    {
        var m = HG_GameManager.Instance;
        // a pressed key stays pressed; presses after the puzzle is decided are not judged
        if (isUsed || m == null || !m.AcceptsPresses || letter.Length == 0) return;
        isUsed = true;
        if (button != null) button.interactable = false;
        bool right = m.CheckLetter(letter[0]);
        (right ? correctText : wrongText)?.SetActive(true);
        anim?.Play(right ? "Right" : "Wrong");
    }

    public void ResetLetter()
    {
        correctText?.SetActive(false);
        wrongText?.SetActive(false);
        isUsed = false;
        if (button != null) button.interactable = true;
        anim?.Play("Idle");
    }

    /// <summary>The rewarded letter landed on this key: a pressed key draws again.</summary>
    public void LetterRewarded()
    {
        if (isUsed) HG_GameManager.Instance?.FindRandomLetter();
        else LetterClicked();
    }
}

/// <summary>A slot of the guessed word.</summary>
public sealed class HG_LetterToGuess : Component
{
    public char ch;
    /// <summary>The object that shows the letter; hidden until revealed.</summary>
    public SceneObject? text;
    public TextLabel? label;
    public Image? underline;
    public Animator? anim;
    public bool revealed;
    /// <summary>Shown by the loss, not found by the player.</summary>
    public bool missed;

    private float _cheerStart = -1;
    private System.Numerics.Vector2 _rest;

    public void Initialize(char str)
    {
        ch = str;
        if (label != null)
        {
            label.text = str.ToString();
            label.color = Theme.Text;
        }
        text?.SetActive(false);
        revealed = false;
        missed = false;
        if (underline != null) underline.color = Theme.TextMuted.WithAlpha(0.45f);
    }

    public void FitLabel(float width, float height)
    {
        if (label != null) label.fontSize = MathF.Round(MathF.Min(76, MathF.Min(width * 0.8f, height * 0.62f)));
    }

    public void SetFont(Font font)
    {
        if (label != null) label.font = font;
    }

    public void Reveal() => Reveal(false);

    public void Reveal(bool missed)
    {
        if (revealed) return;
        revealed = true;
        this.missed = missed;
        if (label != null) label.color = missed ? Theme.WrongDark : Theme.Text;
        if (underline != null) underline.color = missed ? Theme.Wrong : Theme.Right;
        text?.SetActive(true);
        anim?.Play("Reveal");
    }

    /// <summary>A small hop after a delay, when the word is found.</summary>
    public void Celebrate(float delay)
    {
        if (_cheerStart < 0 && text != null) _rest = text.RectTransform.AnchoredPosition;
        _cheerStart = Time.Now + delay;
    }

    protected override void Update()
    {
        if (_cheerStart < 0 || text == null) return;
        float u = (Time.Now - _cheerStart) / 0.32f;
        if (u < 0) return;
        if (u >= 1)
        {
            _cheerStart = -1;
            text.RectTransform.AnchoredPosition = _rest;
            return;
        }
        text.RectTransform.AnchoredPosition = _rest + new System.Numerics.Vector2(0, -22 * MathF.Sin(MathF.PI * u));
    }
}

/// <summary>One part of the hangman drawing: drawn in by a short stroke animation when it is shown.</summary>
public sealed class HG_DrawingPart : Component
{
    public int part;
    public float duration = 0.32f;
    /// <summary>0 to 1: how much of the stroke is drawn.</summary>
    public float progress = 1;
    /// <summary>The head of a lost puzzle: crossed eyes.</summary>
    public bool lost;
    private bool _animating;

    protected override void OnEnable()
    {
        progress = 0;
        lost = false;
        _animating = true;
    }

    protected override void Update()
    {
        if (!_animating) return;
        progress = MathF.Min(1, progress + Time.DeltaTime / duration);
        if (progress >= 1) _animating = false;
    }

    /// <summary>Ease-out of the stroke.</summary>
    public float Drawn => 1 - (1 - progress) * (1 - progress) * (1 - progress);
}
