using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the scene of each game.</summary>
public static class GameScenes
{
    public static void Build(MG_GameManager.SceneState game)
    {
        var canvas = Ui.Fill(null, "Canvas");
        Ui.Background(canvas);
        var title = Ui.Label(canvas, "Title", MG_GameManager.MenuTitle(game), Theme.ScreenTitle, Theme.TextOnDark, bold: true);
        title.rectTransform.TopLeft(0, 400, 1080, 120);
        var go = canvas.AddComponent<TestButtonGoToScene>();
        var back = Ui.Button(canvas, "Back", "Main menu", Theme.GameColor((int)game), go.GoToScene);
        back.rectTransform.TopLeft(240, 1500, 600, Theme.ButtonHeight);
    }
}
