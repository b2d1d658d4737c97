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
        MG_GameManager.Play(m => m.clickInterfazClip);
        Runtime.Current?.QuitNow("Quit");
    }

    public static SceneObject Build(SceneObject canvas)
    {
        const float w = 800;
        SceneObject? dialog = null;
        var modal = Ui.ModalDialog(canvas, ObjectName, w, 640, () => Close(dialog!));
        dialog = modal.Root;
        modal.Title(Title, w);
        modal.Body(Body, w, 160, 80);
        var quit = Ui.Button(modal.Card, "QuitButton", QuitLabel, Theme.Definitions, QuitGame);
        quit.rectTransform.TopLeft(80, 280, 640, Theme.ButtonHeight);
        quit.firstFocus = true;
        var stay = Ui.Button(modal.Card, "StayButton", StayLabel, Theme.Definitions, () => Close(dialog), secondary: true);
        stay.rectTransform.TopLeft(80, 452, 640, 120);
        dialog.AddComponent<Animator>().AddState(Ui.ModalShow(() => MG_GameManager.Play(m => m.popOpcionClip)), true);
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
