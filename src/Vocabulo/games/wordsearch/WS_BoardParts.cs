using System.Numerics;
using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Canvas units per unit of the fly-away speeds (which are given in world units of a small stage).</summary>
internal static class FlyAway
{
    public const float UnitsPerWorldUnit = 100;

    /// <summary>A spin of 30 to 59 degrees a second, either way.</summary>
    public static float DrawSpin()
    {
        float s = Rng.Range(30, 60);
        return Rng.Range(0, 2) == 0 ? -s : s;
    }

    /// <summary>One frame of the drift: turn, move away from the point, slow down; false once it has stopped.</summary>
    public static bool Step(RectTransform moved, Vector2 escapeWorld, ref float speed, ref float angularSpeed, float dt)
    {
        moved.LocalRotation += angularSpeed * dt;
        var away = moved.WorldCenter - escapeWorld;
        float len = away.Length();
        if (len > 0.0001f) moved.AnchoredPosition += away / len * (speed * UnitsPerWorldUnit * dt);
        bool going = true;
        if (speed > 0) speed -= 10 * dt;
        else going = false;
        if (angularSpeed > 0) angularSpeed -= 10 * dt;
        else angularSpeed += 10 * dt;
        return going;
    }
}

/// <summary>A letter tile of the grid: takes the presses and moves of the selection line.</summary>
public sealed class WordSearchLetter : Component, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler
{
    public char letter_;
    public TextLabel? textComponent_;
    public int row_, col_;
    public bool isFirstLetterWin;
    public float speed = 10;
    public float angularSpeed;
    public bool win;

    protected override void Awake()
    {
        speed = 10;
        angularSpeed = FlyAway.DrawSpin();
    }

    public void Initialize(char letter, int row, int col, Font? font = null)
    {
        textComponent_ = gameObject.ChildCount > 0 ? gameObject.GetChild(0).GetComponent<TextLabel>() : null;
        row_ = row;
        col_ = col;
        SetLetter(letter);
        if (font != null) SetFont(font);
    }

    /// <summary>Shows the letter as the alphabet writes it, or without its accent when the alphabet lacks it.</summary>
    public void SetLetter(char letter)
    {
        letter_ = letter;
        if (textComponent_ == null) return;
        var shown = letter.ToString();
        var alphabet = WS_GameManager.Instance?.currentDictionary_?.letterList_;
        textComponent_.text = alphabet != null && alphabet.Contains(shown) ? shown : RemoveDiacritics.Remove(shown);
    }

    public void SetFont(Font font)
    {
        if (textComponent_ != null) textComponent_.font = font;
    }

    public char GetLetter() => letter_;

    public void PressLetter() => WS_GameManager.Instance?.PressLetter(row_, col_);
    public void PointerEnter() => WS_GameManager.Instance?.Drag(row_, col_, false);
    public void PointerRelease() => WS_GameManager.Instance?.Release(false);

    public void OnPointerDown(PointerEvent e) => PressLetter();
    public void OnPointerEnter(PointerEvent e) => PointerEnter();
    public void OnPointerUp(PointerEvent e) => PointerRelease();

    /// <summary>Animation event of the "Win" state: the tile drifts away from the grid's centre.</summary>
    public void StartWinAnimation() => win = true;

    public void IsFirstLetterWin() => isFirstLetterWin = true;
    public bool IsFirstLetterWon() => isFirstLetterWin;

    protected override void Update()
    {
        if (!win || gameObject.ChildCount == 0) return;
        var panel = WS_GameManager.Instance?.gamePanel2;
        var escape = panel != null ? panel.RectTransform.WorldCenter : rectTransform.WorldCenter;
        win = FlyAway.Step(gameObject.GetChild(0).RectTransform, escape, ref speed, ref angularSpeed, Time.DeltaTime);
    }
}

/// <summary>A selection line: start cap, segment and end cap between two cells.</summary>
public sealed class LineBehavior : Component
{
    public SceneObject? start_, line_, end_;
    public RowCol startPointPosition_ = new(0, 0);
    public RowCol? endPointPosition_;
    public Directions lineDirection_;

    public void SetEndPos(int row, int col)
    {
        endPointPosition_ = new RowCol(row, col);
        lineDirection_ = GetWordDirection();
    }

    public Directions GetWordDirection()
    {
        if (endPointPosition_ == null) return Directions.RIGHT;
        int r0 = startPointPosition_.row_, c0 = startPointPosition_.col_;
        int r1 = endPointPosition_.row_, c1 = endPointPosition_.col_;
        if (r0 == r1) return c0 >= c1 ? Directions.LEFT : Directions.RIGHT;
        if (c0 == c1) return r0 >= r1 ? Directions.UP : Directions.DOWN;
        if (r0 - r1 == c0 - c1) return r0 >= r1 ? Directions.LEFT_UP : Directions.RIGHT_DOWN;
        if (r0 - r1 == -(c0 - c1)) return r0 < r1 ? Directions.LEFT_DOWN : Directions.RIGHT_UP;
        return Directions.RIGHT;
    }
}

/// <summary>A word entry of the list: its bounce-in and its fly-away.</summary>
public sealed class WordAnimatorController : Component
{
    public bool win;
    public bool appear;
    public float angularSpeed = 30;
    public float speed = 10;
    public Vector2 postitionToEscape;
    public RectTransform? text;
    public int rebotes = 2;
    public float speedAppear = 90;

    /// <summary>How far the text starts below its place.</summary>
    public const float StartDrop = 20;

    private Vector2 _markOffset;
    private float _escapeDrift;

    /// <summary>The point of escape beside the text: 6 to the left, up to 10 above or below (placed once the list is laid out).</summary>
    private void PlaceEscapePoint()
    {
        if (text == null) return;
        var c = text.WorldCenter;
        // screen y points down: the stage's "up" is minus here
        postitionToEscape = new Vector2(c.X - 6 * FlyAway.UnitsPerWorldUnit, c.Y - _escapeDrift * FlyAway.UnitsPerWorldUnit);
    }

    protected override void Awake()
    {
        angularSpeed = FlyAway.DrawSpin();
        if (gameObject.ChildCount == 0) return;
        text ??= gameObject.GetChild(0).RectTransform;
        _escapeDrift = Rng.Range(-10f, 10f);
        text.AnchoredPosition += new Vector2(0, StartDrop);
    }

    /// <summary>Animation event: the bounce-in starts.</summary>
    public void StartAppear() => appear = true;

    /// <summary>Animation event: the fly-away starts.</summary>
    public void StartWin()
    {
        win = true;
        PlaceEscapePoint();
        if (text != null && Mark != null) _markOffset = Mark.RectTransform.AnchoredPosition - text.AnchoredPosition;
    }

    public void ChangeColorAlpha0() => SetTextColor(new Color(0.122f, 0.129f, 0.251f, 0));
    public void ChangeColorAlpha1() => SetTextColor(Presentation.Theme.Text);

    private void SetTextColor(Color c)
    {
        if (gameObject.ChildCount > 0 && gameObject.GetChild(0).GetComponent<TextLabel>() is { } t) t.color = c;
    }

    private SceneObject? Mark => gameObject.ChildCount > 1 ? gameObject.GetChild(1) : null;

    protected override void Update()
    {
        if (text == null) return;
        float dt = Time.DeltaTime;
        if (appear) BounceStep(dt);
        if (win)
        {
            win = FlyAway.Step(text, postitionToEscape, ref speed, ref angularSpeed, dt);
            // the strike-through mark travels with its word
            if (Mark is { } m)
            {
                m.RectTransform.AnchoredPosition = text.AnchoredPosition + _markOffset;
                m.RectTransform.LocalRotation = text.LocalRotation;
            }
        }
    }

    private void BounceStep(float dt)
    {
        if (rebotes < 0)
        {
            appear = false;
            return;
        }
        // the stage's targets are y-up; here y points down
        var target = rebotes switch { 2 => new Vector2(0, -7), 1 => new Vector2(0, 3), _ => Vector2.Zero };
        var pos = text!.AnchoredPosition;
        var to = target - pos;
        float len = to.Length(), step = speedAppear * dt;
        if (len > step)
        {
            text.AnchoredPosition = pos + to / len * step;
            return;
        }
        text.AnchoredPosition = target;
        switch (rebotes)
        {
            case 2: rebotes = 1; speedAppear = 60; break;
            case 1: rebotes = 0; speedAppear = 10; break;
            default: rebotes = -1; speedAppear = 0; break;
        }
    }
}
