using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>
/// Word search by keyboard: the focus ring on the grid is a cursor on one letter, moved by the arrows. Enter or
/// Space anchors a line at it (as pressing the letter does), the arrows then carry its end along a row, column or
/// diagonal (as dragging over the letters does), Enter again lets go (as releasing does); Escape drops the line.
/// </summary>
public sealed class WS_GridCursor : Component, IFocusTarget
{
    public WS_GameManager? manager;

    /// <summary>The letter under the cursor.</summary>
    public int Row { get; private set; }
    public int Col { get; private set; }

    private int Rows => manager?.letters_.GetLength(0) ?? 0;
    private int Cols => manager?.letters_.GetLength(1) ?? 0;

    private WordSearchLetter? Tile()
    {
        if (manager == null) return null;
        Row = Math.Clamp(Row, 0, Math.Max(0, Rows - 1));
        Col = Math.Clamp(Col, 0, Math.Max(0, Cols - 1));
        return Rows > 0 && Cols > 0 && manager.letters_[Row, Col] is { IsDestroyed: false } t ? t : null;
    }

    public bool CanFocus => Tile() != null;
    public bool FirstFocus => true;

    // inside the letter's cell, so the ring does not run into the next letters
    public RectF FocusBounds
    {
        get
        {
            if (Tile() is not { } t) return default;
            var r = t.rectTransform.WorldRect;
            float inset = r.Width * 0.09f;
            return new RectF(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        }
    }

    public float FocusRadius => Theme.ChipRadius - 6;

    public bool OnFocusKey(Key key, KeyModifiers modifiers)
    {
        var m = manager;
        if (m == null || Tile() == null) return false;
        switch (key)
        {
            case Key.Left: return Move(0, -1);
            case Key.Right: return Move(0, 1);
            case Key.Up: return Move(-1, 0);
            case Key.Down: return Move(1, 0);
            case Key.Enter:
            case Key.Space:
                if (m.dragging) m.Release(false);
                else m.PressLetter(Row, Col);
                return true;
            case Key.Escape:
                if (!m.dragging) return false;
                m.Release(false);
                return true;
        }
        return false;
    }

    /// <summary>Moves the cursor; off the grid's edge the focus leaves the grid instead (unless a line is being made).</summary>
    private bool Move(int dr, int dc)
    {
        var m = manager!;
        int r = Row + dr, c = Col + dc;
        if (r < 0 || c < 0 || r >= Rows || c >= Cols) return m.dragging;
        Row = r;
        Col = c;
        if (m.dragging) m.Drag(r, c, false);
        return true;
    }
}
