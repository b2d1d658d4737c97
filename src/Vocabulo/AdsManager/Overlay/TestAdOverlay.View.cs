/*
 * Draws one full-screen test ad over the game and keeps its countdown and close control current.
 * Build makes the node tree for the show's format, either the app-open splash card or the house ad
 * card with a corner countdown, and then calls Refresh once so that no text starts blank. After
 * that Refresh has to be called repeatedly from outside the view, because the bar, the click note
 * and the nudge only move inside it. Taps go out through the layer: ClickShowing for the ad,
 * CloseShowing for the close control once CanClose allows it. The countdown itself lives in the
 * show, which the view reads and does not write.
 */
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Presentation;

namespace Kestrova;

public sealed partial class TestAdOverlay
{
    /// <summary>
    /// The banner strip's tag uses this text too, so a change here shows in both places.
    /// </summary>
    public const string TestAdLabel = "Test ad";
    public const string LearnMoreLabel = "Learn more";
    /// <summary>
    /// The rewarded layout's close button carries this text until the countdown is done, then
    /// BackToGameLabel; Refresh swaps them on the same button.
    /// </summary>
    public const string CloseEarlyLabel = "Close now (no reward)";
    public const string BackToGameLabel = "Back to the game";
    public const string ContinueLabel = "Continue to Vocabulo";
    public const string ClickedNote = "Ad clicked: a test ad opens no page";

    /// <summary>The drawing of one full-screen ad and the controls that drive it.</summary>
    internal sealed class AdView
    {
        private const float W = RectTransform.CanvasWidth, M = Theme.Margin;
        private static readonly Color Accent = Theme.Definitions;

        public SceneObject Root { get; private set; } = null!;
        private TestAdShow _show = null!;
        private TestAdOverlay _layer = null!;
        /// <summary>
        /// Which of these nullable controls exist depends on the layout. App-open sets only the
        /// close button, its label and the click note. An interstitial has no close label, progress
        /// bar or check icon, and a rewarded ad has no close icon. Refresh therefore tests the
        /// shared ones for null and uses the format's own ones inside its switch.
        /// </summary>
        private TextLabel? _countdown, _status, _closeLabel, _clickNote;
        private Button? _close;
        private SceneObject? _closeIcon, _doneIcon;
        private Image? _ring;
        private Bar? _progress;
        /// <summary>
        /// The second and done state the texts were last written for. The count starts at -1, which
        /// a countdown of zero or more never gives, so the first Refresh always writes the texts.
        /// </summary>
        private int _shownSecond = -1;
        private bool _shownDone, _rewardSounded;
        /// <summary>
        /// Times on the Time.Now clock, where a negative value means that no note is showing and no
        /// nudge is running.
        /// </summary>
        private float _clickNoteUntil = -1, _nudgeStart = -1;

        /// <summary>
        /// Root has to exist before either builder runs, since both hang their nodes on it, and
        /// Refresh comes last because it dereferences the labels and buttons they create.
        /// </summary>
        public static AdView Build(TestAdOverlay layer, TestAdShow show)
        {
            var v = new AdView { _show = show, _layer = layer };
            v.Root = Ui.Fill(layer.gameObject, CardName);
            if (show.Format == TestAdFormat.AppOpen) v.BuildAppOpen();
            else v.BuildFullScreen();
            v.Refresh();
            return v;
        }

        /// <summary>The "Test ad" tag and the network and format beside it, on a dark backdrop.</summary>
        private void Header()
        {
            var tag = Ui.Panel(Root, "TestAdTag", Theme.Warning, 40, shadow: false);
            tag.raycastTarget = false;
            tag.rectTransform.TopLeft(M, 64, 210, 80);
            var t = Ui.Label(tag.gameObject, "Label", TestAdLabel, 38, Theme.Text, bold: true);
            t.rectTransform.Fill();
            t.wrap = false;
            var caption = Ui.Label(Root, "Network", _show.Network + "  ·  " + FormatName(_show.Format), Theme.Small, Theme.TextOnDark, bold: true, TextAlign.Left);
            caption.rectTransform.TopLeft(M + 240, 58, 600, 56);
            caption.wrap = false;
            var unit = Ui.Label(Root, "Unit", _show.Unit, Theme.Tiny, Theme.TextOnDarkMuted, align: TextAlign.Left);
            unit.rectTransform.TopLeft(M + 240, 116, 600, 44);
            unit.wrap = false;
            unit.minFontSize = Theme.Tiny;
        }

        /// <summary>Interstitial, rewarded and rewarded interstitial: a house ad card with a countdown.</summary>
        private void BuildFullScreen()
        {
            var backdrop = Ui.Image(Root, Theme.BackgroundTop, raycast: true); // takes every tap the ad does not
            backdrop.gradientBottom = Theme.BackgroundBottom;
            Header();

            // the countdown in the corner; for an interstitial it turns into the close button
            var corner = Ui.Node(Root, "Countdown");
            corner.RectTransform.TopLeft(W - M - 120, 44, 120, 120);
            _ring = Ui.Image(corner, Theme.OnDarkFill, ImageShape.Circle, raycast: true);
            _ring.outlineColor = new Color(1, 1, 1, 0.5f);
            _ring.outlineWidth = 4;
            _countdown = Ui.Label(corner, "Seconds", "", 50, Theme.TextOnDark, bold: true);
            _countdown.rectTransform.Fill();
            _countdown.wrap = false;
            // Only a show without a reward closes from the corner. A rewarded one keeps the corner
            // as a plain indicator and gets a wide, worded button at the bottom instead.
            if (!_show.GivesReward)
            {
                _close = corner.AddComponent<Button>();
                _close.onClick += CloseTapped;
                _close.firstFocus = true;
                // The node is renamed so that the close control is called CloseButton in each
                // layout and one name finds it whatever the format.
                corner.Name = "CloseButton";
                _closeIcon = Ui.Node(corner, "Icon");
                _closeIcon.RectTransform.Fill(34, 34, 34, 34);
                Icons.Add(_closeIcon, Icons.Kind.Close, Theme.TextOnDark);
            }
            else
            {
                _doneIcon = Ui.Node(corner, "Icon");
                _doneIcon.RectTransform.Fill(30, 30, 30, 30);
                Icons.Add(_doneIcon, Icons.Kind.Check, Theme.TextOnDark);
            }

            bool rewarded = _show.GivesReward;
            // The rewarded card is shorter to leave room for the bar, status line and button below
            // it. It ends at 208 + 1240 = 1448, the bar starts at 1496 and the status fills 1544
            // to 1614. The interstitial card ends at 1628, with its status at 1684.
            float cardH = rewarded ? 1240 : 1420;
            var card = Creative(Root, M, 208, W - 2 * M, cardH, rewarded);

            if (rewarded)
            {
                _progress = Ui.ProgressBar(Root, "Progress", Theme.Right, Theme.OnDarkTrack);
                _progress.rectTransform.TopLeft(M + 8, 208 + cardH + 48, W - 2 * M - 16, Theme.BarHeight);
                _status = Ui.Label(Root, "Status", "", Theme.Body, Theme.TextOnDark, bold: true);
                _status.rectTransform.TopLeft(M, 208 + cardH + 96, W - 2 * M, 70);
                _status.wrap = false;
                _status.minFontSize = Theme.Small;
                var close = Ui.Button(Root, "CloseButton", CloseEarlyLabel, Theme.TextOnDark, CloseTapped, secondary: true);
                // Placed from the bottom of the 1920-high canvas, so its lower edge stays at 1824
                // whatever the theme's button height is.
                close.rectTransform.TopLeft(M + 60, 1920 - 96 - Theme.ButtonHeight, W - 2 * M - 120, Theme.ButtonHeight);
                var img = close.GetComponent<Image>()!;
                img.color = new Color(1, 1, 1, 0.1f);
                img.outlineColor = new Color(1, 1, 1, 0.55f);
                _close = close;
                close.firstFocus = true;
                // Relies on Ui.Button giving its button a child named Label. Refresh rewrites this
                // text when the countdown ends.
                _closeLabel = close.gameObject.Find("Label")!.GetComponent<TextLabel>();
            }
            else
            {
                _status = Ui.Label(Root, "Status", "", Theme.Small, Theme.TextOnDarkMuted);
                _status.rectTransform.TopLeft(M, 208 + cardH + 56, W - 2 * M, 60);
                _status.wrap = false;
            }
            Ui.Animate(card, Ui.PopIn());
        }

        /// <summary>The ad's body: a house ad for the game; a tap anywhere on it is a click.</summary>
        private SceneObject Creative(SceneObject parent, float x, float y, float w, float h, bool rewarded)
        {
            var card = Ui.Panel(parent, "Creative", Theme.Card);
            card.rectTransform.TopLeft(x, y, w, h);
            var body = card.gameObject;
            var bodyButton = body.AddComponent<Button>();
            // The tap is reported to the layer and not to Clicked, which only shows the note.
            bodyButton.onClick += () => _layer.ClickShowing();
            bodyButton.focusable = false; // the keyboard clicks through the call to action

            float heroH = rewarded ? 440 : 640;
            var hero = Ui.Node(body, "Hero");
            hero.RectTransform.TopLeft(32, 32, w - 64, heroH);
            var heroImg = Ui.Image(hero, Accent, ImageShape.RoundedRect, Theme.ButtonRadius);
            heroImg.gradientBottom = Accent.Darker(0.25f);
            Glow(hero, "Glow1", 36, 36, 220, 0.10f);
            // Measured back from the hero's far corner: the hero is w - 64 wide, so this 300-wide
            // circle ends 36 short of its right and bottom edges.
            Glow(hero, "Glow2", w - 64 - 36 - 300, heroH - 36 - 300, 300, 0.08f);
            var badge = Ui.Node(hero, "Badge");
            badge.RectTransform.At(0.5f, 0.5f, 0, 0, 240, 240);
            Ui.IconBadge(badge, Theme.Card, 0.6f, 8, 56, Icons.Kind.Book, Accent);

            // The texts below hang from this line, so they follow the hero's height: 32 + 440 + 48
            // = 520 on a rewarded card and 720 on an interstitial.
            float ty = 32 + heroH + 48;
            var headline = Ui.Label(body, "Headline", "Learn a new word every day", Theme.CardTitle, Theme.Text, bold: true);
            headline.rectTransform.TopLeft(Theme.Padding, ty, w - 2 * Theme.Padding, 90);
            headline.wrap = false;
            headline.minFontSize = Theme.Body;
            var copy = Ui.Label(body, "Body", "A house ad from the desktop test network. Nothing is sent anywhere.",
                Theme.Body, Theme.TextMuted);
            copy.rectTransform.TopLeft(Theme.Padding + 20, ty + 104, w - 2 * (Theme.Padding + 20), 140);
            copy.minFontSize = Theme.Small;
            // the five games, as the ad's picture of what the game holds
            var games = Ui.Node(body, "Games");
            int n = Vocabulo.Games.All.Count;
            // The row is n circles of 112 with n - 1 gaps of 36, centred in the card. Five games
            // give 5 * 112 + 4 * 36 = 704, with a new circle every 148.
            float d = 112, step = d + 36, gx = (w - (n * d + (n - 1) * 36)) / 2;
            // The rewarded row sits 70 lower because the offer line takes ty + 256 to ty + 326
            // above it.
            games.RectTransform.TopLeft(gx, ty + (rewarded ? 340 : 270), n * d + (n - 1) * 36, d);
            for (int i = 0; i < n; i++)
            {
                var dot = Ui.Node(games, "Game" + i);
                dot.RectTransform.TopLeft(i * step, 0, d, d);
                Ui.Image(dot, Vocabulo.Games.All[i].Accent, ImageShape.Circle);
                var g = Ui.Node(dot, "Glyph");
                g.RectTransform.Fill(26, 26, 26, 26);
                Icons.Add(g, Vocabulo.Games.All[i].Icon, Theme.TextOnDark);
            }
            if (rewarded)
            {
                var offer = Ui.Label(body, "Offer", "Watch to the end to get " + RewardText(Scenes.Active) + ".",
                    Theme.Body, Theme.RightDark, bold: true);
                offer.rectTransform.TopLeft(Theme.Padding, ty + 256, w - 2 * Theme.Padding, 70);
                offer.wrap = false;
                offer.minFontSize = Theme.Small;
            }

            var cta = Ui.Button(body, "LearnMore", LearnMoreLabel, Accent, () => _layer.ClickShowing());
            cta.rectTransform.TopLeft(Theme.Padding + 60, h - 48 - Theme.ButtonHeight, w - 2 * (Theme.Padding + 60), Theme.ButtonHeight);
            _clickNote = Ui.Label(body, "ClickedNote", ClickedNote, Theme.Small, Theme.RightDark, bold: true);
            // The button and this note are placed up from the card's bottom edge, which leaves 20
            // between the 56-high note and the button at either card height.
            _clickNote.rectTransform.TopLeft(0, h - 48 - Theme.ButtonHeight - 76, w, 56);
            _clickNote.wrap = false;
            _clickNote.gameObject.SetActive(false);
            // Returned so that the caller can play the pop-in on the whole card, with everything
            // built on it.
            return body;
        }

        private static void Glow(SceneObject parent, string name, float x, float y, float d, float alpha)
        {
            var o = Ui.Node(parent, name);
            o.RectTransform.TopLeft(x, y, d, d);
            Ui.Image(o, new Color(1, 1, 1, alpha), ImageShape.Circle);
        }

        /// <summary>The app-open ad: the game's splash card, labelled as a test ad, with a way on to the game.</summary>
        private void BuildAppOpen()
        {
            Ui.Background(Root, "Backdrop");
            Header();
            // The card runs from 420 to 1560 on the canvas. Positions inside it count from its own
            // top left corner, with the button and click note again measured from the bottom.
            float cw = W - 2 * 96, ch = 1140, top = 420;
            var card = Ui.Panel(Root, "Creative", Theme.Card);
            card.rectTransform.TopLeft(96, top, cw, ch);
            var body = card.gameObject;
            var bodyButton = body.AddComponent<Button>();
            bodyButton.onClick += () => _layer.ClickShowing();
            bodyButton.focusable = false; // the keyboard clicks through the call to action

            var logo = Ui.Node(body, "Logo");
            logo.RectTransform.TopLeft(cw / 2 - 140, 84, 280, 280);
            Ui.IconBadge(logo, Accent, 0.9f, 10, 58, Icons.Kind.Book, Theme.TextOnDark);
            var title = Ui.Label(body, "Title", "Vocabulo", 110, Theme.Text, bold: true);
            title.rectTransform.TopLeft(0, 400, cw, 140);
            var tagline = Ui.Label(body, "Tagline", "Words, grammar and a little fun", Theme.Body, Theme.TextMuted);
            tagline.rectTransform.TopLeft(0, 548, cw, 70);
            var rule = Ui.Node(body, "Rule");
            rule.RectTransform.TopLeft(Theme.Padding * 2, 660, cw - 4 * Theme.Padding, 4);
            Ui.Image(rule, Theme.Track);
            var copy = Ui.Label(body, "Body", "Welcome back! This card stands in for the app-open ad of the desktop test network.",
                Theme.Small + 4, Theme.TextMuted);
            copy.rectTransform.TopLeft(Theme.Padding + 20, 696, cw - 2 * (Theme.Padding + 20), 120);
            _clickNote = Ui.Label(body, "ClickedNote", ClickedNote, Theme.Small, Theme.RightDark, bold: true);
            _clickNote.rectTransform.TopLeft(0, ch - 48 - Theme.ButtonHeight - 76, cw, 56);
            _clickNote.wrap = false;
            _clickNote.gameObject.SetActive(false);

            var go = Ui.Button(body, "CloseButton", ContinueLabel, Accent, CloseTapped);
            go.rectTransform.TopLeft(Theme.Padding + 20, ch - 48 - Theme.ButtonHeight, cw - 2 * (Theme.Padding + 20), Theme.ButtonHeight);
            _close = go;
            go.firstFocus = true;
            _closeLabel = go.gameObject.Find("Label")!.GetComponent<TextLabel>();
            Ui.Animate(body, Ui.PopIn());
        }

        /// <summary>The close control: closes once it may; before that a tap gets a nudge and a sound, and the ad stays.</summary>
        private void CloseTapped()
        {
            if (CanClose(_show))
            {
                _layer.CloseShowing();
                return;
            }
            MG_GameManager.Play(m => m.clickInterfazClip);
            _nudgeStart = Time.Now;
        }

        /// <summary>
        /// Swells the close control for 0.3 s after a refused tap. The sine rises and falls while
        /// (1 - t) damps it: halfway, at 0.15 s, the scale is 1 + 0.12 * 1 * 0.5 = 1.06. The last
        /// step writes exactly 1 before the timer is cleared, so the control doesn't stay enlarged.
        /// </summary>
        private void Nudge()
        {
            if (_nudgeStart < 0 || _close == null) return;
            float t = (Time.Now - _nudgeStart) / 0.3f;
            float s = t >= 1 ? 1 : 1 + 0.12f * MathF.Sin(t * MathF.PI) * (1 - t);
            _close.rectTransform.LocalScale = new System.Numerics.Vector2(s, s);
            if (t >= 1) _nudgeStart = -1;
        }

        /// <summary>A tap on the ad: a short note that it was taken.</summary>
        public void Clicked()
        {
            if (_clickNote == null) return;
            _clickNote.gameObject.SetActive(true);
            // Another tap while the note is up moves the deadline, so it stays for 2.5 s after the
            // latest one.
            _clickNoteUntil = Time.Now + 2.5f;
        }

        /// <summary>Brings the countdown and the close control up to date; texts change only when their second does.</summary>
        public void Refresh()
        {
            var show = _show;
            bool done = show.CountdownDone;
            // Set on each call, ahead of the early return, so the bar glides between seconds: with
            // 10 s in all and 4 left it stands at 0.6. A duration of zero shows a full bar and
            // avoids the division.
            if (_progress != null) _progress.size = show.Duration > 0 ? Mathf.Clamp01(1 - show.Remaining / show.Duration) : 1;
            // This and the nudge also have to run before the early return, or they would freeze
            // once the texts stop changing.
            if (_clickNote != null && _clickNoteUntil >= 0 && Time.Now >= _clickNoteUntil)
            {
                _clickNote.gameObject.SetActive(false);
                _clickNoteUntil = -1;
            }
            Nudge();
            // Rounded up, so 2.4 s left reads 3 and the count reaches 0 only when no time remains.
            int second = (int)MathF.Ceiling(show.Remaining);
            if (second == _shownSecond && done == _shownDone) return;
            _shownSecond = second;
            _shownDone = done;

            if (_countdown != null) _countdown.text = done ? "" : second.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_closeIcon != null) _closeIcon.SetActive(done);
            if (_doneIcon != null) _doneIcon.SetActive(done);
            if (_ring != null)
            {
                _ring.color = done ? (show.GivesReward ? Theme.Right : new Color(1, 1, 1, 0.22f)) : Theme.OnDarkFill;
                _ring.outlineColor = done ? new Color(1, 1, 1, 0.9f) : new Color(1, 1, 1, 0.5f);
            }
            // The layout was chosen by GivesReward but the texts are chosen by Format. The two
            // must agree, since the rewarded case needs the close label that only the rewarded
            // layout creates.
            switch (show.Format)
            {
                case TestAdFormat.Rewarded or TestAdFormat.RewardedInterstitial:
                    _status!.text = done ? "Reward earned: " + RewardText(Scenes.Active) : "Reward in " + second + " s";
                    _status.color = done ? Theme.Right : Theme.TextOnDark;
                    _closeLabel!.text = done ? BackToGameLabel : CloseEarlyLabel;
                    if (done)
                    {
                        var img = _close!.GetComponent<Image>()!;
                        img.color = Theme.RightDark;
                        img.outlineColor = Theme.RightDark;
                        _closeLabel.color = Theme.TextOnDark;
                        // This block runs again if the second changes after the countdown is done;
                        // the flag keeps the reward sound to one play per view.
                        if (!_rewardSounded)
                        {
                            _rewardSounded = true;
                            MG_GameManager.Play(m => m.aciertopOpcionClip);
                        }
                    }
                    break;
                case TestAdFormat.AppOpen:
                    // locked: the secondary look (outline and label in the accent); then the primary one
                    var go = _close!.GetComponent<Image>()!;
                    go.color = done ? Theme.Deep(Accent) : Theme.CardSecondary;
                    go.outlineColor = Theme.Deep(Accent);
                    go.outlineWidth = done ? 0 : 4;
                    _closeLabel!.color = done ? Theme.TextOnDark : Theme.Deep(Accent);
                    _closeLabel!.text = done ? ContinueLabel : "Continue in " + second;
                    break;
                default:
                    _status!.text = done ? "You can close it now" : "You can close this ad in " + second + " s";
                    break;
            }
        }
    }
}
