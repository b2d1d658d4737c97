/*
 * Capitalises a string's first character by the current culture; null or empty gives "".
 */
using System.Globalization;

namespace Vocabulo;

public static class Utilities
{
    public static string FirstCharToUpper(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        return char.ToUpper(input[0], CultureInfo.CurrentCulture) + input[1..];
    }
}
