/*
 * Builds the object trees of the start-up scene and the main menu, which VocabuloGame registers as
 * "Loader" and "MainMenu"; SplashLoader leads from the first to the second. In the menu, a splash
 * panel runs while the menu itself is still inactive, and SplashFucntions then swaps the two. A
 * click on a game card stores the game in MG_GameManager and activates the fade overlay, whose
 * clip loads that game's scene. The manager outlives the scene, so the objects it switches or
 * writes to are handed over through its fields at the end of Build. BackKey offers Escape to the
 * open panels in turn.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the loader scene and the main menu scene.</summary>
public static class MainMenuScene
{
    /// <summary>The settings card's row of links (rate, privacy), under the version line.</summary>
    public const float SettingsLinksY = 654;

    /// <summary>
    /// Shows only the background while SplashLoader's routine saves the session count, yields once
    /// and loads "MainMenu".
    /// </summary>
    public static void BuildLoader()
    {
        var canvas = Ui.Fill(null, "Canvas");
        Ui.Background(canvas);
        new SceneObject("Loader").AddComponent<SplashLoader>();
    }

    /// <summary>
    /// Runs at each load of the menu scene, not just the first, and needs a current Runtime.
    /// Siblings built later are drawn over earlier ones, so the order of the panels below matters:
    /// settings and the quit dialog lie over the menu, and the fade lies over them.
    /// </summary>
    public static void Build()
    {
        var managerObject = new SceneObject("GameManager");
        // On a later visit Awake passes this component's objects to the live manager and destroys
        // managerObject with all it carries. The handlers below therefore ask for
        // MG_GameManager.Instance when they run; capturing this local would leave them with a
        // destroyed manager.
        var manager = managerObject.AddComponent<MG_GameManager>();
        managerObject.AddComponent<AudioManager>();
        Kestrova.AdsManager.EnsureCreated();

        var canvas = Ui.Fill(null, "Canvas");
        Ui.Background(canvas);
        Runtime.Current!.Focus.RingColor = Theme.Text;
        Runtime.Current.Focus.BackdropColor = Theme.BackgroundTop;
        var buttons = canvas.AddComponent<MainMenuButtons>();
        canvas.AddComponent<StartupProbe>();

        // main menu
        var menu = Ui.Fill(canvas, "MainMenu");
        // Stays inactive until SplashFucntions activates it: at the end of the splash clip, or at
        // once in its Start when the splash has already played in this run.
        menu.SetActive(false);
        menu.AddComponent<Kestrova.OnEnableDisableBanner>();
        var title = Ui.Label(menu, "Title", "Vocabulo", 104, Theme.TextOnDark, bold: true);
        title.rectTransform.TopLeft(0, 96, 1080, 130);
        var tagline = Ui.Label(menu, "Tagline", "Practise English, one game at a time", Theme.Small, Theme.TextOnDarkMuted);
        tagline.rectTransform.TopLeft(0, 226, 1080, 50);
        var gear = Ui.IconButton(menu, "SettingsButton", Icons.Kind.Gear, Theme.OnDarkFill, Theme.TextOnDark, buttons.SettingsButton);
        gear.rectTransform.TopLeft(1080 - Theme.Margin - 112, 56, 112, 112);

        // The intro clip finds the cards by the path "Cards/Game" plus the state, so renaming this
        // node or the cards means changing the keys too.
        var cards = Ui.Node(menu, "Cards");
        cards.RectTransform.Fill();
        var intro = new AnimationClip("Intro", 0.9f)
            .Key("Title", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.3f, 1))
            .Key("Tagline", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.1f, 0), new Keyframe(0.4f, 1));
        const float cardTop = 330, cardH = 250;
        // Card i has its top at 330 + i * (250 + Theme.Gap), so the first is at 330 and the second
        // at 580 plus one gap.
        for (int i = 0; i < Games.All.Count; i++)
        {
            var game = Games.All[i];
            var state = game.SceneState;
            float y = cardTop + i * (cardH + Theme.Gap);
            var card = Ui.Panel(cards, "Game" + state, Theme.Card);
            card.rectTransform.TopLeft(Theme.Margin, y, 1080 - 2 * Theme.Margin, cardH);
            card.gameObject.AddComponent<CanvasGroup>();
            var script = card.gameObject.AddComponent<MG_LevelButtonScript>();
            script.scene = state;
            // The enum travels as its number, which LoadGameSceneFromFade casts back: HG is passed
            // as 3. Being declared inside the loop, index and script are separate for each card's
            // handler.
            int index = (int)state;
            var button = card.gameObject.AddComponent<Button>();
            button.onClick += () => script.LoadGame(index);
            button.firstFocus = i == 0;
            var color = game.Accent;

            var bubble = Ui.Node(card.gameObject, "Icon");
            // At places the centre, so an offset of Padding + 80 with a width of 160 puts the
            // circle's left edge exactly at the padding. The glyph's inset of 34 on each side
            // leaves it 92 wide.
            bubble.RectTransform.At(0, 0.5f, Theme.Padding + 80, 0, 160, 160);
            Ui.Image(bubble, color, ImageShape.Circle);
            var glyph = Ui.Node(bubble, "Glyph");
            glyph.RectTransform.Fill(34, 34, 34, 34);
            Icons.Add(glyph, game.Icon, Theme.TextOnDark);

            script.title = Ui.Label(card.gameObject, "Title", game.MenuTitle, Theme.CardTitle, Theme.Text, bold: true, TextAlign.Left);
            script.title.rectTransform.TopLeft(250, 42, 680, 86);
            script.scoreScroll = Ui.ProgressBar(card.gameObject, "Progress", color);
            script.scoreScroll.rectTransform.TopLeft(250, 160, 470, Theme.BarHeight);
            // "0/0" is only a placeholder; MG_LevelButtonScript.Start writes the saved score and
            // total and sizes the bar.
            script.scoreText = Ui.Label(card.gameObject, "Score", "0/0", Theme.Small, Theme.TextMuted, bold: true, TextAlign.Right);
            script.scoreText.rectTransform.TopLeft(730, 148, 210, 52);
            script.scoreText.wrap = false;

            // Each card starts 0.07 s after the one before and needs 0.35 s to arrive. The fifth
            // (i = 4) starts at 0.36 and lands at 0.71. The clip's 0.9 s has room for seven cards
            // (0.50 + 0.35 = 0.85); an eighth would need a longer clip.
            float t0 = 0.08f + i * 0.07f;
            // PosY is the card's centre, hence y + cardH / 2: the first card rests at 455 and
            // waits at 535, 80 lower. The key at t0 repeats the starting value, which holds the
            // card still until its turn.
            intro.Key("Cards/Game" + state, AnimProperty.PosY, new Keyframe(0, y + cardH / 2 + 80), new Keyframe(t0, y + cardH / 2 + 80),
                new Keyframe(t0 + 0.35f, y + cardH / 2, Ease.OutBack));
            intro.Key("Cards/Game" + state, AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(t0, 0), new Keyframe(t0 + 0.2f, 1));
        }
        Ui.Animate(menu, intro);
        menu.AddComponent<Kestrova.BannerRoom>();

        var more = Ui.Button(menu, "MoreGames", "More games", Theme.TextOnDark, () => MG_GameManager.Instance?.ButtonMoreGames(), Theme.Caption, secondary: true);
        more.rectTransform.TopLeft(340, 1762, 400, 100);
        var moreImg = more.GetComponent<Image>()!;
        moreImg.color = new Color(1, 1, 1, 0.08f);
        moreImg.outlineColor = new Color(1, 1, 1, 0.35f);
        moreImg.outlineWidth = 3;
        Kestrova.NativeAdDisplay.AddToMenu(cards, more.gameObject);
        Learning.ReviewMenuCard.AddToMenu(menu, cards);

        // splash
        var splash = Ui.Fill(canvas, "Splash");
        Ui.Background(splash);
        var logo = Ui.Node(splash, "Logo");
        logo.RectTransform.At(0.5f, 0.42f, 0, 0, 300, 300);
        Ui.IconBadge(logo, Theme.Definitions, 0.9f, 10, 62, Icons.Kind.Book, Theme.TextOnDark);
        var splashTitle = Ui.Label(splash, "SplashTitle", "Vocabulo", 120, Theme.TextOnDark, bold: true);
        splashTitle.rectTransform.At(0.5f, 0.42f, 0, 260, 1000, 150);
        var splashTag = Ui.Label(splash, "SplashTagline", "Words, grammar and a little fun", Theme.Body, Theme.TextOnDarkMuted);
        splashTag.rectTransform.At(0.5f, 0.42f, 0, 360, 1000, 70);
        var splashFns = splash.AddComponent<SplashFucntions>();
        splashFns.mainMenu = menu;
        // The panel stays opaque until 1.5 s and has faded out at 1.9 s, the moment
        // ActivateMainMenu hides it and shows the menu. That event must stay at the end of the
        // fade, and it is what uncovers the menu on the first visit.
        var splashClip = new AnimationClip("Splash", 1.9f)
            .Key("Logo", AnimProperty.Scale, new Keyframe(0, 0.2f), new Keyframe(0.45f, 1f, Ease.OutBack))
            .Key("Logo", AnimProperty.Rotation, new Keyframe(0, -25f), new Keyframe(0.45f, 0f, Ease.OutBack))
            .Key("SplashTitle", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.25f, 0), new Keyframe(0.6f, 1))
            .Key("SplashTagline", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.45f, 0), new Keyframe(0.8f, 1))
            .Key(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(1.5f, 1), new Keyframe(1.9f, 0))
            .Event(0.12f, splashFns.SonidoSplash)
            .Event(1.9f, splashFns.ActivateMainMenu);
        Ui.Animate(splash, splashClip);

        // settings panel
        var settingsModal = Ui.ModalDialog(canvas, "Settings", 880, 990, () => MG_GameManager.Instance?.CloseSettings(), hidden: true);
        // Root is what the manager switches on and off and what the back key tests; the contents
        // go into Card.
        var settings = settingsModal.Root;
        var card2 = settingsModal.Card;
        var sTitle = Ui.Label(card2, "Title", "Settings", Theme.Display, Theme.Text, bold: true);
        sTitle.rectTransform.TopLeft(0, 56, 880, 100);
        var row = Ui.Panel(card2, "SoundRow", Theme.CardSecondary, Theme.ButtonRadius, shadow: false);
        row.raycastTarget = false;
        row.rectTransform.TopLeft(Theme.Padding, 200, 880 - 2 * Theme.Padding, 180);
        var speaker = Ui.Node(row.gameObject, "Speaker");
        speaker.RectTransform.TopLeft(36, 50, 80, 80);
        Icons.Add(speaker, Icons.Kind.Speaker, Theme.Definitions);
        var soundLabel = Ui.Label(row.gameObject, "Caption", "Sound", Theme.Body, Theme.Text, bold: true, TextAlign.Left);
        soundLabel.rectTransform.TopLeft(140, 40, 240, 100);
        var toggle = Ui.Button(row.gameObject, "SoundToggle", "Sound Off", Theme.Definitions, () => MG_GameManager.Instance?.SoundToggle(), Theme.SecondaryLabel, secondary: true);
        toggle.rectTransform.TopLeft(400, 30, 360, 120);
        // The manager rewrites this label when the saved sound setting is restored or a new menu
        // is bound. It names what a press will do, so "Sound Off" is shown while the sound is on.
        var soundText = toggle.gameObject.Find("Label")!.GetComponent<TextLabel>()!;
        TextSizeChooser.Build(card2, 400, 880);
        var version = Ui.Label(card2, "Version", "Version", Theme.Small, Theme.TextMuted);
        version.rectTransform.TopLeft(0, 584, 880, 60);
        // Two buttons of this width and one gap between them exactly fill the card between its
        // paddings.
        const float half = (880 - 2 * Theme.Padding - Theme.Gap) / 2;
        var quit = Ui.Button(card2, "Quit", QuitDialog.QuitLabel, Theme.Definitions, QuitDialog.QuitGame, secondary: true);
        quit.rectTransform.TopLeft(Theme.Padding, 750, half, Theme.ButtonHeight);
        var close = Ui.Button(card2, "Close", "Close", Theme.Definitions, () => MG_GameManager.Instance?.CloseSettings());
        close.rectTransform.TopLeft(Theme.Padding + half + Theme.Gap, 750, half, Theme.ButtonHeight);
        var settingsAnim = Ui.ModalShow(buttons.PopMenu);
        var sa = settings.AddComponent<Animator>();
        sa.AddState(settingsAnim, true);

        Services.ServicesMenu.Build(canvas, menu, card2);
        Learning.ProgressPage.AddTo(canvas, menu);
        Kestrova.ModifyConsentButton.AddTo(card2, SettingsLinksY);

        var quitDialog = QuitDialog.Build(canvas);

        // fade overlay
        var fade = Ui.Fill(canvas, "FadeInOut");
        var fadeImg = Ui.Image(fade, Theme.BackgroundBottom, raycast: true);
        fadeImg.gradientBottom = Theme.BackgroundBottom;
        fade.AddComponent<CanvasGroup>();
        var fadeFns = fade.AddComponent<MG_FadeFunctions>();
        // The overlay is fully opaque from 0.28 to 0.42 s. ChangeScene fires at 0.28, so the scene
        // is swapped only once the menu is covered; moving one of these times means moving the
        // other.
        var fadeClip = new AnimationClip("Fade", 0.7f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.28f, 1, Ease.Linear), new Keyframe(0.42f, 1), new Keyframe(0.7f, 0, Ease.Linear))
            .Event(0.28f, fadeFns.ChangeScene)
            .Event(0.7f, fadeFns.Disable);
        fade.AddComponent<Animator>().AddState(fadeClip, true);
        // LoadGameSceneFromFade activates it, after the chosen game has been stored for
        // ChangeScene to read.
        fade.SetActive(false);

        // Start fills in the version and sound texts through these fields, and on a later visit
        // Awake hands all four to the live manager's Bind.
        manager.FadeInOut = fade;
        manager.Settings = settings;
        manager.VerNumber = version;
        manager.soundText = soundText;
        Kestrova.AppOpenAdLoading.Build(canvas, menu);
        new SceneObject("SingularAdImpressionTracker").AddComponent<Kestrova.SingularAdImpressionTracker>();
        // Returning true marks the key as used. With settings and the quit dialog both open, one
        // press closes only the settings.
        canvas.AddComponent<BackKey>().onBack = () =>
        {
            if (settings.ActiveSelf) { MG_GameManager.Instance?.CloseSettings(); return true; }
            if (quitDialog.ActiveSelf) { QuitDialog.Close(quitDialog); return true; }
            // on the main menu itself (nothing over it, no scene change under way), the back key asks whether to quit
            if (!menu.ActiveInHierarchy || fade.ActiveSelf || Scenes.Find(Kestrova.ConsentFormDialog.ObjectName) != null) return false;
            QuitDialog.Open(quitDialog);
            return true;
        };
    }
}

/// <summary>
/// Escape is the back key: the handler closes what is open and says whether it did. Of several open panels the
/// topmost (the last drawn) answers first; a key it used does not reach those under it.
/// </summary>
public sealed class BackKey : Component
{
    /// <summary>
    /// Returns true when it used the key; while null, this component is passed over.
    /// </summary>
    public Func<bool>? onBack;

    /// <summary>
    /// Whichever BackKey updates first asks them all. If none uses the key, the next one's Update
    /// asks them again in the same frame, so a handler that returns false should change nothing.
    /// </summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // the topmost live back key answers for all of this frame's
        var order = new List<BackKey>();
        foreach (var root in Runtime.Current!.RootObjects) root.GetComponentsInChildren(order);
        // Walks from the end because the objects drawn last come last in the list.
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var k = order[i];
            if (!k.IsActiveAndEnabled || k.onBack == null) continue;
            if (k.onBack()) { Input.UseKey(Key.Escape); return; }
        }
    }
}
