using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>A marker of the scenes with no behaviour.</summary>
public sealed class AutoExpandCellSizeToMax : Component;
