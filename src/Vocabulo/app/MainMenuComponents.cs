using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The loader scene: counts the start and opens the main menu.</summary>
public sealed class SplashLoader : Component
{
    protected override void Start() => StartRoutine(Run());

    private System.Collections.IEnumerator Run()
    {
        // The new count is saved before the scene changes; a missing key reads as 0, so the first
        // start stores 1.
        Preferences.SetInt("RateSession", Preferences.GetInt("RateSession", 0) + 1);
        Preferences.Save();
        yield return null;
        Scenes.Load("MainMenu");
    }
}

/// <summary>One game button of the main menu: title, "score/total" and bar.</summary>
public sealed class MG_LevelButtonScript : Component
{
    public MG_GameManager.SceneState scene;
    public TextLabel? title;
    public TextLabel? scoreText;
    public Bar? scoreScroll;
    public int score;
    public int totalNumber;

    protected override void Start()
    {
        var game = Games.Of(scene);
        if (title != null) title.text = game.MenuTitle;
        score = Preferences.GetInt(game.ScoreKey, 0);
        totalNumber = Preferences.GetInt(game.TotalKey, 0);
        if (scoreText != null) scoreText.text = score + "/" + totalNumber;
        // an empty list shows an empty bar
        if (scoreScroll != null) scoreScroll.size = totalNumber > 0 ? score / (float)totalNumber : 0;
    }

    public void LoadGame(int i)
    {
        MG_GameManager.Play(m => m.clickJuegoClip);
        MG_GameManager.Instance?.LoadGameSceneFromFade(i);
    }
}

/// <summary>Button handlers of the main menu.</summary>
public sealed class MainMenuButtons : Component
{
    public void SettingsButton() => MG_GameManager.Instance?.OpenSettings();
    public void PopMenu() => MG_GameManager.Play(m => m.popOpcionClip);
}

/// <summary>Animation events of the main menu's fade overlay.</summary>
public sealed class MG_FadeFunctions : Component
{
    /// <summary>
    /// The "Fade" clip calls this at 0.28 s, when the overlay has just become opaque, so the change
    /// happens out of sight.
    /// </summary>
    public void ChangeScene() => MG_GameManager.Instance?.ChangeSceneFromFade();
    public void Disable() => gameObject.SetActive(false);
}

/// <summary>The splash panel: plays once per run, then uncovers the main menu.</summary>
public sealed class SplashFucntions : Component
{
    public SceneObject? mainMenu;

    protected override void Start()
    {
        var m = MG_GameManager.Instance;
        if (m != null) AudioManager.Instance?.PlayMusic(m.mainMenuMusic, 0.2f);
        // Without a manager, or once the splash flag is cleared, the panel hides at once and the
        // menu shows without the animation.
        if (m == null || !m.splash)
        {
            gameObject.SetActive(false);
            mainMenu?.SetActive(true);
            return;
        }
        // Clearing the flag sends a later Start with this manager through the branch above. This
        // time the menu appears when the splash clip ends.
        m.splash = false;
    }

    public void ActivateMainMenu()
    {
        gameObject.SetActive(false);
        mainMenu?.SetActive(true);
    }

    public void SonidoSplash() => MG_GameManager.Play(m => m.popBotonNextRetryClip);
}

/// <summary>A button that loads a named scene.</summary>
public sealed class TestButtonGoToScene : Component
{
    public string m_sceneToGo = "MainMenu";
    public void GoToScene() => Scenes.Load(m_sceneToGo);
}
