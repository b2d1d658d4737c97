using System.Diagnostics.CodeAnalysis;

// The component model's members keep the lower-case names its scene code is written with (gameObject.SetActive,
// button.onClick, label.text, source.volume); every other name follows the rules in .editorconfig.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.Component.gameObject", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.Component.rectTransform", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.Component.name", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.Component.enabled", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.RectTransform.gameObject", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.AudioSource.volume", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.AudioSource.time", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~E:Vocabulo.Engine.Button.onClick", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.Bar.size", Justification = "component model name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Vocabulo.Engine.TextLabel.text", Justification = "component model name")]
