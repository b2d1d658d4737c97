/*
 * Builds the dialog once, hidden, and then only switches it on and off: the main menu's back key
 * calls Open and Close, and the buttons and the backdrop call Close or QuitGame. The settings
 * card's quit button calls QuitGame directly, without the question.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The main menu's "quit?" question (Escape there) and the quit of the settings card: saved first, then closed.</summary>
public static class QuitDialog
{
    public const string ObjectName = "QuitDialog";
    public const string Title = "Quit Vocabulo?";
    public const string Body = "Your progress is saved.";
    public const string QuitLabel = "Quit";
    public const string StayLabel = "Stay";

    /// <summary>Saves and ends the run, as the window's close button does.</summary>
    public static void QuitGame()
    {
        // Without a live manager no click is heard, but the quit still goes ahead.
        MG_GameManager.Play(m => m.clickInterfazClip);
        Runtime.Current?.QuitNow("Quit");
    }

    /// <summary>
    /// Returns the inactive dialog, which the caller must keep to pass to Open and Close.
    /// </summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var dialog = Ui.Fill(canvas, ObjectName);
        // Built before the card so that it lies behind it; a click beside the card means "stay".
        var dim = Ui.Fill(dialog, "Dim");
        Ui.Image(dim, Theme.Dim, raycast: true);
        var dimButton = dim.AddComponent<Button>();
        dimButton.onClick += () => Close(dialog);
        // Keeps keyboard focus on the two real buttons.
        dimButton.focusable = false;
        var card = Ui.Panel(dialog, "Card", Theme.Card);
        card.rectTransform.At(0.5f, 0.5f, 0, 0, 800, 640);
        var title = Ui.Label(card.gameObject, "Title", Title, Theme.CardTitle, Theme.Text, bold: true);
        title.rectTransform.TopLeft(40, 60, 720, 90);
        var body = Ui.Label(card.gameObject, "Body", Body, 42, Theme.TextMuted);
        body.rectTransform.TopLeft(60, 160, 680, 80);
        var quit = Ui.Button(card.gameObject, "QuitButton", QuitLabel, Theme.Definitions, QuitGame);
        quit.rectTransform.TopLeft(80, 280, 640, Theme.ButtonHeight);
        quit.firstFocus = true;
        var stay = Ui.Button(card.gameObject, "StayButton", StayLabel, Theme.Definitions, () => Close(dialog), secondary: true);
        stay.rectTransform.TopLeft(80, 452, 640, 120);
        var a = dialog.AddComponent<Animator>();
        // Dim fades to the theme colour's own alpha, not to 1, so the menu remains visible behind
        // the card.
        a.AddState(new AnimationClip("Show", 0.3f)
            .Key("Card", AnimProperty.Scale, new Keyframe(0, 0.85f), new Keyframe(0.3f, 1f, Ease.OutBack))
            .Key("Dim", AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.2f, Theme.Dim.A))
            .Event(0, () => MG_GameManager.Play(m => m.popOpcionClip)), true);
        dialog.SetActive(false);
        return dialog;
    }

    public static void Open(SceneObject dialog) => dialog.SetActive(true);

    public static void Close(SceneObject dialog)
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        dialog.SetActive(false);
    }
}
