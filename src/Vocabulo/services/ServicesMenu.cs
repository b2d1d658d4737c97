/*
 * Assembles the main menu's service parts in code and puts off building each window until it is
 * first opened. ServicesMenu.Build attaches components and hands them factory delegates:
 * LazyPanels gets those for the leaderboards and the rate window, while RateController and GDPR
 * hold their own. When a factory runs, the window it returns is inactive, and LazyPanels caches
 * the two it owns so later openings reuse them. BuildBelowFade slots a new window under the
 * privacy layer, which it finds by object name. DelayedShow holds back the rating prompt's
 * animation while the splash is up.
 */
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo.Services;

/// <summary>Builds the services of the main menu: analytics, the privacy window, the rating prompt and window, leaderboards.</summary>
public static class ServicesMenu
{
    /// <summary>
    /// Adds the services to a main menu being built: its canvas, its menu panel and its settings card. Only
    /// what the first frame needs is built here; each window is built the first time it shows.
    /// </summary>
    public static void Build(SceneObject canvas, SceneObject menu, SceneObject? settingsCard)
    {
        // analytics and remote configuration, and the store client: kept for the whole run
        var firebase = new SceneObject("FirebaseManager");
        firebase.AddComponent<FirebaseManager>();
        firebase.AddComponent<RemoteConfigManager>();
        // Added on every menu build: RateNativo.Start destroys its own object when a live instance
        // already exists, so returning to the menu does not pile them up.
        new SceneObject("RateNativo").AddComponent<RateNativo>();

        // Sits on the canvas itself because LazyPanels passes its own gameObject to BuildBelowFade
        // as the canvas.
        var lazy = canvas.AddComponent<LazyPanels>();
        // The click handler is empty here because LeaderboardButton can only be added once the
        // button's object exists; the real handler is attached below.
        var button = Ui.IconButton(menu, "LeaderboardButton", Icons.Kind.Trophy, Theme.OnDarkFill, Theme.TextOnDark, () => { });
        button.rectTransform.TopLeft(Theme.Margin, 56, 112, 112);
        var lb = button.gameObject.AddComponent<LeaderboardButton>();
        button.onClick += lb.ShowLeaderboards;
        lazy.Leaderboards = () => BuildLeaderboards(canvas);

        // Without a settings card there is no link and the RateWindow factory stays null, so
        // LazyPanels has no rate window to build.
        if (settingsCard != null)
        {
            lazy.RateWindow = () => BuildRateWindow(canvas);
            var link = Ui.TextLink(settingsCard, "RateLink", "Rate Vocabulo", Theme.Definitions, () => lazy.ShowRateWindow(), out var icon);
            link.rectTransform.TopLeft(275, MainMenuScene.SettingsLinksY, 330, 72);
            var star = Ui.Star(icon, "Star");
            star.rectTransform.Fill();
            star.outlineWidth = 3;
        }

        var controller = Ui.Node(canvas, "RateController").AddComponent<RateController>();
        // Must be set before RateController.Start runs: Start records the prompt as shown even if
        // no window could be built, so a missing factory would use up its single showing.
        controller.buildWindow = () => LazyPanels.BuildBelowFade(canvas, p => BuildRatePrompt(p, controller));

        // BuildBelowFade looks this node up by the name "GDPR" to place windows beneath it, so a
        // rename here must be made there too.
        var gdprRoot = Ui.Fill(canvas, "GDPR");
        var gdpr = gdprRoot.AddComponent<GDPR>();
        gdpr.buildWindow = () => new Template(p => { BuildGdprWindow(p!, gdpr); return p!; }).Instantiate(gdprRoot);
    }

    // ---- privacy window

    private static void BuildGdprWindow(SceneObject root, GDPR gdpr)
    {
        // The curtain fills the screen and takes raycasts, so taps beside the card do not reach
        // the menu behind it.
        var curtain = Ui.Fill(root, "blackCurtain");
        Ui.Image(curtain, new Color(0.04f, 0.04f, 0.12f, 0.72f), raycast: true);
        Ui.Animate(curtain, new AnimationClip("Show", 0.25f).Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.25f, 1)));
        curtain.SetActive(false);

        var window = Ui.Fill(root, "GDPRWindow");
        const float w = 940, h = 1290;
        var card = Ui.Panel(window, "Card", Theme.Card);
        card.rectTransform.At(0.5f, 0.5f, 0, 0, w, h);
        var badge = Ui.Node(card.gameObject, "Badge");
        // Positions inside the card count from its top left corner: 940 / 2 - 80 = 390 centres the
        // 160 wide badge.
        badge.RectTransform.TopLeft(w / 2 - 80, 64, 160, 160);
        Ui.Image(badge, Theme.Definitions, ImageShape.Circle);
        var shield = Ui.Node(badge, "Shield");
        shield.RectTransform.Fill(30, 28, 30, 32);
        Custom(shield, ShieldDrawer(Theme.Definitions), Theme.TextOnDark);
        var title = Ui.Label(card.gameObject, "Title", "Your privacy", 66, Theme.Text, bold: true);
        title.rectTransform.TopLeft(0, 250, w, 90);
        var text = Ui.Label(card.gameObject, "GDPRText", "", Theme.Caption, Theme.Text, align: TextAlign.TopLeft);
        text.rectTransform.TopLeft(70, 372, w - 140, 560);
        text.lineSpacing = 1.08f;
        text.minFontSize = 32;
        var accept = Ui.Button(card.gameObject, "AcceptButton", "Accept", Theme.Definitions, gdpr.AcceptGDPR);
        accept.rectTransform.TopLeft(70, h - 330, w - 140, Theme.ButtonHeight);
        accept.firstFocus = true;
        var cancel = Ui.Button(card.gameObject, "CancelButton", "Close", Theme.TextMuted, gdpr.CancelGDPR, Theme.Caption, secondary: true);
        cancel.rectTransform.TopLeft(w / 2 - 200, h - 160, 400, 100);
        // Clears the fill and outline so that only the caption is left and Accept stands out. The
        // lookup relies on Ui.Button putting an Image on the button's own object.
        var cancelImg = cancel.GetComponent<Image>()!;
        cancelImg.color = Color.Clear;
        cancelImg.outlineWidth = 0;
        // The fade ends at 0.2 s while the card still grows until 0.35 s, and the sound plays at
        // time 0. "Card" is a path to the child of that name, so the two must stay equal.
        Ui.Animate(window, new AnimationClip("Show", 0.35f)
            .Key("Card", AnimProperty.Scale, new Keyframe(0, 0.88f), new Keyframe(0.35f, 1f, Ease.OutBack))
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.2f, 1))
            .Event(0, () => MG_GameManager.Play(m => m.popOpcionClip)));
        window.SetActive(false);

        // GDPR has no references until these assignments run, so they belong inside the build and
        // not after the window is first shown.
        gdpr.blackCurtain = curtain;
        gdpr.GDPRWindow = window;
        gdpr.GDPRText = text;
        text.LinkClicked += gdpr.OpenLink;
        // the two links take the keyboard focus too
        text.gameObject.AddComponent<TextLinkFocus>().linkIndex = 0;
        text.gameObject.AddComponent<TextLinkFocus>().linkIndex = 1;
        // Depends on Ui.Button naming its caption child "Label"; under another name this line
        // would throw while the window is being built.
        gdpr.acceptButtonText = accept.gameObject.Find("Label")!.GetComponent<TextLabel>();
    }

    // ---- rating prompt and rate window

    private static SceneObject BuildRatePrompt(SceneObject canvas, RateController controller)
    {
        // Reached through RateController.buildWindow. The backdrop, the cross and the back key all
        // run Close, which stores nothing; "Rate now" and "Don't ask again" both store PP_Rated.
        const float w = 880, h = 1000;
        var (root, card) = Dialog(canvas, "RatePrompt", w, h, controller.Close);
        var close = Ui.IconButton(card, "CloseButton", Icons.Kind.Close, Theme.CardSecondary, Theme.TextMuted, controller.Close);
        close.rectTransform.TopLeft(w - 40 - 96, 40, 96, 96);
        var stars = Stars(card, 96, 112, w);
        var title = Ui.Label(card, "Title", "Enjoying Vocabulo?", Theme.DialogTitle, Theme.Text, bold: true);
        title.rectTransform.TopLeft(0, 250, w, 90);
        var body = Ui.Label(card, "Message", "If the games help your English, please rate Vocabulo in the store. It only takes a moment and helps other learners find it.", Theme.DialogBody, Theme.TextMuted);
        body.rectTransform.TopLeft(70, 360, w - 140, 220);
        body.lineSpacing = 1.1f;
        var rate = Ui.Button(card, "RateButton", "Rate now", Theme.Definitions, controller.Rate);
        rate.rectTransform.TopLeft(70, 620, w - 140, Theme.ButtonHeight);
        var dont = Ui.Button(card, "DontAskButton", "Don't ask again", Theme.Definitions, controller.DontAsk, Theme.SecondaryLabel, secondary: true);
        dont.rectTransform.TopLeft(70, 800, w - 140, 120);
        // One second rather than the default 0.35, because the last star finishes at 0.25 + 4 ×
        // 0.08 + 0.25 = 0.82 s.
        var clip = PopClip(1f);
        for (int i = 0; i < stars.Count; i++)
        {
            // Each star is held at scale 0 until t, then grows for 0.25 s: the first from 0.25 to
            // 0.5 s, the fifth from 0.57 to 0.82 s. The key path is made of object names, so it
            // depends on the names given in Stars.
            float t = 0.25f + i * 0.08f;
            clip.Key("Card/Stars/" + stars[i].name, AnimProperty.Scale, new Keyframe(0, 0), new Keyframe(t, 0), new Keyframe(t + 0.25f, 1, Ease.OutBack));
        }
        Ui.Animate(root, clip);
        // Needed here and not on the rate window: this prompt is opened by RateController.Start
        // without a tap, so it can come up behind the splash. It must sit on the animated root,
        // where it looks for the Animator.
        root.AddComponent<DelayedShow>();
        root.AddComponent<BackKey>().onBack = () => { controller.Close(); return true; };
        return root;
    }

    private static SceneObject BuildRateWindow(SceneObject canvas)
    {
        const float w = 840, h = 820;
        // Declared before the dialog because the backdrop's callback is needed to create the root
        // that RateWindow is then added to. The lambda captures the variable and reads it only
        // when tapped, by which time it is set.
        RateWindow? rw = null;
        var (root, card) = Dialog(canvas, "RateWindow", w, h, () => rw!.CloseRate());
        rw = root.AddComponent<RateWindow>();
        // The returned list is ignored: these stars have no keys of their own and simply appear
        // with the card.
        Stars(card, 96, 80, w);
        var title = Ui.Label(card, "Title", "Rate Vocabulo", Theme.DialogTitle, Theme.Text, bold: true);
        title.rectTransform.TopLeft(0, 220, w, 90);
        var body = Ui.Label(card, "Message", "A rating on the store page helps other learners find Vocabulo.", Theme.DialogBody, Theme.TextMuted);
        body.rectTransform.TopLeft(70, 320, w - 140, 130);
        var open = Ui.Button(card, "OpenButton", "Open the store", Theme.Definitions, rw.OpenRate);
        open.rectTransform.TopLeft(70, 480, w - 140, Theme.ButtonHeight);
        var cancel = Ui.Button(card, "CancelButton", "Not now", Theme.Definitions, rw.CloseRate, Theme.SecondaryLabel, secondary: true);
        cancel.rectTransform.TopLeft(70, 650, w - 140, 120);
        Ui.Animate(root, PopClip());
        root.AddComponent<BackKey>().onBack = () => { rw.CloseRate(); return true; };
        return root;
    }

    /// <summary>
    /// Only the clip's length varies; the pop itself stays at 0.35 s, so a caller can ask for a
    /// longer clip and add later keys to it.
    /// </summary>
    private static AnimationClip PopClip(float length = 0.35f) =>
        Ui.ModalShow(() => MG_GameManager.Play(m => m.popOpcionClip), length, popTime: 0.35f);

    /// <summary>A hidden modal: a dim backdrop (tapping it runs <paramref name="onDim"/>) and a centred card.</summary>
    private static (SceneObject Root, SceneObject Card) Dialog(SceneObject canvas, string name, float w, float h, Action onDim)
    {
        var modal = Ui.ModalDialog(canvas, name, w, h, onDim);
        // Stays inactive until RateController.Start or RateWindow.Show activates it.
        modal.Root.SetActive(false);
        return (modal.Root, modal.Card);
    }

    /// <summary>
    /// Lays five stars in a centred row and returns them from left to right. With size 96 and width
    /// 880 the row takes 5 × 96 + 4 × 18 = 552, so it starts at 164, steps by 114 and ends at 716,
    /// leaving 164 on the right as well.
    /// </summary>
    private static List<Image> Stars(SceneObject card, float size, float y, float w)
    {
        var row = Ui.Node(card, "Stars");
        row.RectTransform.TopLeft(0, y, w, size);
        var list = new List<Image>();
        float gap = 18, total = 5 * size + 4 * gap, x0 = (w - total) / 2;
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Star(row, "Star" + (i + 1));
            s.rectTransform.TopLeft(x0 + i * (size + gap), 0, size, size);
            list.Add(s);
        }
        return list;
    }

    // ---- leaderboards

    private static SceneObject BuildLeaderboards(SceneObject canvas)
    {
        var root = Ui.Fill(canvas, "Leaderboards");
        Ui.Background(root);
        var screen = root.AddComponent<LeaderboardsScreen>();
        var back = Ui.IconButton(root, "BackButton", Icons.Kind.Back, Theme.OnDarkFill, Theme.TextOnDark, screen.Close);
        back.rectTransform.TopLeft(Theme.Margin, 56, 112, 112);
        var title = Ui.Label(root, "Title", "Leaderboards", Theme.ScreenTitle, Theme.TextOnDark, bold: true);
        title.rectTransform.TopLeft(180, 62, 720, 110);
        var sub = Ui.Label(root, "Subtitle", "Your best on this computer", Theme.Small, Theme.TextOnDarkMuted);
        sub.rectTransform.TopLeft(0, 172, 1080, 50);

        var settings = MG_GameManager.AppSettings;
        // An entry whose setting is empty gets no row, and the same setting later becomes the
        // row's Id. The settings are read once, when the screen is built, so a later change does
        // not alter a cached screen.
        var boards = LeaderboardsScreen.Boards.Where(b => settings.Get(b.Setting).Length > 0).ToList();
        var achievements = LeaderboardsScreen.AchievementList.Where(a => settings.Get(a.Setting).Length > 0).ToList();
        // Two achievements share a row and an odd one takes a row to itself: 5 give 3 rows, 0 give
        // none.
        int achievementRows = (achievements.Count + 1) / 2;

        // heights shrink together when the settings list more than fits
        const float top = 250, bottom = 1920 - 56, sectionH = 76, gap = 24;
        float rowH = 170, cellH = 150;
        // The two section headers alone make this 152, so the division below cannot be by zero.
        // Three boards and five achievements need 152 + 3 × 194 + 3 × 174 = 1256 of the 1614
        // available.
        float need = 2 * sectionH + boards.Count * (rowH + gap) + achievementRows * (cellH + gap);
        // Capped at 1, so a short list keeps its full heights instead of stretching.
        float k = MathF.Min(1, (bottom - top) / need);
        rowH *= k; cellH *= k;
        float y = top;
        float width = 1080 - 2 * Theme.Margin;

        Section(root, "BoardsHeader", "Best scores", y, null);
        y += sectionH;
        var boardsNode = Ui.Node(root, "Boards");
        // Fills the root, so the cards keep screen coordinates while the opening animation can
        // move them all as one group.
        boardsNode.RectTransform.Fill();
        foreach (var (setting, game) in boards)
        {
            // Colour, title, code and icon all come from the game's descriptor, so a board follows
            // whatever the game itself shows.
            var descriptor = Games.Of((MG_GameManager.SceneState)game);
            var color = descriptor.Accent;
            var name = descriptor.MenuTitle;
            var card = Ui.Panel(boardsNode, "Board" + descriptor.Code, Theme.Card);
            card.raycastTarget = false;
            card.rectTransform.TopLeft(Theme.Margin, y, width, rowH);
            // Leaves 20 above and below in a shrunken row: a height of 170 gives the full 120, a
            // height of 150 gives 110.
            float icon = MathF.Min(120, rowH - 40);
            var bubble = Ui.Node(card.gameObject, "Icon");
            // The x offset is to the circle's centre, so adding half the size keeps its left edge
            // at 36 whatever the icon's size.
            bubble.RectTransform.At(0, 0.5f, 36 + icon / 2, 0, icon, icon);
            Ui.Image(bubble, color, ImageShape.Circle);
            var glyph = Ui.Node(bubble, "Glyph");
            glyph.RectTransform.Fill(icon * 0.22f, icon * 0.22f, icon * 0.22f, icon * 0.22f);
            Icons.Add(glyph, descriptor.Icon, Theme.TextOnDark);
            var t = Ui.Label(card.gameObject, "Title", name, Theme.ButtonLabel, Theme.Text, bold: true, TextAlign.Left);
            // Title and date are placed from the row's middle, so they stay together when the row
            // height shrinks.
            t.rectTransform.TopLeft(190, rowH / 2 - 62, 560, 70);
            t.wrap = false;
            var date = Ui.Label(card.gameObject, "Date", "", Theme.Small, Theme.TextMuted, align: TextAlign.Left);
            date.rectTransform.TopLeft(190, rowH / 2 + 4, 600, 50);
            date.wrap = false;
            date.minFontSize = Theme.Tiny;
            var score = Ui.Label(card.gameObject, "Score", "–", Theme.Display, Theme.Deep(color), bold: true, TextAlign.Right);
            score.rectTransform.TopLeft(width - 40 - 220, rowH / 2 - 50, 220, 100);
            score.wrap = false;
            score.minFontSize = Theme.Caption;
            // The screen gets the labels it has to fill together with the Id they belong to; the
            // dash and the empty date are only the starting texts.
            screen.rows.Add(new LeaderboardsScreen.BoardRow { Id = settings.Get(setting), Score = score, Date = date });
            y += rowH + gap;
        }

        y += 8;
        // Keeps the right-hand label that Section returns, not the heading, so the screen can
        // write a summary there.
        screen.summary = Section(root, "AchievementsHeader", "Achievements", y, "");
        y += sectionH;
        var grid = Ui.Node(root, "Achievements");
        grid.RectTransform.Fill();
        float cellW = (width - gap) / 2;
        for (int i = 0; i < achievements.Count; i++)
        {
            var (setting, titleText, detail) = achievements[i];
            // Fills row by row: i = 3 lands in the second column (3 % 2 = 1) of the second row (3
            // / 2 = 1).
            float x = Theme.Margin + (i % 2) * (cellW + gap), cy = y + (i / 2) * (cellH + gap);
            var card = Ui.Panel(grid, "Achievement" + (i + 1), Theme.Card, Theme.ButtonRadius);
            card.raycastTarget = false;
            card.rectTransform.TopLeft(x, cy, cellW, cellH);
            // Same rule as the board icons with a cap of 96. The texts then start at 48 + b, which
            // is 24 before the badge and 24 after it, and end 16 short of the cell's right edge.
            float b = MathF.Min(96, cellH - 40);
            var badge = Ui.Node(card.gameObject, "Badge");
            badge.RectTransform.At(0, 0.5f, 24 + b / 2, 0, b, b);
            var badgeImg = Ui.Image(badge, Theme.Star, ImageShape.Circle);
            var glyphNode = Ui.Node(badge, "Glyph");
            glyphNode.RectTransform.Fill(b * 0.22f, b * 0.2f, b * 0.22f, b * 0.24f);
            var glyph = Icons.Add(glyphNode, Icons.Kind.Trophy, Theme.TextOnDark);
            var ct = Ui.Label(card.gameObject, "Title", titleText, Theme.Caption, Theme.Text, bold: true, TextAlign.Left);
            ct.rectTransform.TopLeft(48 + b, cellH / 2 - 56, cellW - 64 - b, 52);
            ct.wrap = false;
            ct.minFontSize = Theme.Tiny;
            var cd = Ui.Label(card.gameObject, "Detail", detail, Theme.Tiny, Theme.TextMuted, align: TextAlign.TopLeft);
            cd.rectTransform.TopLeft(48 + b, cellH / 2 + 2, cellW - 64 - b, 72);
            // Carries both drawing functions along with the glyph, so the screen can switch a cell
            // between trophy and padlock without building it again.
            screen.cells.Add(new LeaderboardsScreen.AchievementCell
            {
                Id = settings.Get(setting),
                Card = card,
                Badge = badgeImg,
                Glyph = glyph,
                Title = ct,
                Detail = cd,
                TrophyDraw = Icons.Drawer(Icons.Kind.Trophy),
                LockDraw = LockDrawer,
            });
        }

        // Both groups slide to PosY 0, which is their resting place because they fill the root; a
        // group with another resting offset would be moved off it. The achievements start lower,
        // 90 against 60, and so trail the boards.
        Ui.Animate(root, new AnimationClip("Show", 0.3f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.18f, 1))
            .Key("Boards", AnimProperty.PosY, new Keyframe(0, 60), new Keyframe(0.3f, 0, Ease.OutBack))
            .Key("Achievements", AnimProperty.PosY, new Keyframe(0, 90), new Keyframe(0.3f, 0, Ease.OutBack)));
        root.AddComponent<BackKey>().onBack = () => { screen.Close(); return true; };
        root.SetActive(false);
        return root;
    }


    /// <summary>
    /// Returns the right-aligned "Count" label, not the heading. That label is a child of the
    /// heading, which starts 8 inside the margin, so its width is cut by 16 to end 8 inside the
    /// right margin too.
    /// </summary>
    private static TextLabel Section(SceneObject root, string name, string text, float y, string? right)
    {
        var l = Ui.Label(root, name, text, 42, Theme.TextOnDark, bold: true, TextAlign.Left);
        l.rectTransform.TopLeft(Theme.Margin + 8, y, 600, SectionHeight);
        var r = Ui.Label(l.gameObject, "Count", right ?? "", Theme.Small, Theme.TextOnDarkMuted, align: TextAlign.Right);
        r.rectTransform.TopLeft(0, 0, 1080 - 2 * Theme.Margin - 16, SectionHeight);
        return r;
    }

    /// <summary>
    /// Height of the heading's text box only; BuildLeaderboards advances by its own sectionH of 76,
    /// which leaves 16 before the cards.
    /// </summary>
    private const float SectionHeight = 60;

    /// <summary>
    /// Draws an icon through a delegate instead of a built-in shape; raycasts are off so the icon
    /// does not catch taps meant for what lies beneath.
    /// </summary>
    private static void Custom(SceneObject o, Action<IRenderer, RectF, Color> draw, Color color)
    {
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.Custom;
        img.color = color;
        img.raycastTarget = false;
        img.customDraw = draw;
    }

    /// <summary>
    /// Maps coordinates from 0 to 1 onto the largest square centred in the box, so icons keep their
    /// proportions in a box that is not square. In a 100 × 60 box at the origin, s is 60, (0, 0)
    /// becomes (20, 0) and (0.5, 0.5) becomes (50, 30).
    /// </summary>
    private static Vector2 P(RectF b, float x, float y)
    {
        float s = MathF.Min(b.Width, b.Height);
        return new Vector2(b.X + (b.Width - s) / 2 + x * s, b.Y + (b.Height - s) / 2 + y * s);
    }

    /// <summary>A shield with a check mark cut out in the badge's colour.</summary>
    private static Action<IRenderer, RectF, Color> ShieldDrawer(Color checkColor) => (r, b, c) =>
    {
        // The outline runs round from the top and repeats its first point at the end, because the
        // fan needs that last edge to close.
        Span<Vector2> rim =
        [
            P(b, 0.5f, 0.02f), P(b, 0.7f, 0.1f), P(b, 0.9f, 0.13f), P(b, 0.9f, 0.5f), P(b, 0.78f, 0.76f),
            P(b, 0.5f, 0.98f), P(b, 0.22f, 0.76f), P(b, 0.1f, 0.5f), P(b, 0.1f, 0.13f), P(b, 0.3f, 0.1f), P(b, 0.5f, 0.02f),
        ];
        r.FillFan(P(b, 0.5f, 0.48f), rim, c);
        float s = MathF.Min(b.Width, b.Height);
        // Takes its alpha from the shield's colour, so the check mark fades together with the
        // window.
        var check = checkColor.WithAlpha(c.A);
        r.DrawLine(P(b, 0.3f, 0.5f), P(b, 0.45f, 0.65f), s * 0.09f, check);
        r.DrawLine(P(b, 0.45f, 0.65f), P(b, 0.72f, 0.36f), s * 0.09f, check);
        // Rounds the corner where the two strokes meet; the radius is half of their width, 0.09 /
        // 2.
        r.FillCircle(P(b, 0.45f, 0.65f), s * 0.045f, check);
    };

    /// <summary>A padlock: the locked look of an achievement.</summary>
    private static void LockDrawer(IRenderer r, RectF b, Color c)
    {
        float s = MathF.Min(b.Width, b.Height);
        // The ring's lower half falls within the body drawn next in the same colour, so only its
        // upper arc shows as the shackle.
        r.StrokeCircle(P(b, 0.5f, 0.42f), s * 0.2f, s * 0.1f, c);
        var body = P(b, 0.2f, 0.45f);
        r.FillRoundedRect(new RectF(body.X, body.Y, s * 0.6f, s * 0.48f), s * 0.08f, c);
    }
}

/// <summary>The main menu's windows that are built the first time they show, below the privacy window and the fade overlay.</summary>
public sealed class LazyPanels : Component
{
    public Func<SceneObject>? Leaderboards, RateWindow;
    /// <summary>
    /// Null until the first opening, then kept, so each factory's window is built once for this
    /// menu.
    /// </summary>
    private SceneObject? _leaderboards, _rateWindow;
    /// <summary>
    /// The delegate this menu registered, remembered so that OnDestroy can tell its own from
    /// another's.
    /// </summary>
    private Action? _opener;

    protected override void Awake()
    {
        if (AppServices.Current.Games is Platform.LocalGamesPlatform local) local.ScreenOpener = _opener = OpenLeaderboards;
    }

    protected override void OnDestroy()
    {
        // Clears the opener only while it is still this menu's; if another menu has registered its
        // own by then, that one stays in place.
        if (AppServices.Current.Games is Platform.LocalGamesPlatform local && local.ScreenOpener == _opener) local.ScreenOpener = null;
    }

    public void OpenLeaderboards()
    {
        // The argument is ignored because the factory has already captured the canvas. With no
        // factory set, nothing is built and the next line does nothing.
        if (_leaderboards == null && Leaderboards != null) _leaderboards = BuildBelowFade(gameObject, _ => Leaderboards());
        _leaderboards?.GetComponent<LeaderboardsScreen>()?.Open();
    }

    public void ShowRateWindow()
    {
        MG_GameManager.Instance?.Settings?.SetActive(false); // the window takes the settings panel's place
        if (_rateWindow == null && RateWindow != null) _rateWindow = BuildBelowFade(gameObject, _ => RateWindow());
        _rateWindow?.GetComponent<RateWindow>()?.Show();
    }

    /// <summary>Builds a window on the canvas (its components wake when it is complete) and puts it under the privacy window and the fade overlay.</summary>
    public static SceneObject BuildBelowFade(SceneObject canvas, Func<SceneObject, SceneObject> build)
    {
        SceneObject? built = null;
        // The window is created directly on the canvas and caught in the captured variable, as the
        // instantiated result is not what callers need.
        new Template(_ => built = build(canvas)).Instantiate(canvas);
        // Taking the sibling index of the layer found moves that layer, and those after it, one
        // place on, so they draw over the window. GDPR is tried first and FadeInOut only if it is
        // missing; with neither, the window stays where it was added.
        var above = canvas.Find("GDPR") ?? canvas.Find("FadeInOut");
        if (above != null && built != null) built.SiblingIndex = above.SiblingIndex;
        return built!;
    }
}

/// <summary>Holds a dialog's pop-in while the splash still covers the menu, so it pops in once the menu shows.</summary>
public sealed class DelayedShow : Component
{
    private CanvasGroup? _group;

    /// <summary>
    /// Hides the dialog and stops its Animator before the clip can play unseen; with no splash,
    /// nothing is changed and the clip plays at once.
    /// </summary>
    protected override void OnEnable()
    {
        _group = GetComponent<CanvasGroup>();
        if (SplashShowing && _group != null)
        {
            _group.alpha = 0;
            var a = GetComponent<Animator>();
            if (a != null) a.enabled = false;
        }
    }

    /// <summary>
    /// A splash that is absent counts the same as an inactive one, so a menu without it never
    /// waits.
    /// </summary>
    private static bool SplashShowing => Scenes.Find("Canvas/Splash") is { ActiveSelf: true };

    protected override void Update()
    {
        // The disabled Animator doubles as the sign that the dialog is being held, so once it is
        // enabled again the later updates do nothing.
        var a = GetComponent<Animator>();
        if (a is { enabled: false } && !SplashShowing)
        {
            a.enabled = true; // replays its pop-in from the start
            if (_group != null) _group.alpha = 1;
        }
    }
}
