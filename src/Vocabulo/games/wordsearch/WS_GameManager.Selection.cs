/*
 * Turns a press, drag and release on the letter grid into a drawn line and tests that line for a
 * word. StartLine creates currentLine_ and sets dragging; Drag then stretches the line to a cell
 * IsCorrectLine allows and calls CheckWord, which passes a match through Accept to MarkWord. A
 * found word ends the drag at once, without waiting for the release, and its line stays on the
 * panel, because Release destroys a line only while dragging is still set.
 */
using System.Collections;
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The selection line: a press on a tile starts it, a drag lays it over the letters, a release drops it; a line over a word marks it found.</summary>
public sealed partial class WS_GameManager
{
    private WordSearchLetter? TileAt(int row, int col) =>
        row >= 0 && col >= 0 && row < letters_.GetLength(0) && col < letters_.GetLength(1) ? letters_[row, col] : null;

    /// <summary>The centre of a tile in the lines panel's space (its top-left corner at the origin).</summary>
    private Vector2 CentreOf(WordSearchLetter tile)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        tile.rectTransform.GetWorldCorners(corners);
        // Corners 1 and 3 are opposite, so their average is the centre even though the corners
        // come in world space.
        var mid = (corners[3] + corners[1]) / 2; // lower-left and upper-right
        var origin = linesPanel!.RectTransform.WorldRect;
        return mid - new Vector2(origin.X, origin.Y);
    }

    private float CapSize => difficulty_ == GameDifficulty.Hard ? 50 : 95;

    /// <summary>A player's press on a tile: a line starts there, with the press's click.</summary>
    public void PressLetter(int row, int col) => StartLine(row, col, clue: false);

    /// <summary>Starts a line on a tile; the free clue's line makes no click of its own (its button clicked already).</summary>
    private void StartLine(int row, int col, bool clue)
    {
        // A second press during a drag would overwrite currentLine_ and leave the first line on
        // the panel with no reference to remove it by.
        if (rateAnimationActive_ || dragging) return;
        var tile = TileAt(row, col);
        if (tile == null || tile.IsDestroyed || linesPanel == null || lineTemplate == null) return;
        var centre = CentreOf(tile);
        currentLine_ = lineTemplate.Instantiate(linesPanel);
        var rt = currentLine_.RectTransform;
        // With zero anchors and no size the line's root is a point on the tile's centre, so the
        // caps and segment can be placed by offsets from there.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.LocalScale = Vector2.One;
        var line = currentLine_.GetComponent<LineBehavior>()!;
        var colour = lineColor[lineColorIndex_];
        WS_Scene.ColourLine(line, colour);
        line.startPointPosition_ = new RowCol(row, col);
        float cap = CapSize;
        line.start_!.RectTransform.At(0.5f, 0.5f, 0, 0, cap, cap);
        line.end_!.RectTransform.At(0.5f, 0.5f, 0, 0, cap, cap);
        line.line_!.RectTransform.At(0.5f, 0.5f, 0, 0, cap, cap);
        dragging = true;
        if (!clue) MG_GameManager.Play(m => m.clickOpcionClip);
    }

    /// <summary>
    /// Tests only the axis: one allowed direction is enough for dragging either way, because a word
    /// may be traced from its last letter, and CheckWord settles which reading counts. From (2,3)
    /// the cell (5,6) is diagonal, as both differences are 3, while (4,6) is refused.
    /// </summary>
    public bool IsCorrectLine(int row, int col)
    {
        if (currentLine_?.GetComponent<LineBehavior>() is not { } line) return false;
        int r0 = line.startPointPosition_.row_, c0 = line.startPointPosition_.col_;
        var f = wordDirections_;
        if (row == r0 && col == c0) return false;
        if (row == r0) return f.right_ || f.left_;
        if (col == c0) return f.down_ || f.up_;
        if (Math.Abs(row - r0) == Math.Abs(col - c0)) return f.rightDown_ || f.rightUp_ || f.leftDown_ || f.leftUp_;
        return false;
    }

    /// <summary>
    /// A cell off the allowed axes changes nothing, so the line keeps its last valid end.
    /// </summary>
    public void Drag(int row, int col, bool clue)
    {
        if (!dragging || !IsCorrectLine(row, col)) return;
        var tile = TileAt(row, col);
        var line = currentLine_?.GetComponent<LineBehavior>();
        if (tile == null || line == null) return;
        var end = CentreOf(tile) - currentLine_!.RectTransform.AnchoredPosition;
        float cap = CapSize;
        line.end_!.SetActive(true);
        line.end_.RectTransform.At(0.5f, 0.5f, end.X, end.Y, cap, cap);
        line.line_!.SetActive(true);
        float length = end.Length();
        // The segment is centred halfway and reaches half a cap past both tile centres: an end at
        // (300, 400) with a cap of 95 gives the centre (150, 200) and the length 595.
        line.line_.RectTransform.At(0.5f, 0.5f, end.X / 2, end.Y / 2, length + cap, cap);
        // The factor is 180/π, turning the radians of Atan2 into degrees.
        float angle = MathF.Atan2(end.Y, end.X) * 57.29578f;
        line.start_!.RectTransform.LocalRotation = angle;
        line.line_.RectTransform.LocalRotation = angle;
        line.end_.RectTransform.LocalRotation = angle;
        WS_Scene.LineDrawn(line);
        // The end and direction must be stored first, since CheckWord reads both from the line.
        line.SetEndPos(row, col);
        if (CheckWord(clue))
        {
            TileAt(line.startPointPosition_.row_, line.startPointPosition_.col_)?.IsFirstLetterWin();
            WS_Scene.LineAccepted(line);
            // CheckWord has already counted the word and coloured its list entry like the line, so
            // only now may the colour index move on, cycling from 0 to 3.
            if (wordAmount_ == SolvedWords_) Win();
            else lineColorIndex_ = lineColorIndex_ >= 3 ? 0 : lineColorIndex_ + 1;
            dragging = false;
        }
    }

    public void Release(bool clue)
    {
        if (!dragging) return;
        SceneObject.DestroyImmediate(currentLine_);
        currentLine_ = null;
        dragging = false;
    }

    public bool CheckWord(bool clue)
    {
        if (currentLine_?.GetComponent<LineBehavior>() is not { } line || line.endPointPosition_ == null || WSG == null) return false;
        int dir = (int)line.lineDirection_;
        if (dir < 0 || dir > 7) return false;
        int r0 = line.startPointPosition_.row_, c0 = line.startPointPosition_.col_;
        int r1 = line.endPointPosition_.row_, c1 = line.endPointPosition_.col_;
        var d = line.lineDirection_;
        bool vertical = d is Directions.DOWN or Directions.UP;
        // the first end has the smaller column (the smaller row for a vertical line)
        bool startFirst = vertical ? r0 <= r1 : c0 <= c1;
        // A drag from (2,5) to (2,1) makes (2,1) the first end and (2,5) the other, with a count
        // of 5.
        int fr = startFirst ? r0 : r1, fc = startFirst ? c0 : c1;
        int or = startFirst ? r1 : r0, oc = startFirst ? c1 : c0;
        int count = (vertical ? Math.Abs(r1 - r0) : Math.Abs(c1 - c0)) + 1;
        // The step leads from the first end to the other, and each flag permits one reading: on
        // the rising diagonal rightUp_ governs forward and leftDown_ backward, whichever way the
        // line was dragged.
        var f = wordDirections_;
        (int dr, int dc, bool forwardAllowed, bool backwardAllowed) = d switch
        {
            Directions.RIGHT or Directions.LEFT => (0, 1, f.right_, f.left_),
            Directions.DOWN or Directions.UP => (1, 0, f.down_, f.up_),
            Directions.RIGHT_DOWN or Directions.LEFT_UP => (1, 1, f.rightDown_, f.leftUp_),
            _ => (-1, 1, f.rightUp_, f.leftDown_),
        };
        if (!Read(fr, fc, dr, dc, count, out var forward, out var forwardCells)) return false;
        if (!Read(or, oc, -dr, -dc, count, out var backward, out var backwardCells)) return false;
        // The first permitted match decides the result, even when Accept then refuses it.
        foreach (var placed in WSG.wordList_)
        {
            var text = placed.word_.word_;
            if (forwardAllowed && text == forward) return Accept(forward, forwardCells, clue);
            if (backwardAllowed && text == backward) return Accept(backward, backwardCells, clue);
        }
        return false;
    }

    /// <summary>
    /// Remove fails when the text is no longer in wordsToGuess; the line is then not accepted and
    /// the drag goes on.
    /// </summary>
    private bool Accept(string text, List<RowCol> cells, bool clue)
    {
        if (!wordsToGuess.Remove(text)) return false;
        if (clue) _cluedWords.Add(text);
        _foundRoutines.Add(StartRoutine(FoundWord(cells)));
        return MarkWord(text, clue);
    }

    private bool Read(int row, int col, int dr, int dc, int count, out string text, out List<RowCol> cells)
    {
        var chars = new char[count];
        cells = new List<RowCol>(count);
        text = "";
        for (int i = 0; i < count; i++, row += dr, col += dc)
        {
            var tile = TileAt(row, col);
            if (tile == null) return false;
            // The label may show the letter without its accent, so the word is built from letter_
            // instead.
            chars[i] = tile.letter_;
            cells.Add(new RowCol(row, col));
        }
        text = new string(chars);
        return true;
    }

    /// <summary>
    /// In a list entry child 0 is the label and child 1 the mark, whose active state records that
    /// the entry is found. The first unmarked match is taken and raises SolvedWords_, which Drag
    /// compares with wordAmount_ to detect the win.
    /// </summary>
    public bool MarkWord(string word, bool clue)
    {
        if (wordsPanel == null) return false;
        for (int i = 0; i < wordsPanel.ChildCount; i++)
        {
            var entry = wordsPanel.GetChild(i);
            if (entry.ChildCount < 2 || entry.GetChild(0).GetComponent<TextLabel>() is not { } label || label.text != word) continue;
            if (entry.GetChild(1).ActiveSelf) continue; // this entry is found already: a repeated word has its own
            entry.GetComponent<Animator>()?.SetTrigger("Found");
            var colour = lineColor[lineColorIndex_].WithAlpha(1);
            label.color = colour;
            var mark = entry.GetChild(1);
            if (mark.GetComponent<Image>() is { } image) image.color = colour;
            mark.SetActive(true);
            WS_Scene.EntryFound(entry, colour);
            SolvedWords_++;
            MG_GameManager.Play(m => m.aciertopOpcionClip);
            MG_GameManager.Play(m => m.lapizClip);
            UpdateBoardState();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Triggers the tiles in reading order 0.05 seconds apart, so the fifth starts about 0.2
    /// seconds after the first. The board can change during the waits, hence the fresh lookup and
    /// the check for a destroyed tile at each step.
    /// </summary>
    private IEnumerator FoundWord(List<RowCol> rowCols)
    {
        foreach (var cell in rowCols)
        {
            if (TileAt(cell.row_, cell.col_) is { IsDestroyed: false } tile) tile.GetComponent<Animator>()?.SetTrigger("Found");
            yield return new WaitSeconds(0.05f);
        }
    }
}
