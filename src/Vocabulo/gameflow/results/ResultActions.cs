using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>What the buttons of the result screens do.</summary>
public sealed record ResultActions(Action Continue, Action NextLesson, Action LevelPicker, Action MainMenu);
