/*
 * Lays out the puzzle, finished-lesson and failed-lesson result screens in code and returns the
 * setter component of each, with its label and star fields linked. Each builder takes a hidden
 * root, dim and card from Frame, fills the card through the small helpers, and attaches an
 * Animator whose clip starts from RiseClip. Later the setter writes the texts, and the clip's
 * events call back into the setter and the sound components. Clips find objects by path, such as
 * Card/Medal, so renaming an object means changing its path too.
 */
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the three result screens of a game scene: a white card rising over a dim backdrop.</summary>
public static class ResultScreens
{
    private const float CardWidth = RectTransform.CanvasWidth - 2 * Theme.Margin;
    /// <summary>
    /// Width between the card's left and right padding; Text uses it as the default label width and
    /// InfoPanel as the panel width.
    /// </summary>
    private const float Inner = CardWidth - 2 * Theme.Padding;
    /// <summary>
    /// How far below its resting place the card starts, in canvas units.
    /// </summary>
    private const float Rise = 420;
    private const float RiseTime = 0.3f;

    /// <summary>Looks a word or sentence up in the online dictionary: the text as read, escaped into the address.</summary>
    public static void LookUp(string shown)
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        // a filled gap's markup is no part of the look-up
        var text = string.Join(' ', RichText.Strip(shown).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Trimming the base address leaves exactly one slash before "definition", whether or not
        // the setting ends in one. Escaping turns "ice cream" into "ice%20cream".
        Services.AppServices.OpenWebAddress(MG_GameManager.AppSettings.DictionaryBaseUrl.TrimEnd('/') + "/definition/" + Uri.EscapeDataString(text), "dictionary");
    }

    /// <summary>Shows a screen; one already shown starts its animation over.</summary>
    internal static void ShowScreen(SceneObject screen)
    {
        // Read before SetActive, after which a first showing would look like a repeated one; only
        // a screen already up needs its animator rebound.
        bool wasShown = screen.ActiveInHierarchy;
        screen.SetActive(true);
        if (wasShown) screen.GetComponent<Animator>()?.Rebind();
    }

    /// <summary>
    /// Builds the puzzle result screen, hidden and with empty value labels until
    /// InitializeGameScreen fills and shows it. The blocks run down the card at fixed heights:
    /// title from 50, stars from 180, word from 380, look-up button from 700, info panel from 840,
    /// with the Continue button measured from the bottom edge.
    /// </summary>
    public static GameVictorySetter BuildGameVictory(SceneObject parent, Color accent, ResultActions a)
    {
        const float h = 1380;
        var (screen, card) = Frame(parent, "GameVictory", h);
        var setter = screen.AddComponent<GameVictorySetter>();

        setter.headline = Text(card, "Title", GameVictorySetter.WinHeadline, Theme.ScreenTitle, Theme.Text, true, 50, 110);
        setter.stars = StarRow(card, 180, 3, 170, 210);

        setter.word = Text(card, "word", "", Theme.Display, Theme.Text, true, 380, 300);
        // The label may hold a single word or a whole sentence, so it wraps and may shrink as far
        // as Theme.Tiny.
        setter.word.wrap = true;
        setter.word.minFontSize = Theme.Tiny;

        // The handler is the setter's method, not a fixed text, so a press looks up whichever word
        // was set last.
        var look = Ui.Button(card, "LookUpButton", "Look it up", accent, setter.OpenWRLINK, Theme.Caption, secondary: true);
        look.rectTransform.TopLeft((CardWidth - 440) / 2, 700, 440, 100);
        // Relies on Ui.Button naming its text child "Label"; under another name this would throw
        // while the screen is built.
        var lookLabel = look.gameObject.Find("Label")!.GetComponent<TextLabel>()!;
        // The left inset of 150 keeps the text clear of the icon, which spans 86 to 138.
        lookLabel.rectTransform.Fill(150, 0, 16, 0);
        lookLabel.alignment = TextAlign.Left;
        var icon = new SceneObject("Icon", look.gameObject);
        icon.RectTransform.TopLeft(86, 24, 52, 52);
        Icons.Add(icon, Icons.Kind.Magnifier, accent);

        var info = InfoPanel(card, 840, 320);
        setter.levelName = InfoColumn(info, "Level", "levelName", 0, 3);
        setter.lessonNumber = InfoColumn(info, "Lesson", "lessonNumber", 1, 3);
        setter.lessonProgress = InfoColumn(info, "Puzzle", "lessonProgress", 2, 3);
        var divider = new SceneObject("Divider", info);
        // Sits between the three columns, whose values end at 142, and the time caption, which
        // starts at 188.
        divider.RectTransform.TopLeft(Theme.Padding, 166, Inner - 2 * Theme.Padding, 2);
        Ui.Image(divider, Theme.Track);
        // The panel is already Inner wide, so x is 0 here; the default x would push the centred
        // text to the right by the padding.
        Text(info, "TimeCaption", "Time", Theme.Small, Theme.TextMuted, false, 188, 44, 0, Inner);
        setter.secondsSpent = Text(info, "secondsSpent", "", Theme.Body, Theme.Text, true, 236, 64, 0, Inner);

        var cont = Ui.Button(card, "ContinueButton", "Continue", accent, a.Continue);
        cont.rectTransform.TopLeft(Theme.Padding, h - Theme.Padding - Theme.ButtonHeight, Inner, Theme.ButtonHeight);
        cont.firstFocus = true;

        // A thin strip along the card's top edge from which the pieces fly. The setter switches it
        // on for a win and off for a loss before showing the screen, and the delay lets the card
        // nearly finish its 0.3 s rise first.
        var particles = new SceneObject("particulas", card);
        particles.RectTransform.TopLeft(0, 0, CardWidth, 10);
        particles.AddComponent<ConfettiBurst>().delay = 0.25f;
        setter.particulas = particles;

        // There is one OpenStar event for each of the three slots, so a change to the slot count
        // needs a matching change here. The length of 1.3 s is just enough for the last pop, which
        // starts at 1.05 and takes 0.25.
        var show = RiseClip(h, 1.3f)
            .Event(0.45f, setter.OpenStar)
            .Event(0.65f, setter.OpenStar)
            .Event(0.85f, setter.OpenStar)
            .Event(1.0f, setter.ButtonVictoryOrDefeatSound);
        PopAt(show, "Card/LookUpButton", 1.0f);
        PopAt(show, "Card/ContinueButton", 1.05f);
        screen.AddComponent<Animator>().AddState(show, true);
        return setter;
    }

    /// <summary>The lesson cards take the screen's height, inside the outer margin.</summary>
    private const float LessonCardHeight = RectTransform.CanvasHeight - 2 * Theme.Margin;

    /// <summary>
    /// Builds the finished-lesson screen, hidden. The setter's InitializeFinalScreen and
    /// ShowSummary only fill it; SetFinalScrollbar shows it and runs the bar, after which the
    /// buttons appear.
    /// </summary>
    public static LessonVictorySetter BuildLessonVictory(SceneObject parent, Color accent, ResultActions a)
    {
        // a compact head (medal, game, "Lesson [n] complete!", level), the lesson's figures, the level's bar, the
        // items, then the next lesson and the buttons at the bottom
        const float h = LessonCardHeight, headX = 220, statsY = 276, statsH = 140, infoY = statsY + statsH + 24, infoH = 132;
        // The button block is placed upward from the card's bottom: two button rows with 44 units
        // between them.
        const float rowGap = 44, pageH = 2 * Theme.ButtonHeight + rowGap, pageY = h - Theme.Padding - pageH;
        // The next-lesson line sits above the buttons and the item list takes what is left. From
        // the top, infoY is 276 + 140 + 24 = 440 and listY is 440 + 132 + 28 = 600, so a taller
        // block above makes the list shorter.
        const float nextY = pageY - 24 - 64, listY = infoY + infoH + 28, listH = nextY - 20 - listY;
        var (screen, card) = Frame(parent, "LessonVictory", h);
        var setter = screen.AddComponent<LessonVictorySetter>();
        var cues = screen.AddComponent<LessonVictoryAnimFunctions>();

        const float medalScale = 0.6f;
        var medal = Medal(card, accent, 0);
        // the scaled medal's drawing sits in the head's left corner
        medal.RectTransform.TopLeft(118 - 130, 114 - 140, 260, 280);
        // At 0.6 the 260 wide medal measures 156, so around its centre at x 118 it spans 40 to
        // 196, left of the text at 220. The clip's last scale key uses the same constant; a
        // different value there would leave the medal at another size.
        medal.RectTransform.LocalScale = new Vector2(medalScale, medalScale);
        const float headW = CardWidth - Theme.Padding - headX;
        setter.gameName = Text(card, "gameName", "", Theme.Body, Theme.Deep(accent), true, 36, 60, headX, headW, TextAlign.Left);

        // "Lesson [n] complete!": the number sits alone in a badge
        const float rowY = 98, badgeSize = 96, beside = 18;
        // The caption's real width decides where the badge goes; without a running runtime an
        // approximate measure stands in for the backend's fonts.
        var metrics = Runtime.Current?.Backend.Fonts ?? new ApproximateFontMetrics();
        // Rounded up with 4 units to spare, so that the text fits its unwrapped box. A measured
        // 210.3 gives 215, which puts the badge at 220 + 215 + 18 = 453 and "complete!" at 453 +
        // 96 + 18 = 567.
        float lessonW = MathF.Ceiling(metrics.MeasureWidth("Lesson", Theme.CardTitle, Font.BoldFace)) + 4;
        Text(card, "LessonCaption", "Lesson", Theme.CardTitle, Theme.Text, true, rowY + 2, badgeSize, headX, lessonW, TextAlign.Left).wrap = false;
        float badgeX = headX + lessonW + beside;
        var badge = new SceneObject("LessonBadge", card);
        badge.RectTransform.TopLeft(badgeX, rowY, badgeSize, badgeSize);
        Ui.Image(badge, Theme.Deep(accent), ImageShape.Circle);
        // Ten units are kept free on each side of the circle, leaving 76 for the number, which may
        // shrink when it has many digits.
        setter.lessonNumber1 = Text(badge, "lessonNumber1", "", Theme.ButtonLabel, Theme.TextOnDark, true, 0, badgeSize, 10, badgeSize - 20);
        setter.lessonNumber1.wrap = false;
        setter.lessonNumber1.minFontSize = Theme.Tiny;
        float afterX = badgeX + badgeSize + beside;
        // Takes the width left up to the card's padding, so a wider "Lesson" caption leaves less
        // room here and the text may shrink to Theme.Caption.
        var complete = Text(card, "CompleteCaption", "complete!", Theme.CardTitle, Theme.Text, true, rowY + 2, badgeSize, afterX, CardWidth - Theme.Padding - afterX, TextAlign.Left);
        complete.wrap = false;
        complete.minFontSize = Theme.Caption;

        setter.levelName = Text(card, "levelName", "", Theme.Body, Theme.TextMuted, false, 204, 56, headX, headW, TextAlign.Left);
        setter.levelName.wrap = false;
        setter.levelName.minFontSize = Theme.Tiny;

        // the lesson's stars, time and right answers
        var stats = InfoPanel(card, statsY, statsH);
        // InfoPanel names each panel "Info"; the new name tells this one from the progress panel
        // on the same card.
        stats.Name = "Stats";
        // Three equal columns; each label keeps 12 units free on both sides, hence the width of
        // col - 24.
        float col = Inner / 3;
        Text(stats, "StarsCaption", "Stars", Theme.Small, Theme.TextMuted, false, 22, 44, 12, col - 24);
        var starRow = new SceneObject("Stars", stats);
        starRow.RectTransform.TopLeft(0, 72, col, 56);
        for (int i = 0; i < 3; i++)
        {
            // Gives -66, 0 and 66, which leaves 10 units between stars 56 wide.
            float dx = (i - 1) * 66;
            var empty = Ui.Star(starRow, "EmptyStar" + (i + 1), empty: true);
            empty.outlineWidth = 4;
            empty.rectTransform.At(0.5f, 0.5f, dx, 0, 56, 56);
            var star = Ui.Star(starRow, "Star" + (i + 1));
            star.outlineWidth = 4;
            star.rectTransform.At(0.5f, 0.5f, dx, 0, 56, 56);
            star.gameObject.SetActive(false);
            // Added from left to right, because ShowSummary lights the first slots of the list, as
            // many as the lesson has stars.
            setter.lessonStars.Add(star.gameObject);
        }
        Text(stats, "TimeCaption", "Time", Theme.Small, Theme.TextMuted, false, 22, 44, col + 12, col - 24);
        setter.lessonTime = Text(stats, "lessonTime", "", Theme.Body, Theme.Text, true, 68, 64, col + 12, col - 24);
        setter.lessonTime.wrap = false;
        setter.lessonTime.minFontSize = Theme.Tiny;
        Text(stats, "RightCaption", "Right", Theme.Small, Theme.TextMuted, false, 22, 44, 2 * col + 12, col - 24);
        setter.rightCount = Text(stats, "rightCount", "", Theme.Body, Theme.Text, true, 68, 64, 2 * col + 12, col - 24);
        setter.rightCount.wrap = false;
        setter.rightCount.minFontSize = Theme.Tiny;

        var progress = InfoPanel(card, infoY, infoH);
        Text(progress, "ProgressCaption", "Level progress", Theme.Small, Theme.TextMuted, false, 24, 48, Theme.Padding, 420, TextAlign.Left);
        // Despite its name this shows counts, such as "12 / 40", written by the setter together
        // with the bar's size. The box ends at the panel's right padding.
        setter.percentage = Text(progress, "percentage", "", Theme.Body, Theme.Text, true, 16, 64, Inner - Theme.Padding - 420, 420, TextAlign.Right);
        setter.percentage.wrap = false;
        setter.percentage.minFontSize = Theme.Tiny;
        setter.unlockedScroll = Ui.ProgressBar(progress, "unlockedScroll", accent, Theme.Track.Darker(0.04f));
        setter.unlockedScroll.rectTransform.TopLeft(Theme.Padding, 86, Inner - 2 * Theme.Padding, Theme.BarHeight);

        setter.summary = LessonSummaryView.Build(card, Theme.Padding, listY, Inner, listH, accent);

        // Right-aligned to end at 650, with the number starting at 664, so caption and number read
        // as one phrase.
        setter.nextCaption = Text(card, "NextCaption", "Up next: Lesson", Theme.Body, Theme.TextMuted, false, nextY, 64, Theme.Padding, 650 - Theme.Padding, TextAlign.Right);
        setter.nextLessonNumber2 = Text(card, "nextLessonNumber2", "", Theme.Body, Theme.Deep(accent), true, nextY, 64, 664, CardWidth - 664 - Theme.Padding, TextAlign.Left);
        setter.nextLessonNumber2.wrap = false;
        setter.nextLessonNumber2.minFontSize = Theme.Tiny;
        // Shares the row with the caption and number above; SetFinalScrollbar shows either this or
        // those two, depending on whether the level's entries are all played.
        setter.levelComplete = Text(card, "LevelComplete", LessonVictorySetter.LevelCompleteText, Theme.Body, Theme.Deep(accent), true, nextY, 64);
        setter.levelComplete.gameObject.SetActive(false);

        var page2 = new SceneObject("pantalla2", card);
        // Groups the three buttons so that the setter can hide them while the bar climbs and bring
        // them in together afterwards.
        page2.RectTransform.TopLeft(Theme.Padding, pageY, Inner, pageH);
        var next = Ui.Button(page2, "NextLessonButton", "Next lesson", accent, a.NextLesson);
        next.rectTransform.TopLeft(0, 0, Inner, Theme.ButtonHeight);
        next.firstFocus = true;
        float half = (Inner - Theme.Gap) / 2;
        var levels = Ui.Button(page2, "LevelsButton", "Levels", accent, a.LevelPicker, secondary: true);
        levels.rectTransform.TopLeft(0, Theme.ButtonHeight + rowGap, half, Theme.ButtonHeight);
        var menu = Ui.Button(page2, "MainMenuButton", "Main menu", accent, a.MainMenu, secondary: true);
        menu.rectTransform.TopLeft(half + Theme.Gap, Theme.ButtonHeight + rowGap, half, Theme.ButtonHeight);
        var pageSounds = page2.AddComponent<AnimationSounds>();
        // The page has its own pop-in clip with its sound at time 0, so both follow the moment the
        // setter activates the page, not the screen's clip.
        Ui.Animate(page2, Ui.PopIn("Show", 0.3f).Event(0, pageSounds._PopUpNextLevel));
        page2.SetActive(false);
        setter.pantalla2 = page2;

        var confetti = new SceneObject("Confetti", card);
        confetti.RectTransform.TopLeft(0, 0, CardWidth, 10);
        // Keeps the default delay of zero, since the screen's clip sets the moment by activating
        // the object at 0.6 s.
        confetti.AddComponent<ConfettiBurst>().count = 48;
        confetti.SetActive(false);

        // The medal is held at scale 0 until 0.4 s, then grows to its resting scale by 0.7 s. The
        // clip lasts as long as the first wait of the setter's bar routine, so the bar starts to
        // climb as the entrance ends.
        var show = RiseClip(h, 1.0f)
            .Event(0, cues._SonidoVictoria)
            .Key("Card/Medal", AnimProperty.Scale, new Keyframe(0, 0), new Keyframe(0.4f, 0), new Keyframe(0.7f, medalScale, Ease.OutBack))
            .Event(0.4f, cues._SonidoMedalla)
            .Key("Card/Confetti", AnimProperty.Active, new Keyframe(0, 0), new Keyframe(0.6f, 1, Ease.Step))
            .Event(0.6f, cues._SonidoCelebracion);
        screen.AddComponent<Animator>().AddState(show, true);
        return setter;
    }

    /// <summary>
    /// Builds the failed-lesson screen, hidden. The methods of LessonDefeatSetter fill it but do
    /// not show it, so the caller has to do that once the texts are set.
    /// </summary>
    public static LessonDefeatSetter BuildLessonDefeat(SceneObject parent, Color accent, ResultActions a)
    {
        // The button and the hint above it are placed upward from the card's bottom; the list
        // fills the space between the hint and the info panel.
        const float h = LessonCardHeight, contY = h - Theme.Padding - Theme.ButtonHeight, hintY = contY - 20 - 64;
        const float infoY = 596, listY = infoY + 150 + 28, listH = hintY - 20 - listY;
        var (screen, card) = Frame(parent, "LessonDefeat", h);
        var setter = screen.AddComponent<LessonDefeatSetter>();
        var sounds = screen.AddComponent<AnimationSounds>();

        Text(card, "Title", "Let's review", Theme.ScreenTitle, Theme.Text, true, 36, 104);
        // Two slots, because the setter grants two stars at most: 4 mistakes in 10 puzzles give
        // 0.6, which reaches the upper limit of 0.5.
        setter.stars = StarRow(card, 150, 2, 110, 150);
        setter.MistakesText = Text(card, "MistakesText", "", Theme.CardTitle, Theme.Text, true, 282, 72);

        float half = (Inner - Theme.Gap) / 2;
        setter.aciertos = CountChip(card, "Right", "aciertos", Theme.Right, Theme.Padding, 372, half);
        setter.fallos = CountChip(card, "Wrong", "fallos", Theme.Wrong, Theme.Padding + half + Theme.Gap, 372, half);

        var info = InfoPanel(card, infoY, 150);
        setter.levelName = InfoColumn(info, "Level", "levelName", 0, 3);
        setter.lessonNumber = InfoColumn(info, "Lesson", "lessonNumber", 1, 3);
        setter.lessonTime = InfoColumn(info, "Time", "lessonTime", 2, 3);

        setter.summary = LessonSummaryView.Build(card, Theme.Padding, listY, Inner, listH, accent);

        Text(card, "Hint", "Try your mistakes once more", Theme.Body, Theme.TextMuted, false, hintY, 64);
        var cont = Ui.Button(card, "ContinueButton", "Continue", accent, a.Continue);
        cont.rectTransform.TopLeft(Theme.Padding, contY, Inner, Theme.ButtonHeight);
        cont.firstFocus = true;

        // The event at time 0 hides the gold stars, which this screen's setter does not do itself;
        // the two OpenStar events then match the two slots.
        var show = RiseClip(h, 1.2f)
            .Event(0, () => { foreach (var s in setter.stars) s.SetActive(false); })
            .Event(0.5f, setter.OpenStar)
            .Event(0.7f, setter.OpenStar)
            .Event(0.9f, sounds._PopUpNextRetry);
        // Same time as the retry sound above, so the button and its sound arrive together.
        PopAt(show, "Card/ContinueButton", 0.9f);
        screen.AddComponent<Animator>().AddState(show, true);
        return setter;
    }

    // ---- pieces

    /// <summary>The full-screen object (hidden), its input-blocking dim and the white card at the bottom.</summary>
    private static (SceneObject Screen, SceneObject Card) Frame(SceneObject parent, string name, float cardHeight)
    {
        var modal = Ui.ModalDialog(parent, name, CardWidth, cardHeight);
        modal.Root.AddComponent<CanvasGroup>();
        // The dim and the card each need a group of their own, because RiseClip fades them
        // separately.
        modal.Dim.AddComponent<CanvasGroup>();
        // the card rests at the bottom, where it rises to
        modal.Card.RectTransform.At(0.5f, 1f, 0, RestY(cardHeight), CardWidth, cardHeight);
        modal.Card.AddComponent<CanvasGroup>();
        // Hidden before the builders add their content, so a ConfettiBurst placed inside does not
        // go off during building.
        modal.Root.SetActive(false);
        return (modal.Root, modal.Card);
    }

    /// <summary>
    /// Offset of the card's centre from the screen's bottom edge, negative because y points down. A
    /// card 1380 high has its centre 690 plus the margin above the edge, which leaves just the
    /// margin below it.
    /// </summary>
    private static float RestY(float cardHeight) => -(Theme.Margin + cardHeight / 2);

    /// <summary>The dim fades in and the card rises from below with a slight overshoot.</summary>
    private static AnimationClip RiseClip(float cardHeight, float length)
    {
        // The same formula as in Frame, so the rise ends exactly where the card was laid out.
        float rest = RestY(cardHeight);
        return new AnimationClip("Show", length)
            .Key("Dim", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.2f, 1))
            .Key("Card", AnimProperty.PosY, new Keyframe(0, rest + Rise), new Keyframe(RiseTime, rest, Ease.OutBack))
            .Key("Card", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.15f, 1));
    }

    /// <summary>Keeps an object hidden, then pops it in at the given time.</summary>
    private static void PopAt(AnimationClip clip, string path, float time) =>
        clip.Key(path, AnimProperty.Active, new Keyframe(0, 0), new Keyframe(time, 1, Ease.Step))
            .Key(path, AnimProperty.Scale, new Keyframe(0, 0.3f), new Keyframe(time, 0.3f), new Keyframe(time + 0.25f, 1, Ease.OutBack));

    /// <summary>A label with its box at (x, y) of the parent; full inner width of the card by default.</summary>
    private static TextLabel Text(SceneObject parent, string name, string text, float size, Color color, bool bold,
        float y, float height, float x = Theme.Padding, float width = Inner, TextAlign align = TextAlign.Center)
    {
        // In this method's parameters y and height come before x and width, since most callers
        // keep the default x and width; TopLeft takes x first.
        var t = Ui.Label(parent, name, text, size, color, bold, align);
        t.rectTransform.TopLeft(x, y, width, height);
        return t;
    }

    /// <summary>Star slots in a row: a pale empty star behind each gold star image; returns the gold ones (hidden).</summary>
    private static List<SceneObject> StarRow(SceneObject card, float y, int count, float size, float spacing)
    {
        var row = new SceneObject("Stars", card);
        row.RectTransform.TopLeft(0, y, CardWidth, size + 10);
        var stars = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // Centres the row for odd and even counts: three stars 210 apart sit at -210, 0 and
            // 210, two stars 150 apart at -75 and 75. Dividing by 2 as an integer would shift an
            // even row to the right.
            float dx = (i - (count - 1) / 2f) * spacing;
            var slot = Ui.Star(row, "EmptyStar" + (i + 1), empty: true);
            slot.color = Theme.CardSecondary;
            slot.outlineColor = Theme.StarEmpty;
            slot.rectTransform.At(0.5f, 0.5f, dx, 0, size, size);
            var star = Ui.Star(row, "Star" + (i + 1));
            star.rectTransform.At(0.5f, 0.5f, dx, 0, size, size);
            // Each gold star carries its own pop clip, separate from the screen's, so it can
            // animate when it is revealed.
            star.gameObject.AddComponent<Animator>().AddState(StarReveal.PopClip(), true);
            star.gameObject.SetActive(false);
            // List order is left to right, the order in which the stars are revealed.
            stars.Add(star.gameObject);
        }
        return stars;
    }

    /// <summary>
    /// Returns the panel's object as parent for labels, whose positions then count from the panel's
    /// corner and not the card's.
    /// </summary>
    private static SceneObject InfoPanel(SceneObject card, float y, float height)
    {
        var panel = Ui.Panel(card, "Info", Theme.CardSecondary, Theme.ChipRadius, shadow: false);
        panel.raycastTarget = false;
        panel.rectTransform.TopLeft(Theme.Padding, y, Inner, height);
        return panel.gameObject;
    }

    /// <summary>A caption over a value, in column <paramref name="index"/> of <paramref name="columns"/>.</summary>
    private static TextLabel InfoColumn(SceneObject panel, string caption, string valueName, int index, int columns)
    {
        // With three columns, index 1 starts its labels at a third of Inner plus 12 and makes them
        // a third less 24 wide.
        float w = Inner / columns;
        Text(panel, caption + "Caption", caption, Theme.Small, Theme.TextMuted, false, 30, 44, index * w + 12, w - 24);
        var value = Text(panel, valueName, "", Theme.Body, Theme.Text, true, 78, 64, index * w + 12, w - 24);
        value.wrap = false;
        value.minFontSize = Theme.Tiny;
        return value;
    }

    /// <summary>A tinted chip with a big count over its caption.</summary>
    private static TextLabel CountChip(SceneObject card, string caption, string valueName, Color color, float x, float y, float w)
    {
        // The faint tint of the colour lies behind text in its deep shade, so one colour argument
        // sets the whole chip.
        var chip = Ui.Panel(card, caption + "Chip", color.WithAlpha(0.12f), Theme.ChipRadius, shadow: false);
        chip.raycastTarget = false;
        chip.rectTransform.TopLeft(x, y, w, 200);
        var value = Text(chip.gameObject, valueName, "", Theme.ScreenTitle, Theme.Deep(color), true, 20, 104, 0, w);
        value.wrap = false;
        Text(chip.gameObject, caption + "Caption", caption, Theme.Small, Theme.Deep(color), true, 128, 50, 0, w);
        return value;
    }

    /// <summary>A gold medal on two ribbons in the game colour.</summary>
    private static SceneObject Medal(SceneObject card, Color accent, float y)
    {
        var medal = new SceneObject("Medal", card);
        // Centred on the card by default; BuildLessonVictory moves it to the corner straight away.
        medal.RectTransform.TopLeft((CardWidth - 260) / 2, y, 260, 280);
        // Runs for -1 and 1 only, which mirrors position and tilt: offsets of -40 and 40,
        // rotations of -18 and 18.
        for (int side = -1; side <= 1; side += 2)
        {
            var ribbon = new SceneObject(side < 0 ? "RibbonLeft" : "RibbonRight", medal);
            ribbon.RectTransform.At(0.5f, 0.5f, side * 40, 58, 66, 120);
            ribbon.RectTransform.LocalRotation = side * 18;
            Ui.Image(ribbon, side < 0 ? accent : accent.Darker(0.18f), ImageShape.RoundedRect, 12);
        }
        // Made after the ribbons so that it covers their upper ends. It reaches down to 75 below
        // the medal's centre, while the ribbons, before tilting, reach 118.
        var disc = new SceneObject("Disc", medal);
        disc.RectTransform.At(0.5f, 0.5f, 0, -30, 210, 210);
        var d = Ui.Image(disc, Theme.Star, ImageShape.Circle, shadow: true);
        d.outlineColor = Theme.StarOutline;
        d.outlineWidth = 10;
        var inner = new SceneObject("Inner", medal);
        inner.RectTransform.At(0.5f, 0.5f, 0, -30, 150, 150);
        // A paler disc 150 wide inside the 210 one, which leaves a rim 30 units wide.
        Ui.Image(inner, Color.Hex("#FFE08A"), ImageShape.Circle);
        var star = Ui.Star(medal, "MedalStar");
        star.rectTransform.At(0.5f, 0.5f, 0, -32, 112, 112);
        return medal;
    }
}
