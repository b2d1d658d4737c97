using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>
/// Word order by keyboard: keys 1 to 9 tap the chips still to place in their shown order (rows from the top, left
/// to right); typing the first letters of a word taps the chip that starts with them once only one word does
/// (a space after a whole word settles it when a longer word starts the same way).
/// </summary>
public sealed class WO_Keys : Component
{
    /// <summary>Seconds without typing after which the typed letters start a new word.</summary>
    public const float TypingPause = 1.2f;

    public WO_GameManager? manager;
    private string _typed = "";
    private float _lastTyped = -100;

    /// <summary>The chips still to place, in their shown order.</summary>
    public List<WO_WordButtonScript> ShownChips()
    {
        var chips = new List<WO_WordButtonScript>();
        var m = manager;
        if (m?.zonaButtonsPalabras == null) return chips;
        for (int b = 0; b < m.ButtonRowCount; b++)
        {
            var row = m.ButtonRow(b);
            if (!row.ActiveInHierarchy) continue;
            for (int c = 0; c < row.ChildCount; c++)
            {
                if (row.GetChild(c) is { ActiveSelf: true } o && o.GetComponent<WO_WordButtonScript>() is { Placed: false } chip)
                    chips.Add(chip);
            }
        }
        return chips;
    }

    protected override void Update()
    {
        if (manager == null || !manager.AcceptsTaps)
        {
            _typed = "";
            if (Runtime.Current is { } idle) idle.Focus.TypingInProgress = false;
            return;
        }
        int n = Input.DigitPressed();
        if (n > 0)
        {
            var chips = ShownChips();
            if (n <= chips.Count)
            {
                Input.UseKey(Key.D0 + n);
                Tap(chips[n - 1]);
            }
            _typed = "";
        }
        var typed = Input.CharsTyped;
        for (int i = 0; i < typed.Count; i++) Typed(typed[i]);
        if (Runtime.Current is { } rt) rt.Focus.TypingInProgress = _typed.Length > 0 && Time.Now - _lastTyped <= TypingPause;
    }

    protected override void OnDisable()
    {
        _typed = "";
        if (Runtime.Current is { } rt) rt.Focus.TypingInProgress = false;
    }

    private void Typed(char c)
    {
        if (Time.Now - _lastTyped > TypingPause) _typed = "";
        _lastTyped = Time.Now;
        var chips = ShownChips();
        if (c == ' ')
        {
            // a whole word typed: the chip that reads exactly so
            var whole = chips.Find(ch => string.Equals(Word(ch), _typed, StringComparison.OrdinalIgnoreCase));
            if (_typed.Length > 0 && whole != null) Tap(whole);
            _typed = "";
            return;
        }
        if (char.IsControl(c)) return;
        string next = _typed + c;
        if (!chips.Exists(ch => Starts(ch, next)))
        {
            // no word goes on so: the letter starts a new word
            next = c.ToString();
            if (!chips.Exists(ch => Starts(ch, next))) { _typed = ""; return; }
        }
        _typed = next;
        // one word starts so (copies of one word count as one)
        WO_WordButtonScript? only = null;
        foreach (var ch in chips)
        {
            if (!Starts(ch, next)) continue;
            if (only == null) only = ch;
            else if (!string.Equals(Word(only), Word(ch), StringComparison.OrdinalIgnoreCase)) return;
        }
        if (only == null) return;
        _typed = "";
        Tap(only);
    }

    private static string Word(WO_WordButtonScript chip) => chip.wordScritp?.st ?? "";

    private static bool Starts(WO_WordButtonScript chip, string prefix) => Word(chip).StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static void Tap(WO_WordButtonScript chip)
    {
        if (chip.button is { } b && b.IsActiveAndEnabled) b.PressFromKeyboard();
    }
}
