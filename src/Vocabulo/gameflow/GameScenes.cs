using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the scene of each game: level picker, puzzle, result screens, leave dialog and fade.</summary>
public static class GameScenes
{
    private static readonly Icons.Kind[] GameIcons = [Icons.Kind.PencilGap, Icons.Kind.Book, Icons.Kind.Magnifier, Icons.Kind.Gallows, Icons.Kind.Bars];

    public static void Build(MG_GameManager.SceneState game)
    {
        var accent = Theme.GameColor((int)game);
        var managerObject = new SceneObject("GameManager");
        GameManagerBase manager;
        switch (game)
        {
            case MG_GameManager.SceneState.DE:
                {
                    var m = managerObject.AddComponent<DE_GameManager>();
                    m._dl = new SceneObject("Loader").AddComponent<DE_DictionaryLoader>();
                    manager = m;
                    break;
                }
            case MG_GameManager.SceneState.US:
                {
                    var m = managerObject.AddComponent<US_GameManager>();
                    m._dl = new SceneObject("Loader").AddComponent<US_DictionaryLoader>();
                    manager = m;
                    break;
                }
            case MG_GameManager.SceneState.WO:
                {
                    var m = managerObject.AddComponent<WO_GameManager>();
                    m._dl = new SceneObject("Loader").AddComponent<WO_DictionaryLoader>();
                    manager = m;
                    break;
                }
            case MG_GameManager.SceneState.HG:
                managerObject.AddComponent<DictionaryLoader>();
                managerObject.AddComponent<LoadFontFromOs>();
                manager = managerObject.AddComponent<HG_GameManager>();
                break;
            default:
                managerObject.AddComponent<DictionaryLoader>();
                managerObject.AddComponent<LoadFontFromOs>();
                manager = managerObject.AddComponent<WS_GameManager>();
                break;
        }
        if (game == MG_GameManager.SceneState.DE) managerObject.AddComponent<LoadFontFromOs>();
        manager.accent = accent;

        var canvas = Ui.Fill(null, "Canvas");
        canvas.AddComponent<SafeAreaResizer>();
        Ui.Background(canvas);
        BuildMenu(canvas, game, manager, accent);
        BuildGame(canvas, game, manager, accent);

        var actions = new ResultActions(
            Continue: () => { if (game == MG_GameManager.SceneState.US || game == MG_GameManager.SceneState.HG) manager.ContinueLesson(); else manager.PressNextLevelButton(); },
            NextLesson: manager.StartNextLesson,
            LevelPicker: manager.LoadLevelPicker,
            MainMenu: manager.ReturnToMain);
        manager._gsv = ResultScreens.BuildGameVictory(canvas, accent, actions);
        manager.GameVictory = manager._gsv.gameObject;
        manager._lsv = ResultScreens.BuildLessonVictory(canvas, accent, actions);
        manager.LessonVictory = manager._lsv.gameObject;
        manager._lsd = ResultScreens.BuildLessonDefeat(canvas, accent, actions);
        manager.LessonDefeat = manager._lsd.gameObject;
        manager.LeaveLesson = BuildLeaveDialog(canvas, manager, accent);
        manager.FadeInOut = BuildFade(canvas, game);
    }

    private static void BuildMenu(SceneObject canvas, MG_GameManager.SceneState game, GameManagerBase manager, Color accent)
    {
        var menu = Ui.Fill(canvas, "Menu");
        var back = Ui.IconButton(menu, "BackButton", Icons.Kind.Back, new Color(1, 1, 1, 0.14f), Theme.TextOnDark, manager.ReturnToMain);
        back.rectTransform.TopLeft(Theme.Margin, 56, 112, 112);
        var title = Ui.Label(menu, "Title", MG_GameManager.MenuTitle(game), 80, Theme.TextOnDark, bold: true);
        title.rectTransform.TopLeft(180, 56, 720, 112);
        var badge = Ui.Node(menu, "Badge");
        badge.RectTransform.TopLeft(440, 220, 200, 200);
        var b = Ui.Image(badge, accent, ImageShape.Circle, shadow: true);
        b.outlineColor = new Color(1, 1, 1, 0.85f);
        b.outlineWidth = 8;
        var glyph = Ui.Node(badge, "Glyph");
        glyph.RectTransform.Fill(44, 44, 44, 44);
        Icons.Add(glyph, GameIcons[(int)game], Theme.TextOnDark);
        var sub = Ui.Label(menu, "Subtitle", "Choose your level", Theme.Body, Theme.TextOnDarkMuted);
        sub.rectTransform.TopLeft(0, 450, 1080, 70);

        var intro = new AnimationClip("Intro", 0.7f);
        for (int i = 0; i < 3; i++)
        {
            var d = GameDifficultyNames.All[i];
            float y = 570 + i * (360 + Theme.Gap);
            var card = Ui.Panel(menu, "Level" + d, Theme.Card);
            card.rectTransform.TopLeft(Theme.Margin, y, 984, 360);
            card.gameObject.AddComponent<CanvasGroup>();
            int index = i;
            card.gameObject.AddComponent<Button>().onClick += () => manager.LoadLevel(index);
            var name = Ui.Label(card.gameObject, "Name", d.DisplayName(), Theme.CardTitle, Theme.Text, bold: true, TextAlign.Left);
            name.rectTransform.TopLeft(Theme.Padding + 8, 44, 600, 80);
            for (int s = 0; s < 3; s++)
            {
                var dot = Ui.Node(card.gameObject, "Dot" + s);
                dot.RectTransform.TopLeft(Theme.Padding + 12 + s * 40, 140, 26, 26);
                Ui.Image(dot, s <= i ? accent : Theme.Track, ImageShape.Circle);
            }
            var caption = Ui.Label(card.gameObject, "LessonCaption", "Lesson", Theme.Small, Theme.TextMuted, bold: true);
            caption.rectTransform.TopLeft(744, 36, 200, 44);
            var circle = Ui.Node(card.gameObject, "LessonBadge");
            circle.RectTransform.TopLeft(784, 84, 120, 120);
            Ui.Image(circle, accent, ImageShape.Circle);
            var lesson = Ui.Label(circle, "LessonNumber", "1", 60, Theme.TextOnDark, bold: true);
            lesson.rectTransform.Fill();
            lesson.wrap = false;
            lesson.minFontSize = 34;
            var bar = Ui.ProgressBar(card.gameObject, "Progress", accent);
            bar.rectTransform.TopLeft(Theme.Padding + 8, 262, 640, Theme.BarHeight);
            var total = Ui.Label(card.gameObject, "Total", "0 / 0", Theme.Small, Theme.TextMuted, bold: true, TextAlign.Right);
            total.rectTransform.TopLeft(700, 250, 244, 52);
            total.wrap = false;
            manager.levelButtons.Add(new LevelButton { button = card.gameObject, lessonNumberText = lesson, totalProgressText = total, unlockedScrollbar = bar });
            float t0 = 0.05f + i * 0.08f, cy = y + 180;
            intro.Key("Level" + d, AnimProperty.PosY, new Keyframe(0, cy + 70), new Keyframe(t0, cy + 70), new Keyframe(t0 + 0.35f, cy, Ease.OutBack));
            intro.Key("Level" + d, AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(t0, 0), new Keyframe(t0 + 0.2f, 1));
        }
        Ui.Animate(menu, intro);
        manager.Menu = menu;
    }

    private static void BuildGame(SceneObject canvas, MG_GameManager.SceneState game, GameManagerBase manager, Color accent)
    {
        var screen = Ui.Fill(canvas, "Game");
        screen.SetActive(false);
        var back = Ui.IconButton(screen, "BackButton", Icons.Kind.Back, new Color(1, 1, 1, 0.14f), Theme.TextOnDark, manager.LoadLevelPicker);
        back.rectTransform.TopLeft(Theme.Margin, 56, 112, 112);
        manager.levelLabel = Ui.Label(screen, "Level", "", Theme.Body, Theme.TextOnDark, bold: true);
        manager.levelLabel.rectTransform.TopLeft(200, 56, 680, 112);
        var pill = Ui.Panel(screen, "CounterPill", new Color(1, 1, 1, 0.14f), -1, shadow: false);
        pill.raycastTarget = false;
        pill.rectTransform.TopLeft(1080 - Theme.Margin - 190, 74, 190, 76);
        manager.counterLabel = Ui.Label(pill.gameObject, "Counter", "1 / 9", 40, Theme.TextOnDark, bold: true);
        manager.counterLabel.rectTransform.Fill();
        manager.counterLabel.wrap = false;
        manager.gameTimer = Ui.ProgressBar(screen, "Timer", accent, new Color(1, 1, 1, 0.16f));
        manager.gameTimer.rectTransform.TopLeft(Theme.Margin, 200, 984, Theme.BarHeight);
        manager.gameTimer.size = 1;

        switch (game)
        {
            case MG_GameManager.SceneState.DE:
            case MG_GameManager.SceneState.US:
                BuildChoicePuzzle(screen, (MultipleChoiceManager)manager, game, accent);
                break;
            case MG_GameManager.SceneState.HG:
                {
                    var hg = (HG_GameManager)manager;
                    hg.placeholder = PuzzlePlaceholder.Build(screen, accent, "Hangman", hg.Win, hg.Lose);
                    break;
                }
            case MG_GameManager.SceneState.WO:
                {
                    var wo = (WO_GameManager)manager;
                    wo.placeholder = PuzzlePlaceholder.Build(screen, accent, "Word order", wo.Win, wo.Lose);
                    break;
                }
            default:
                {
                    var ws = (WS_GameManager)manager;
                    ws.placeholder = PuzzlePlaceholder.Build(screen, accent, "Word search", ws.Win, null);
                    break;
                }
        }

        var celebration = Ui.Fill(screen, "zonaDeCelebracion");
        Ui.Image(celebration, Color.Clear, raycast: true);
        celebration.SetActive(false);
        manager.zonaDeCelebracion = celebration;
        manager.Game = screen;
    }

    private static void BuildChoicePuzzle(SceneObject screen, MultipleChoiceManager manager, MG_GameManager.SceneState game, Color accent)
    {
        bool us = game == MG_GameManager.SceneState.US;
        var card = Ui.Panel(screen, "PromptCard", Theme.Card);
        card.rectTransform.TopLeft(Theme.Margin, 272, 984, 640);
        var caption = Ui.Label(card.gameObject, "Caption", us ? "Fill the gap" : "Which word matches?", Theme.Small, accent, bold: true);
        caption.rectTransform.TopLeft(0, 40, 984, 50);
        var prompt = Ui.Label(card.gameObject, "sentenceToGuess", "", us ? 60 : 58, Theme.Text, bold: !us);
        prompt.rectTransform.TopLeft(56, 110, 872, 490);
        prompt.minFontSize = 34;
        prompt.lineSpacing = 1.1f;
        manager.sentenceToGuess = prompt;
        if (manager is US_GameManager usm) usm.targetZone = prompt.rectTransform;

        var zone = Ui.Node(screen, "optionsZona");
        zone.RectTransform.TopLeft(Theme.Margin, 960, 984, 760);
        for (int k = 0; k < 4; k++)
        {
            var o = BuildOption(zone, "Option" + k, accent, us);
            o.gameObject.RectTransform.TopLeft(0, k * (160 + 40), 984, 160);
        }
        manager.optionsZona = zone;
        if (manager is US_GameManager u)
        {
            var a = screen.AddComponent<Animator>();
            a.AddState(new AnimationClip("Show", 0.3f).Key("PromptCard", AnimProperty.Scale, new Keyframe(0, 0.96f), new Keyframe(0.3f, 1f, Ease.OutBack)), true);
            u.gameAnimator = a;
        }
    }

    private static OptionButton BuildOption(SceneObject zone, string name, Color accent, bool us)
    {
        var root = new SceneObject(name, zone);
        Ui.Image(root, Color.Clear, raycast: true);
        root.AddComponent<CanvasGroup>();
        OptionButton button = us ? root.AddComponent<US_WordButton>() : root.AddComponent<DE_WordButton>();

        SceneObject Look(string lookName, Color fill, Color textColor, out Image img, out TextLabel label, Icons.Kind? icon)
        {
            var look = Ui.Fill(root, lookName);
            img = Ui.Image(look, fill, ImageShape.RoundedRect, Theme.ButtonRadius, shadow: true);
            label = Ui.Label(look, "Text", "", Theme.ButtonLabel, textColor, bold: true);
            label.rectTransform.Fill(110, 0, 110, 0);
            label.minFontSize = 32;
            if (icon is { } k)
            {
                var i = Ui.Node(look, "Icon");
                i.RectTransform.At(0, 0.5f, 66, 0, 64, 64);
                Icons.Add(i, k, Theme.TextOnDark);
            }
            return look;
        }

        button.notSelected = Look("notSelected", Theme.Card, Theme.Text, out var nsImg, out var nsText, null);
        nsImg.outlineColor = accent;
        nsImg.outlineWidth = 5;
        button.notSelectedImage = nsImg;
        button.textnotSelected = nsText;
        button.right = Look("right", Theme.Right, Theme.TextOnDark, out var rImg, out var rText, Icons.Kind.Check);
        // a lighter disc behind the check mark: reads well at full alpha
        var overlay = Ui.Node(button.right, "Overlay");
        overlay.RectTransform.At(0, 0.5f, 66, 0, 104, 104);
        button.rightImageOverlay = Ui.Image(overlay, Color.Hex("#5BDC93"), ImageShape.Circle);
        overlay.SiblingIndex = 0; // above the fill, below the text and icon
        button.rightImage = rImg;
        button.textRight = rText;
        button.wrong = Look("wrong", Theme.Wrong, Theme.TextOnDark, out var wImg, out var wText, Icons.Kind.Cross);
        button.wrongImage = wImg;
        button.textWrong = wText;
        button.right.SetActive(false);
        button.wrong.SetActive(false);

        var b = root.AddComponent<Button>();
        b.targetGraphic = nsImg;
        b.onClick += button.CheckWord;

        var anim = root.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Idle", 0).Key(AnimProperty.Alpha, new Keyframe(0, 0)).Key(AnimProperty.Scale, new Keyframe(0, 0.8f)), true);
        anim.AddState(new AnimationClip("Appear", 0.3f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.15f, 1))
            .Key(AnimProperty.Scale, new Keyframe(0, 0.8f), new Keyframe(0.3f, 1f, Ease.OutBack)));
        anim.AddState(new AnimationClip("Right", 0.4f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1))
            .Key(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.15f, 1.06f), new Keyframe(0.4f, 1f, Ease.OutBack)));
        anim.AddState(new AnimationClip("Disappear", 0.7f)
            .Key(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.3f, 1f), new Keyframe(0.7f, 0.92f))
            .Key(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.3f, 1), new Keyframe(0.7f, 0)));
        anim.AddTransition(null, "Appear", "Appear");
        anim.AddTransition(null, "Right", "Right");
        anim.AddTransition(null, "Disappear", "Disappear");
        button._anim = anim;
        return button;
    }

    private static SceneObject BuildLeaveDialog(SceneObject canvas, GameManagerBase manager, Color accent)
    {
        var dialog = Ui.Fill(canvas, "LeaveLesson");
        var dim = Ui.Fill(dialog, "Dim");
        Ui.Image(dim, Theme.Dim, raycast: true);
        var card = Ui.Panel(dialog, "Card", Theme.Card);
        card.rectTransform.At(0.5f, 0.5f, 0, 0, 900, 720);
        var title = Ui.Label(card.gameObject, "Title", "Leave this lesson?", Theme.CardTitle, Theme.Text, bold: true);
        title.rectTransform.TopLeft(40, 60, 820, 90);
        var body = Ui.Label(card.gameObject, "Body", "The time is paused. If you leave now, this lesson will not be saved.", 42, Theme.TextMuted);
        body.rectTransform.TopLeft(60, 170, 780, 170);
        var stay = Ui.Button(card.gameObject, "KeepPlayingButton", "Keep playing", accent, manager.ReturnToGame);
        stay.rectTransform.TopLeft(80, 380, 740, Theme.ButtonHeight);
        var leave = Ui.Button(card.gameObject, "LeaveButton", "Leave", accent, manager.LeaveToLevelPicker, secondary: true);
        leave.rectTransform.TopLeft(80, 550, 740, 120);
        var a = dialog.AddComponent<Animator>();
        a.AddState(new AnimationClip("Show", 0.3f)
            .Key("Card", AnimProperty.Scale, new Keyframe(0, 0.85f), new Keyframe(0.3f, 1f, Ease.OutBack))
            .Key("Dim", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.2f, Theme.Dim.A))
            .Event(0, () => MG_GameManager.Play(m => m.popOpcionClip)), true);
        dialog.SetActive(false);
        return dialog;
    }

    private static SceneObject BuildFade(SceneObject canvas, MG_GameManager.SceneState game)
    {
        var fade = Ui.Fill(canvas, "FadeInOut");
        Ui.Image(fade, Theme.BackgroundBottom, raycast: true);
        fade.AddComponent<CanvasGroup>();
        Action change, disable;
        switch (game)
        {
            case MG_GameManager.SceneState.DE: { var f = fade.AddComponent<DE_FadeInOut>(); change = f.ChangeLayer; disable = f.Disable; break; }
            case MG_GameManager.SceneState.US: { var f = fade.AddComponent<US_FadeInout>(); change = f.ChangeLayer; disable = f.Disable; break; }
            case MG_GameManager.SceneState.HG: { var f = fade.AddComponent<HG_FadeInOut>(); change = f.ChangeLayer; disable = f.Disable; break; }
            case MG_GameManager.SceneState.WO: { var f = fade.AddComponent<WO_FadeInOut>(); change = f.ChangeLayer; disable = f.Disable; break; }
            default: { var f = fade.AddComponent<WS_FadeFunction>(); change = f.ChangeLayer; disable = f.Disable; break; }
        }
        var a = fade.AddComponent<Animator>();
        a.AddState(new AnimationClip("Intro", 0.35f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.35f, 0, Ease.Linear))
            .Event(0.35f, disable), true);
        a.AddState(new AnimationClip("Fade", 0.6f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.22f, 1, Ease.Linear), new Keyframe(0.32f, 1), new Keyframe(0.6f, 0, Ease.Linear))
            .Event(0.22f, change)
            .Event(0.6f, disable));
        return fade;
    }
}
