using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>One difficulty button of a game's level picker.</summary>
public sealed class LevelButton
{
    public SceneObject? button;
    public TextLabel? lessonNumberText;
    public TextLabel? totalProgressText;
    public Bar? unlockedScrollbar;
}
