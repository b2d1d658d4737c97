/*
 * Builds the object tree of one game's scene in code and hands the manager the references it works
 * with. Build looks up the game, creates its manager, then adds the level picker, the puzzle
 * screen, the result cards, the modals and the fade to one canvas. The private builders bind their
 * buttons to methods of the manager, so it has to exist before them. What differs between games
 * comes from the game's descriptor, its GameSceneParts and the manager. Positions are fixed
 * numbers for a layout 1080 units wide.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the scene of each game: level picker, puzzle, result screens, leave dialog and fade.</summary>
public static class GameScenes
{
    /// <summary>What each game adds to the shared scene: its manager, its board and its fade's events.</summary>
    public static GameSceneParts PartsOf(MG_GameManager.SceneState game) => Games.Of(game).CreateParts();

    /// <summary>
    /// Needs a running Runtime, whose focus colours it sets to match the game's accent. One
    /// GameSceneParts instance serves the whole build: it makes the manager, then the board, then
    /// the fade's events.
    /// </summary>
    public static void Build(MG_GameManager.SceneState state)
    {
        var game = Games.Of(state);
        var accent = game.Accent;
        var parts = game.CreateParts();
        // The manager comes first because the buttons below bind to its methods and the pause card
        // reads its text while being built.
        var manager = parts.CreateManager(new SceneObject("GameManager"));
        manager.accent = accent;

        var canvas = Ui.Fill(null, "Canvas");
        canvas.AddComponent<SafeAreaResizer>();
        Runtime.Current!.Focus.RingColor = Theme.DarkShade(accent);
        Runtime.Current.Focus.BackdropColor = Theme.BackgroundTop;
        Ui.Background(canvas);
        BuildMenu(canvas, game, manager, accent);
        BuildGame(canvas, parts, manager, accent);

        // The three result cards share this one set of callbacks, so a change here reaches all of
        // them.
        var actions = new ResultActions(
            Continue: manager.PressNextLevelButton,
            NextLesson: manager.StartNextLesson,
            LevelPicker: manager.LoadLevelPicker,
            MainMenu: manager.ReturnToMain);
        // The manager keeps both the card's component and its object.
        manager._gsv = ResultScreens.BuildGameVictory(canvas, accent, actions);
        manager.GameVictory = manager._gsv.gameObject;
        manager._lsv = ResultScreens.BuildLessonVictory(canvas, accent, actions);
        manager.LessonVictory = manager._lsv.gameObject;
        manager._lsd = ResultScreens.BuildLessonDefeat(canvas, accent, actions);
        manager.LessonDefeat = manager._lsd.gameObject;
        manager.LeaveLesson = BuildLeaveDialog(canvas, manager, accent);
        manager.PauseCard = BuildPauseCard(canvas, manager, accent);
        manager.EmptyLesson = BuildEmptyLessonNotice(canvas, manager, accent);
        manager.FadeInOut = BuildFade(canvas, parts);
    }

    /// <summary>
    /// Builds the level picker with one card for each of the three difficulties. Elements are
    /// centred by arithmetic on the 1080 width: the badge, 200 wide at 440, has its middle at 540.
    /// </summary>
    private static void BuildMenu(SceneObject canvas, GameDescriptor game, GameManagerBase manager, Color accent)
    {
        var menu = Ui.Fill(canvas, "Menu");
        menu.AddComponent<Kestrova.OnEnableDisableBanner>();
        var back = Ui.IconButton(menu, "BackButton", Icons.Kind.Back, Theme.OnDarkFill, Theme.TextOnDark, manager.ReturnToMain);
        back.rectTransform.TopLeft(Theme.Margin, 56, 112, 112);
        var title = Ui.Label(menu, "Title", game.MenuTitle, 80, Theme.TextOnDark, bold: true);
        title.rectTransform.TopLeft(180, 56, 720, 112);
        var badge = Ui.Node(menu, "Badge");
        badge.RectTransform.TopLeft(440, 220, 200, 200);
        Ui.IconBadge(badge, accent, 0.85f, 8, 44, game.Icon, Theme.TextOnDark);
        var sub = Ui.Label(menu, "Subtitle", "Choose your level", Theme.Body, Theme.TextOnDarkMuted);
        sub.rectTransform.TopLeft(0, 450, 1080, 70);

        var intro = new AnimationClip("Intro", 0.7f);
        for (int i = 0; i < 3; i++)
        {
            var d = GameDifficultyNames.All[i];
            // Cards are 360 high with a gap between them, so they start at 570, 930 + Gap and 1290
            // + 2 * Gap.
            float y = 570 + i * (360 + Theme.Gap);
            var card = Ui.Panel(menu, "Level" + d, Theme.Card);
            card.rectTransform.TopLeft(Theme.Margin, y, 984, 360);
            card.gameObject.AddComponent<CanvasGroup>();
            // The click handler needs its own copy: a for loop has one variable for all its turns,
            // so handlers capturing i would all see 3 once the loop has ended.
            int index = i;
            var levelButton = card.gameObject.AddComponent<Button>();
            levelButton.onClick += () => manager.LoadLevel(index);
            levelButton.firstFocus = i == 0;
            var name = Ui.Label(card.gameObject, "Name", d.DisplayName(), Theme.CardTitle, Theme.Text, bold: true, TextAlign.Left);
            name.rectTransform.TopLeft(Theme.Padding + 8, 44, 600, 80);
            for (int s = 0; s < 3; s++)
            {
                var dot = Ui.Node(card.gameObject, "Dot" + s);
                dot.RectTransform.TopLeft(Theme.Padding + 12 + s * 40, 140, 26, 26);
                // The card at index i gets i + 1 dots in the accent colour: one on the first card,
                // three on the last.
                Ui.Image(dot, s <= i ? accent : Theme.Track, ImageShape.Circle);
            }
            var caption = Ui.Label(card.gameObject, "LessonCaption", "Lesson", Theme.Small, Theme.TextMuted, bold: true);
            caption.rectTransform.TopLeft(744, 36, 200, 44);
            var circle = Ui.Node(card.gameObject, "LessonBadge");
            circle.RectTransform.TopLeft(784, 84, 120, 120);
            Ui.Image(circle, Theme.Deep(accent), ImageShape.Circle);
            var lesson = Ui.Label(circle, "LessonNumber", "1", Theme.CardTitle, Theme.TextOnDark, bold: true);
            lesson.rectTransform.Fill();
            lesson.wrap = false;
            lesson.minFontSize = Theme.Small;
            var bar = Ui.ProgressBar(card.gameObject, "Progress", accent);
            bar.rectTransform.TopLeft(Theme.Padding + 8, 262, 640, Theme.BarHeight);
            var total = Ui.Label(card.gameObject, "Total", "0 / 0", Theme.Small, Theme.TextMuted, bold: true, TextAlign.Right);
            total.rectTransform.TopLeft(700, 250, 244, 52);
            total.wrap = false;
            // Cards are added in the order of the difficulties, so in a list that starts empty,
            // entry i belongs to the level that LoadLevel(i) opens.
            manager.levelButtons.Add(new LevelButton { button = card.gameObject, lessonNumberText = lesson, totalProgressText = total, unlockedScrollbar = bar });
            // Each card starts 0.08 s after the one before, at 0.05, 0.13 and 0.21 s. The last one
            // settles at 0.21 + 0.35 = 0.56 s, inside the 0.7 s clip, so a longer stagger needs a
            // longer clip. Positions are of the card's centre, hence y plus half of 360.
            float t0 = 0.05f + i * 0.08f, cy = y + 180;
            // The first two keys hold the same value, which keeps the card 70 units low until its
            // turn. The path must equal the name given to the card's panel above.
            intro.Key("Level" + d, AnimProperty.PosY, new Keyframe(0, cy + 70), new Keyframe(t0, cy + 70), new Keyframe(t0 + 0.35f, cy, Ease.OutBack));
            intro.Key("Level" + d, AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(t0, 0), new Keyframe(t0 + 0.2f, 1));
        }
        Ui.Animate(menu, intro);
        menu.AddComponent<Kestrova.BannerRoom>();
        manager.Menu = menu;
    }

    /// <summary>
    /// Builds the puzzle screen around the game's own board and stores its labels, timer and layers
    /// in the manager. The screen starts inactive, while the menu is left active.
    /// </summary>
    private static void BuildGame(SceneObject canvas, GameSceneParts parts, GameManagerBase manager, Color accent)
    {
        var screen = Ui.Fill(canvas, "Game");
        // hidden while the leave dialog or the pause card holds the time
        manager.gameCover = screen.AddComponent<CanvasGroup>();
        screen.SetActive(false);
        // This button calls LoadLevelPicker, as the result cards do; LeaveToLevelPicker belongs to
        // the Leave button of the dialog.
        var back = Ui.IconButton(screen, "BackButton", Icons.Kind.Back, Theme.OnDarkFill, Theme.TextOnDark, manager.LoadLevelPicker);
        back.rectTransform.TopLeft(Theme.Margin, 56, 112, 112);
        manager.levelLabel = Ui.Label(screen, "Level", "", Theme.Body, Theme.TextOnDark, bold: true);
        manager.levelLabel.rectTransform.TopLeft(200, 56, 680, 112);
        var pill = Ui.Panel(screen, "CounterPill", Theme.OnDarkFill, -1, shadow: false);
        pill.raycastTarget = false;
        // The pill's right edge keeps the same margin as the back button's left edge, and both are
        // centred at height 112: 74 + 38 here, 56 + 56 there.
        pill.rectTransform.TopLeft(1080 - Theme.Margin - 190, 74, 190, 76);
        manager.counterLabel = Ui.Label(pill.gameObject, "Counter", "1 / 9", Theme.Caption, Theme.TextOnDark, bold: true);
        manager.counterLabel.rectTransform.Fill();
        manager.counterLabel.wrap = false;
        manager.gameTimer = Ui.ProgressBar(screen, "Timer", accent, Theme.OnDarkTrack);
        manager.gameTimer.rectTransform.TopLeft(Theme.Margin, 200, 984, Theme.BarHeight);
        manager.gameTimer.size = 1;

        parts.BuildBoard(screen, manager, accent);

        // A layer over the whole screen, added after the board. Its image is transparent but still
        // a raycast target, so while active it takes the pointer input meant for the board.
        var celebration = Ui.Fill(screen, "zonaDeCelebracion");
        Ui.Image(celebration, Color.Clear, raycast: true);
        celebration.SetActive(false);
        manager.zonaDeCelebracion = celebration;
        manager.Game = screen;
    }

    /// <summary>
    /// The dialog is built once and returned inactive; the manager holds its root to show and hide
    /// it. Keep playing and Leave go to different manager methods.
    /// </summary>
    private static SceneObject BuildLeaveDialog(SceneObject canvas, GameManagerBase manager, Color accent)
    {
        const float w = 900;
        var modal = Ui.ModalDialog(canvas, "LeaveLesson", w, 720);
        modal.Title("Leave this lesson?", w);
        modal.Body("The time is paused. If you leave now, this lesson will not be saved.", w, 170, 170);
        var stay = Ui.Button(modal.Card, "KeepPlayingButton", "Keep playing", accent, manager.ReturnToGame);
        // 80 + 740 + 80 fills the card's width of 900, so the button is centred; changing w means
        // changing these numbers too.
        stay.rectTransform.TopLeft(80, 380, 740, Theme.ButtonHeight);
        var leave = Ui.Button(modal.Card, "LeaveButton", "Leave", accent, manager.LeaveToLevelPicker, secondary: true);
        leave.rectTransform.TopLeft(80, 550, 740, 120);
        // The sound is wrapped in a callback, so the clip is looked up when the animation asks for
        // it and not while the scene is being built.
        modal.Root.AddComponent<Animator>().AddState(Ui.ModalShow(() => MG_GameManager.Play(m => m.popOpcionClip)), true);
        modal.Root.SetActive(false);
        return modal.Root;
    }

    public const string PausedTitle = "Paused";
    public const string PausedBody = "The time is paused. Press Resume, P or Escape to go on.";
    /// <summary>Hangman types P as a letter: its pause key is the Pause key.</summary>
    public const string PausedBodyTyping = "The time is paused. Press Resume, Pause or Escape to go on.";

    /// <summary>The pause card: the board hidden, the time held, one way back.</summary>
    private static SceneObject BuildPauseCard(SceneObject canvas, GameManagerBase manager, Color accent)
    {
        const float w = 900;
        var modal = Ui.ModalDialog(canvas, "Paused", w, 560);
        var pause = modal.Root;
        modal.Title(PausedTitle, w);
        // The body text comes from the manager because the key that pauses differs between games.
        modal.Body(manager.PausedBody, w, 170, 130);
        var resume = Ui.Button(modal.Card, "ResumeButton", "Resume", accent, manager.ResumePuzzle);
        resume.rectTransform.TopLeft(80, 360, 740, Theme.ButtonHeight);
        var a = pause.AddComponent<Animator>();
        // This clip is written out here and, unlike the show animation of the other two modals,
        // calls no sound. Its path "Card" has to match the name of the dialog's card object.
        a.AddState(new AnimationClip("Show", 0.25f)
            .Key("Card", AnimProperty.Scale, new Keyframe(0, 0.9f), new Keyframe(0.25f, 1f, Ease.OutBack)), true);
        pause.SetActive(false);
        return pause;
    }

    public const string EmptyLessonTitle = "Nothing to play here yet";
    /// <summary>What the notice says of a level of a game.</summary>
    public static string EmptyLessonBody(string game, string level) =>
        $"The {level} list of {game} has no entries, so there is no lesson to play. Nothing was saved.";

    /// <summary>What the notice says when none of the entries drawn for a lesson can be shown.</summary>
    public static string UnplayableLessonBody(string game, string level) =>
        $"None of the {level} lines of {game} drawn for this lesson can be shown, so there is no lesson to play. Nothing was saved.";

    /// <summary>Told over the level picker when a lesson is drawn from a list with no entries.</summary>
    private static SceneObject BuildEmptyLessonNotice(SceneObject canvas, GameManagerBase manager, Color accent)
    {
        const float w = 900;
        var modal = Ui.ModalDialog(canvas, "EmptyLesson", w, 600);
        modal.Title(EmptyLessonTitle, w).minFontSize = Theme.Body;
        // The body is created empty because its wording depends on the level and on the reason
        // there is no lesson. The smaller minimum font size gives a long text room to shrink
        // within the 200 units of height.
        modal.Body("", w, 170, 200).minFontSize = Theme.Tiny;
        var ok = Ui.Button(modal.Card, "BackToLevelsButton", "Back to levels", accent, manager.CloseEmptyLesson);
        ok.rectTransform.TopLeft(80, 410, 740, Theme.ButtonHeight);
        modal.Root.AddComponent<Animator>().AddState(Ui.ModalShow(() => MG_GameManager.Play(m => m.popOpcionClip)), true);
        modal.Root.SetActive(false);
        return modal.Root;
    }

    /// <summary>
    /// The overlay starts active and opaque, so the Intro state uncovers the scene when it opens.
    /// Both states end by making the overlay inactive, so it has to be activated again before Fade
    /// can run.
    /// </summary>
    private static SceneObject BuildFade(SceneObject canvas, GameSceneParts parts)
    {
        var fade = Ui.Fill(canvas, "FadeInOut");
        // As a raycast target over the whole canvas, the overlay also holds back pointer input
        // while a fade runs.
        Ui.Image(fade, Theme.BackgroundBottom, raycast: true);
        fade.AddComponent<CanvasGroup>();
        // The events component has to exist before the clips, which bind to its methods.
        var events = parts.AddFade(fade);
        var a = fade.AddComponent<Animator>();
        a.AddState(new AnimationClip("Intro", 0.35f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.35f, 0, Ease.Linear))
            .Event(0.35f, events.Disable), true);
        // The overlay is opaque from 0.22 to 0.32 s. ChangeLayer fires at 0.22, so the screens
        // swap while covered and have 0.1 s before the overlay starts to clear.
        a.AddState(new AnimationClip("Fade", 0.6f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.22f, 1, Ease.Linear), new Keyframe(0.32f, 1), new Keyframe(0.6f, 0, Ease.Linear))
            .Event(0.22f, events.ChangeLayer)
            .Event(0.6f, events.Disable));
        return fade;
    }
}
