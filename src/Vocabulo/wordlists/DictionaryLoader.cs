using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Word-list loader of Word search and Hangman.</summary>
public class DictionaryLoader : Component
{
}
