/*
 * Builds the page's scene tree once, on the first press of the menu button, and keeps it inactive
 * until it is opened. Building makes the fixed cards, labels and empty container nodes and stores
 * them in fields. Each opening runs Refresh before the page is shown: it takes one ProgressFigures
 * from the review store, and Show writes the labels, then clears and refills the bars, accuracy
 * rows and missed rows. Closing only hides the tree, so the same page and its name loaders serve
 * the next opening.
 */
using System.Diagnostics;
using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Presentation;
using Vocabulo.Services;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Learning;

/// <summary>
/// The progress page of the main menu: items practised per day over the last 30 days (stacked by game), accuracy per
/// game and level, the day streak, the review cards by state and the words most often missed, all read from the
/// review history each time the page opens.
/// </summary>
public sealed class ProgressPage : Component
{
    /// <summary>
    /// The window length used for the query, the arrays and the bar slots. The subtitle and the
    /// total's "in 30 days" are written out as text, so they must be changed together with this
    /// number.
    /// </summary>
    public const int Days = 30;
    public const string TitleText = "Your progress";
    public const string EmptyTitle = "No practice yet";
    public const string EmptyBody = "Play a lesson: your days, scores and the words to review will show here.";
    public const string NothingMissed = "Nothing missed yet";

    /// <summary>The games in the main menu's order, by the scene states the history names them by.</summary>
    internal static readonly SceneState[] Games = Vocabulo.Games.All.Select(g => g.SceneState).ToArray();

    internal const float Width = RectTransform.CanvasWidth - 2 * Theme.Margin;
    /// <summary>
    /// The width left for content inside a full-width card, after the padding on both sides.
    /// </summary>
    private const float Inner = Width - 2 * Theme.Padding;
    // the chart's plot inside its card
    private const float PlotX = 112, PlotY = 120, PlotW = Width - Theme.Padding - PlotX, PlotH = 280;

    /// <summary>
    /// These stay null until Build and its helpers assign them, which happens after the component
    /// has been added; the code that shows figures therefore checks the nodes for null.
    /// </summary>
    internal TextLabel? totalLabel, streakValue, streakCaption, learningValue, dueValue, matureValue, missedEmpty;
    internal SceneObject? plot, axes, emptyChart, accuracyRows, missedRows;
    /// <summary>
    /// Index 0 is the zero line at the bottom and index 2 the top of the scale; the day labels run
    /// from the oldest day at 0 to today at 2.
    /// </summary>
    internal readonly TextLabel[] axisLabels = new TextLabel[3];
    internal readonly TextLabel[] dayLabels = new TextLabel[3];

    /// <summary>What the page shows now.</summary>
    public ProgressFigures? Shown { get; private set; }
    /// <summary>The most recent reading and building of the page, in milliseconds.</summary>
    public double LastRefreshMs { get; private set; }
    /// <summary>The words most missed as the page names them.</summary>
    public IReadOnlyList<string> MissedNames => _missedNames;

    /// <summary>
    /// MissedNames hands out this same list, so a reference kept by a caller changes with the next
    /// refresh.
    /// </summary>
    private readonly List<string> _missedNames = new();
    private EntryNames? _names;

    // ---- building

    /// <summary>Adds the chart button beside the settings gear; the page is built the first time it opens.</summary>
    public static Button AddTo(SceneObject canvas, SceneObject menu)
    {
        // The click handler captures this local, so it outlives the method and holds the one page
        // that later clicks reopen.
        ProgressPage? page = null;
        var button = Ui.IconButton(menu, "ProgressButton", Icons.Kind.Chart, Theme.OnDarkFill, Theme.TextOnDark, () =>
        {
            MG_GameManager.Play(m => m.clickInterfazClip);
            page ??= LazyPanels.BuildBelowFade(canvas, Build).GetComponent<ProgressPage>();
            page!.Open();
        });
        // Counts back from the right margin by two buttons of 112 and a gap of 24, which leaves
        // the outermost place for the settings gear.
        button.rectTransform.TopLeft(RectTransform.CanvasWidth - Theme.Margin - 2 * 112 - 24, 56, 112, 112);
        return button;
    }

    /// <summary>
    /// Returns the root inactive, so nothing shows until Open has filled in the figures. The cards
    /// are stacked with 24 between them: the chart ends at 240 + 580 = 820 and the next row starts
    /// at 844, that row ends at 1044 and the accuracy card starts at 1068. Changing one height
    /// means moving every card below it.
    /// </summary>
    private static SceneObject Build(SceneObject canvas)
    {
        var root = Ui.Fill(canvas, "Progress");
        Ui.Background(root);
        var page = root.AddComponent<ProgressPage>();
        var back = Ui.IconButton(root, "BackButton", Icons.Kind.Back, Theme.OnDarkFill, Theme.TextOnDark, page.Close);
        back.rectTransform.TopLeft(Theme.Margin, 56, 112, 112);
        back.firstFocus = true;
        var title = Ui.Label(root, "Title", TitleText, Theme.ScreenTitle, Theme.TextOnDark, bold: true);
        title.rectTransform.TopLeft(180, 62, 720, 110);
        title.wrap = false;
        title.minFontSize = Theme.CardTitle;
        var sub = Ui.Label(root, "Subtitle", "The last 30 days", Theme.Small, Theme.TextOnDarkMuted);
        sub.rectTransform.TopLeft(0, 172, RectTransform.CanvasWidth, 50);

        page.BuildChart(Card(root, "Practice", 240, 580));
        var streak = Card(root, "Streak", 844, 200, width: 300);
        page.streakValue = Label(streak, "Value", "0", Theme.ScreenTitle, Theme.Text, true, 0, 24, 300, 100, TextAlign.Center);
        page.streakCaption = Label(streak, "Caption", "", Theme.Small, Theme.TextMuted, false, 16, 128, 268, 48, TextAlign.Center);
        var cards = Card(root, "Cards", 844, 200, x: Theme.Margin + 300 + Theme.Gap, width: Width - 300 - Theme.Gap);
        Label(cards, "Title", "Review cards", Theme.Small, Theme.Text, true, Theme.Padding, 24, 400, 48, TextAlign.Left);
        // A third of the cards panel's inner width; the panel itself takes what the 300-wide
        // streak card and the gap leave over.
        float cw = (Width - 300 - Theme.Gap - 2 * Theme.Padding) / 3;
        page.learningValue = CardCount(cards, "Learning", "learning", 0, cw);
        page.dueValue = CardCount(cards, "Due", "due today", 1, cw);
        page.matureValue = CardCount(cards, "Mature", "mature", 2, cw);
        page.BuildAccuracy(Card(root, "Accuracy", 1068, 404));
        var missed = Card(root, "MostMissed", 1496, 376);
        Label(missed, "Title", "Most often missed", Theme.Body, Theme.Text, true, Theme.Padding, 22, Inner, 60, TextAlign.Left);
        page.missedRows = Ui.Node(missed, "Rows");
        page.missedRows.RectTransform.Fill();
        page.missedEmpty = Label(missed, "Empty", NothingMissed, Theme.Body, Theme.TextMuted, false, Theme.Padding, 150, Inner, 80, TextAlign.Center);

        Ui.Animate(root, new AnimationClip("Show", 0.3f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.18f, 1)));
        // The back key goes through Close, so it plays the same click sound as the back button.
        root.AddComponent<BackKey>().onBack = () => { page.Close(); return true; };
        root.SetActive(false);
        return root;
    }

    private static SceneObject Card(SceneObject root, string name, float y, float h, float x = Theme.Margin, float width = Width)
    {
        var card = Ui.Panel(root, name, Theme.Card);
        card.raycastTarget = false;
        card.rectTransform.TopLeft(x, y, width, h);
        return card.gameObject;
    }

    private static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, bool bold,
        float x, float y, float w, float h, TextAlign align)
    {
        var t = Ui.Label(parent, name, text, size, color, bold, align);
        t.rectTransform.TopLeft(x, y, w, h);
        t.wrap = false;
        t.minFontSize = Theme.Tiny;
        return t;
    }

    /// <summary>
    /// Returns only the number's label, since the caption under it does not change after building.
    /// </summary>
    private static TextLabel CardCount(SceneObject card, string name, string caption, int column, float w)
    {
        float x = Theme.Padding + column * w;
        var value = Label(card, name, "0", Theme.CardTitle, Theme.Text, true, x, 78, w, 72, TextAlign.Center);
        Label(card, name + "Caption", caption, Theme.Tiny, Theme.TextMuted, false, x, 150, w, 40, TextAlign.Center);
        return value;
    }

    private void BuildChart(SceneObject card)
    {
        Label(card, "Title", "Items practised", Theme.Body, Theme.Text, true, Theme.Padding, 22, 520, 60, TextAlign.Left);
        totalLabel = Label(card, "Total", "", Theme.Small, Theme.TextMuted, true, Width - Theme.Padding - 340, 30, 340, 48, TextAlign.Right);
        axes = Ui.Node(card, "Axes");
        axes.RectTransform.Fill();
        for (int i = 0; i < 3; i++)
        {
            float y = PlotY + PlotH - i * PlotH / 2;
            var line = Ui.Node(axes, "GridLine" + i);
            line.RectTransform.TopLeft(PlotX, y - 1, PlotW, 2);
            Ui.Image(line, i == 0 ? Theme.Track.Darker(0.12f) : Theme.Track);
            axisLabels[i] = Label(axes, "Axis" + i, "", Theme.Tiny, Theme.TextMuted, false, Theme.Padding - 8, y - 20, PlotX - Theme.Padding - 4, 40, TextAlign.Right);
        }
        // The bars have a node of their own, placed exactly over the plot area, so that Show can
        // destroy all its children without touching the grid lines, labels or legend under the
        // axes node.
        plot = Ui.Node(card, "Bars");
        plot.RectTransform.TopLeft(PlotX, PlotY, PlotW, PlotH);
        string[] dayNames = ["FirstDay", "MiddleDay", "Today"];
        for (int i = 0; i < 3; i++)
        {
            float x = PlotX + i * PlotW / 2;
            // Centres a 220-wide label on its x, which suits the middle day only; the two lines
            // below move the outer labels inwards so that their text ends flush with the plot's
            // edges.
            dayLabels[i] = Label(axes, dayNames[i], "", Theme.Tiny, Theme.TextMuted, false, x - 110, PlotY + PlotH + 10, 220, 40,
                i == 0 ? TextAlign.Left : i == 1 ? TextAlign.Center : TextAlign.Right);
            if (i == 0) dayLabels[i].rectTransform.TopLeft(PlotX, PlotY + PlotH + 10, 220, 40);
            if (i == 2) dayLabels[i].rectTransform.TopLeft(PlotX + PlotW - 220, PlotY + PlotH + 10, 220, 40);
        }
        // the legend: a dot in each game's colour and its name, on two rows
        var legend = Ui.Node(axes, "Legend");
        legend.RectTransform.TopLeft(Theme.Padding, 472, Inner, 96);
        for (int i = 0; i < Games.Length; i++)
        {
            // Three games go on the first row and the rest on the second, so index 4 lands in row
            // 1, column 1. A seventh game would get column 3, beyond the legend's width.
            int row = i < 3 ? 0 : 1, col = i < 3 ? i : i - 3;
            float colW = Inner / 3;
            var item = Ui.Node(legend, "Legend" + Games[i]);
            item.RectTransform.TopLeft(col * colW, row * 50, colW, 44);
            var dot = Ui.Node(item, "Dot");
            dot.RectTransform.TopLeft(0, 10, 24, 24);
            // The colour is looked up by the scene state's number, not by the position in Games;
            // the bars, accuracy rows and missed rows do the same, so a game keeps one colour over
            // the whole page.
            Ui.Image(dot, Theme.GameColor((int)Games[i]), ImageShape.RoundedRect, 6);
            Label(item, "Name", MenuTitle(Games[i]), Theme.Tiny, Theme.Text, false, 34, 0, colW - 40, 44, TextAlign.Left);
        }
        emptyChart = Ui.Node(card, "Empty");
        emptyChart.RectTransform.TopLeft(0, PlotY + 40, Width, PlotH);
        var bubble = Ui.Node(emptyChart, "Icon");
        bubble.RectTransform.TopLeft(Width / 2 - 50, 10, 100, 100);
        Ui.Image(bubble, Theme.CardSecondary, ImageShape.Circle);
        var glyph = Ui.Node(bubble, "Glyph");
        glyph.RectTransform.Fill(22, 22, 22, 22);
        Icons.Add(glyph, Icons.Kind.Chart, Theme.TextMuted);
        Label(emptyChart, "Title", EmptyTitle, Theme.Body, Theme.Text, true, Theme.Padding, 126, Inner, 60, TextAlign.Center);
        var body = Label(emptyChart, "Body", EmptyBody, Theme.Small, Theme.TextMuted, false, Theme.Padding + 40, 190, Inner - 80, 90, TextAlign.Center);
        body.wrap = true;
    }

    private void BuildAccuracy(SceneObject card)
    {
        Label(card, "Title", "Accuracy", Theme.Body, Theme.Text, true, Theme.Padding, 22, 400, 60, TextAlign.Left);
        // ShowAccuracy repeats this width and the column formula for the cells. Both must change
        // together, or the level headings no longer stand above their bars.
        const float nameW = 270;
        float colW = (Inner - nameW) / 3;
        for (int l = 0; l < 3; l++)
        {
            // The heading adds the card's padding to its x because it hangs from the card; the
            // cells hang from the rows node, which is already moved in by that padding.
            Label(card, "Level" + l, GameDifficultyNames.All[l].DisplayName(), Theme.Tiny, Theme.TextMuted, false,
                Theme.Padding + nameW + l * colW, 84, colW - 8, 40, TextAlign.Left);
        }

        accuracyRows = Ui.Node(card, "Rows");
        // The height allows for five rows of 50, the row height used in ShowAccuracy.
        accuracyRows.RectTransform.TopLeft(Theme.Padding, 130, Inner, 5 * 50);
    }

    // ---- opening

    public void Open()
    {
        // Filling the page before activating it keeps the previous opening's figures from
        // appearing first.
        Refresh();
        gameObject.SetActive(true);
    }

    public void Close()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        gameObject.SetActive(false);
    }

    /// <summary>Reads the history and lays the page out again.</summary>
    public void Refresh()
    {
        var watch = Stopwatch.StartNew();
        var store = AppServices.Current.Reviews;
        var figures = store.Progress(Days);
        Show(figures, store.Today);
        // Set only after the layout is done, so it covers both the store query and the building of
        // nodes.
        LastRefreshMs = watch.Elapsed.TotalMilliseconds;
    }

    private void Show(ProgressFigures f, int today)
    {
        Shown = f;
        // The window includes today, so it starts 29 days back: index 0 is that day and index 29
        // is today.
        int from = today - Days + 1;
        // All four sources must be empty. A history with review cards but no recent days keeps the
        // axes and reads "0 items in 30 days" instead of showing the invitation to play.
        bool empty = f.PerDay.Count == 0 && f.Accuracy.Count == 0 && f.Cards.Total == 0 && f.Streak == 0;

        // the chart: one stack per day
        var perDay = new int[Days, Games.Length];
        var totals = new int[Days];
        foreach (var d in f.PerDay)
        {
            int day = d.Day.DayNumber - from, game = GameIndex(d.Game);
            // Entries outside the window or from a game not in Games are left out of both the bars
            // and the total, and would otherwise index outside the arrays.
            if (day < 0 || day >= Days || game < 0) continue;
            // Adding instead of assigning lets several entries for the same day and game sum up.
            perDay[day, game] += d.Items;
            totals[day] += d.Items;
        }
        // The scale follows the busiest day, not the busiest game, because a day's games are
        // stacked: a best day of 37 items gives a top of 50.
        int sum = totals.Sum(), top = NiceMax(totals.Max());
        ResultText.Set(totalLabel, empty ? "" : Plural(sum, "item") + " in 30 days");
        // NiceMax returns even numbers only, so the halving is exact: a top of 50 gives 0, 25 and
        // 50.
        for (int i = 0; i < 3; i++) ResultText.Set(axisLabels[i], empty ? "" : (top * i / 2).ToString(CultureInfo.InvariantCulture));
        ResultText.Set(dayLabels[0], empty ? "" : DayName(from));
        ResultText.Set(dayLabels[1], empty ? "" : DayName(from + Days / 2));
        ResultText.Set(dayLabels[2], empty ? "" : "Today");
        emptyChart?.SetActive(empty);
        axes?.SetActive(!empty);
        if (plot != null)
        {
            Clear(plot);
            // Each day gets an equal slot, and the bar fills about 64 % of it; the rest is split
            // evenly on both sides when the segment is placed.
            float slot = PlotW / Days, barW = MathF.Round(slot * 0.64f);
            for (int day = 0; day < Days; day++)
            {
                if (totals[day] == 0) continue;
                // Starts at the bottom edge of the plot and moves up by each segment's height, so
                // the games stack in menu order from the bottom.
                float y = PlotH;
                for (int g = 0; g < Games.Length; g++)
                {
                    int n = perDay[day, g];
                    if (n == 0) continue;
                    // With a top of 50, 10 items are 280 × 10 / 50 = 56 high. The minimum of 2
                    // keeps a very small count visible, such as 1 item on a scale of 500, which
                    // would be only 0.56 high.
                    float h = MathF.Max(2, PlotH * n / top);
                    var seg = Ui.Node(plot, $"Day{day + 1}{Games[g]}");
                    seg.RectTransform.TopLeft(day * slot + (slot - barW) / 2, y - h, barW, h);
                    Ui.Image(seg, Theme.GameColor((int)Games[g]));
                    y -= h;
                }
            }
        }

        ResultText.Set(streakValue, f.Streak.ToString(CultureInfo.InvariantCulture));
        ResultText.Set(streakCaption, f.Streak == 0 ? "play today to start" : f.Streak == 1 ? "day in a row" : "days in a row");
        ResultText.Set(learningValue, f.Cards.Learning.ToString(CultureInfo.InvariantCulture));
        ResultText.Set(dueValue, f.Cards.Due.ToString(CultureInfo.InvariantCulture));
        ResultText.Set(matureValue, f.Cards.Mature.ToString(CultureInfo.InvariantCulture));
        // Both colours are set explicitly because the label survives between openings; the warning
        // colour has to go once no card is due.
        if (dueValue != null) dueValue.color = f.Cards.Due > 0 ? Theme.Wrong.Darker(0.1f) : Theme.Text;

        ShowAccuracy(f.Accuracy);
        ShowMissed(f.MostMissed);
    }

    private void ShowAccuracy(IReadOnlyList<LevelAccuracy> accuracy)
    {
        if (accuracyRows == null) return;
        Clear(accuracyRows);
        const float nameW = 270, rowH = 50, barH = 20;
        float colW = (Inner - nameW) / 3, barW = colW - 110;
        for (int g = 0; g < Games.Length; g++)
        {
            var color = Theme.GameColor((int)Games[g]);
            var row = Ui.Node(accuracyRows, "Row" + Games[g]);
            row.RectTransform.TopLeft(0, g * rowH, Inner, rowH);
            var dot = Ui.Node(row, "Dot");
            dot.RectTransform.TopLeft(0, (rowH - 24) / 2, 24, 24);
            Ui.Image(dot, color, ImageShape.RoundedRect, 6);
            Label(row, "Name", MenuTitle(Games[g]), Theme.Tiny, Theme.Text, true, 36, 0, nameW - 44, rowH, TextAlign.Left);
            for (int l = 0; l < 3; l++)
            {
                var level = GameDifficultyNames.All[l];
                float x = nameW + l * colW;
                var a = accuracy.FirstOrDefault(v => v.Game == Games[g].ToString() && v.Level == level);
                var cell = Ui.Node(row, level.DisplayName());
                cell.RectTransform.TopLeft(x, 0, colW, rowH);
                // The dash means no reviews at this level, which keeps it distinct from a level
                // where everything was wrong: that one shows a bar and "0%".
                if (a.Reviews == 0)
                {
                    Label(cell, "Value", "–", Theme.Tiny, Theme.TextMuted, false, 0, 0, colW - 16, rowH, TextAlign.Left);
                    continue;
                }
                var track = Ui.Node(cell, "Track");
                track.RectTransform.TopLeft(0, (rowH - barH) / 2, barW, barH);
                Ui.Image(track, Theme.Track, ImageShape.RoundedRect, -1);
                var fill = Ui.Node(track, "Fill");
                // The fill is never narrower than it is high, so its rounded ends keep their
                // shape; very low rates therefore all look alike and the percentage beside the bar
                // tells them apart.
                float w = MathF.Max(barH, barW * (float)a.Rate);
                fill.RectTransform.TopLeft(0, 0, w, barH);
                Ui.Image(fill, color, ImageShape.RoundedRect, -1);
                Label(cell, "Value", Percent(a.Rate), Theme.Tiny, Theme.Text, true, barW + 10, 0, colW - barW - 18, rowH, TextAlign.Left);
            }
        }
    }

    private void ShowMissed(IReadOnlyList<MissedItem> missed)
    {
        // Cleared before the null check, so that no names from an earlier refresh remain when the
        // rows cannot be drawn.
        _missedNames.Clear();
        if (missedRows == null) return;
        Clear(missedRows);
        // Keeps the order the store delivers and does no sorting here. Five rows fit the card: 90
        // + 5 × 48 + 4 × 6 = 354 of its 376 height.
        var shown = missed.Where(m => m.Misses > 0).Take(5).ToList();
        missedEmpty?.gameObject.SetActive(shown.Count == 0);
        // Kept for the life of the page because EntryNames remembers each loader it made, even one
        // that failed, so reopening the page does not load the word lists again.
        _names ??= new EntryNames(gameObject);
        const float top = 90, rowH = 48, gap = 6, countW = 160;
        float colW = Inner;
        for (int i = 0; i < shown.Count; i++)
        {
            var m = shown[i];
            // An item whose name cannot be found still gets a row, with its one-based number:
            // entry 6 reads "entry 7".
            string name = _names.Name(m.Game, m.Level, m.Entry);
            _missedNames.Add(name);
            int game = GameIndex(m.Game);
            var row = Ui.Panel(missedRows, "Missed" + (i + 1), Theme.CardSecondary, Theme.ChipRadius, shadow: false);
            row.raycastTarget = false;
            row.rectTransform.TopLeft(Theme.Padding, top + i * (rowH + gap), colW, rowH);
            var dot = Ui.Node(row.gameObject, "Dot");
            dot.RectTransform.TopLeft(18, (rowH - 22) / 2, 22, 22);
            // An unknown game is drawn with a neutral dot here, whereas the chart leaves it out.
            Ui.Image(dot, game >= 0 ? Theme.GameColor((int)Games[game]) : Theme.TextMuted, ImageShape.Circle);
            // What remains after the dot's 52 on the left, the count column and 16 on the right,
            // so a long sentence does not run into the count.
            float wordW = colW - 52 - countW - 16;
            // The size and weight given to Fit must match those of the label, as the text is
            // fitted for them. Only the label gets the fitted text; the names list holds the full
            // one.
            Label(row.gameObject, "Word", LessonSummaryView.Fit(name, 34, true, wordW), 34, Theme.Text, true, 52, 0, wordW, rowH, TextAlign.Left);
            Label(row.gameObject, "Misses", "missed ×" + m.Misses.ToString(CultureInfo.InvariantCulture), Theme.Tiny, Theme.Wrong.Darker(0.25f), true,
                colW - countW - 16, 0, countW, rowH, TextAlign.Right);
        }
    }

    // ---- helpers

    internal static int GameIndex(string game) => Array.FindIndex(Games, g => g.ToString() == game);

    /// <summary>A round top for the chart's scale, with a whole middle: 4, then 10, 20, 50 and their powers of ten.</summary>
    internal static int NiceMax(int max)
    {
        // Also covers zero, so an empty window still has a scale and the bar heights are never
        // divided by zero.
        if (max <= 4) return 4;
        // Has no end condition and leaves through the return: 51 fails at 10, 20 and 50, then the
        // next scale offers 100.
        for (int scale = 1; ; scale *= 10)
        {
            foreach (int step in new[] { 10, 20, 50 })
                if (max <= step * scale) return step * scale;
        }
    }

    /// <summary>
    /// Only 1 is singular, so zero gives "0 items"; it suits only words whose plural just adds an
    /// s.
    /// </summary>
    private static string Plural(int n, string what) => n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    /// <summary>
    /// Math.Round takes exact halves to the even number, so a rate of 0.125 shows as 12%.
    /// </summary>
    private static string Percent(double rate) => Math.Round(rate * 100).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The invariant culture gives English month names whatever the system language, in line with
    /// the page's English texts.
    /// </summary>
    private static string DayName(int dayNumber) => DateOnly.FromDayNumber(dayNumber).ToString("d MMM", CultureInfo.InvariantCulture);

    private static void Clear(SceneObject o)
    {
        // Runs from the last child to the first, so that removing one does not shift the indexes
        // still to be visited. Destroying at once keeps old nodes from standing among the new ones
        // added right afterwards.
        for (int i = o.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(o.GetChild(i));
    }
}
