using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Kestrova;

/// <summary>
/// The consent form of the desktop consent SDK: a dialog over whatever screen is up, kept across scene
/// loads and on top of every scene, with a consent and a no-consent choice. It waits while the main
/// menu's privacy window is still to be settled, so that the player never gets two privacy questions at once.
/// </summary>
public sealed class ConsentFormDialog : Component
{
    public const string ObjectName = "ConsentForm";
    public const string Title = "Ads and your data";
    public const string ConsentLabel = "Consent";
    public const string NoConsentLabel = "Do not consent";
    public const string BodyText =
        "Vocabulo is free because it shows ads. With your consent, we and our ad partners may use data from this " +
        "device to choose ads that suit you. Without it you still see ads, chosen without your data.<br><br>" +
        "You can change your choice at any time.";
    /// <summary>Opens the form when it follows the privacy window: why there is a second question.</summary>
    public const string SecondQuestionLine =
        "<b>One more question, a separate one.</b> The terms you just accepted cover the game itself; this choice is only about the data our ad partners may use.";

    private Action<bool>? _answered;
    private bool _built;

    /// <summary>Shows the form; <paramref name="answered"/> gets true for consent, once.</summary>
    public static void Show(Action<bool> answered)
    {
        // asked again while it is up: one dialog, and its answer goes to both
        if (Scenes.Find(ObjectName)?.GetComponent<ConsentFormDialog>() is { _answered: not null } open)
        {
            open._answered += answered;
            return;
        }
        var root = Ui.Fill(null, ObjectName);
        root.KeepAcrossScenes();
        var dialog = root.AddComponent<ConsentFormDialog>();
        dialog._answered = answered;
        if (!PrivacyWindowPending()) dialog.Build();
    }

    /// <summary>The privacy window of the main menu is up, or has still to decide whether to show.</summary>
    public static bool PrivacyWindowPending()
    {
        var gdpr = Scenes.Find("Canvas/GDPR")?.GetComponent<Vocabulo.Services.GDPR>();
        if (gdpr == null || !gdpr.IsActiveAndEnabled) return false;
        return gdpr.GDPRWindow is { ActiveSelf: true } || Preferences.GetInt(Vocabulo.Services.GDPR.PP_GDPR_SHOWN, 0) == 0;
    }

    protected override void Update()
    {
        if (!_built && !PrivacyWindowPending()) Build();
    }

    private void Build()
    {
        _built = true;
        var root = gameObject;
        var dialog = this;

        // the dim takes every tap outside the card
        var card = Ui.ModalOn(root, 1080 - 2 * Theme.Margin, 1180).Card;

        var badge = Ui.Node(card, "Icon");
        badge.RectTransform.TopLeft((1080 - 2 * Theme.Margin) / 2 - 70, 56, 140, 140);
        Ui.Image(badge, Theme.Definitions, ImageShape.Circle);
        var glyph = Ui.Node(badge, "Glyph");
        glyph.RectTransform.Fill(30, 30, 30, 30);
        Icons.Add(glyph, Icons.Kind.Book, Theme.TextOnDark);

        float w = 1080 - 2 * Theme.Margin;
        var title = Ui.Label(card, "Title", Title, Theme.Display, Theme.Text, bold: true);
        title.rectTransform.TopLeft(0, 220, w, 100);
        bool afterPrivacyWindow = Scenes.Find("Canvas/GDPR")?.GetComponent<Vocabulo.Services.GDPR>() is { ShownThisRun: true };
        var body = Ui.Label(card, "Body", (afterPrivacyWindow ? SecondQuestionLine + "<br><br>" : "") + BodyText, Theme.Body, Theme.TextMuted);
        body.rectTransform.TopLeft(Theme.Padding + 10, 340, w - 2 * (Theme.Padding + 10), 440);
        body.minFontSize = Theme.Tiny;

        var yes = Ui.Button(card, "ConsentButton", ConsentLabel, Theme.Definitions, () => dialog.Answer(true));
        yes.rectTransform.TopLeft(Theme.Padding + 40, 810, w - 2 * (Theme.Padding + 40), Theme.ButtonHeight);
        var no = Ui.Button(card, "NoConsentButton", NoConsentLabel, Theme.Definitions, () => dialog.Answer(false), secondary: true);
        no.rectTransform.TopLeft(Theme.Padding + 40, 982, w - 2 * (Theme.Padding + 40), Theme.ButtonHeight);

        Ui.Animate(card, Ui.PopIn());
    }

    // a scene loaded under the form adds its roots after it: the form stays the last root, drawn on top
    protected override void LateUpdate() => gameObject.SetAsLastSibling();

    private void Answer(bool consent)
    {
        var answered = _answered;
        if (answered == null) return; // a second tap on the way out
        _answered = null;
        Vocabulo.MG_GameManager.Play(m => m.clickInterfazClip);
        SceneObject.Destroy(gameObject);
        answered(consent);
    }
}
