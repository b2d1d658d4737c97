using Vocabulo.Engine;

namespace Vocabulo;

public class US_DictionaryLoader : Component
{
}

public class DE_DictionaryLoader : Component
{
}

public class WO_DictionaryLoader : Component
{
}
