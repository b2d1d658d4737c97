/*
 * Drives the real game through its keyboard focus and shoots each screen on the way. Run starts
 * the game on a new temp data folder with a driver that survives scene changes, and deletes the
 * folder once the host returns. The driver's Tour coroutine sends keys, waits for the scene or
 * puzzle to be ready, then shoots. Each section starts from where the one before left the game, so
 * the steps depend on their order.
 */
using System.Collections;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;

// The keyboard focus ring on a few screens: the main menu, the settings card, the quit question, a Definitions
// puzzle with its number keys, the Word search cursor with a line being made. Writes keyboard-*.png.
static class KeyboardTour
{
    public static void Run(string output)
    {
        var data = Path.Combine(Path.GetTempPath(), "vocabulo-kbtour-" + Guid.NewGuid().ToString("N"));
        RaylibBackend? backend = null;
        var game = VocabuloGame.Create(new GameOptions { DataFolder = data, Country = "US" });
        var tour = game.AfterBoot(() =>
        {
            var driver = new SceneObject("KeyboardTourDriver");
            driver.KeepAcrossScenes();
            driver.AddComponent<KeyboardTourDriver>().Setup(backend!, output);
        });
        // The callback stores the backend before it returns the start scene, so backend is set by
        // the time the AfterBoot code reads it.
        DesktopHost.Run(b => { backend = b; return tour; }, TourWindow.Options());
        // A temp folder that can't be removed must not stop the runs that come after this one.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

sealed class KeyboardTourDriver : TourDriverBase
{
    /// <summary>
    /// Hides the base method so that the prefix is added in one place; calls in this class get
    /// "keyboard-quit" from "quit".
    /// </summary>
    private new IEnumerator Shot(string name) => base.Shot("keyboard-" + name);

    private static IEnumerator Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            // The pause after each key lets the focus move on screen before the next key is sent,
            // so keys act one after the other.
            Runtime.Current!.Focus.SendKey(k);
            yield return new WaitSeconds(0.08f);
        }
    }

    protected override IEnumerator Tour()
    {
        yield return Until(() => Scenes.Active == "MainMenu" && Scenes.Find("Canvas/MainMenu") is { ActiveSelf: true });
        yield return Wait(1.5f);
        yield return Keys(Key.Tab, Key.Down);
        yield return Wait(0.3f);
        yield return Shot("main-menu");
        yield return Keys(Key.Up, Key.Up, Key.Tab);
        yield return Wait(0.2f);
        yield return Shot("main-menu-gear");
        yield return Keys(Key.Enter);
        yield return Wait(0.6f);
        yield return Keys(Key.Tab, Key.Tab, Key.Tab, Key.Tab);
        yield return Wait(0.3f);
        yield return Shot("settings");
        MG_GameManager.Instance!.CloseSettings();
        yield return Wait(0.3f);
        Scenes.Find("Canvas/" + QuitDialog.ObjectName)!.SetActive(true);
        yield return Wait(0.5f);
        yield return Shot("quit");
        Scenes.Find("Canvas/" + QuitDialog.ObjectName)!.SetActive(false);
        yield return Wait(0.2f);

        MG_GameManager.Instance!.LoadGameSceneFromFade(1);
        yield return Until(() => Scenes.Active == "DE_Game");
        yield return Wait(1.2f);
        yield return Shot("levels");
        yield return Keys(Key.Enter);
        // The pattern is false while Current is null, so the wait also covers the time before a
        // game manager exists.
        yield return Until(() => GameManagerBase.Current is { timerOn: true });
        yield return Wait(0.5f);
        yield return Keys(Key.Down);
        yield return Wait(0.3f);
        yield return Shot("definitions");
        GameManagerBase.Current!.ReturnToMain();
        yield return Until(() => Scenes.Active == "MainMenu");
        yield return Wait(1.5f);

        MG_GameManager.Instance!.LoadGameSceneFromFade(2);
        yield return Until(() => Scenes.Active == "WS_Game");
        yield return Wait(1.2f);
        yield return Keys(Key.Enter);
        var ws = WS_GameManager.Instance!;
        yield return Until(() => ws.WSG != null && !ws.Appearing && ws.timerOn);
        yield return Wait(0.9f);
        // Enter is sent once, after the cursor has moved, and the three Rights then stretch the
        // line; with no second Enter the line is still open when it is shot.
        yield return Keys(Key.Down, Key.Right, Key.Enter, Key.Right, Key.Right, Key.Right);
        yield return Wait(0.3f);
        yield return Shot("word-search");
        Runtime.Current!.Quit();
    }
}
