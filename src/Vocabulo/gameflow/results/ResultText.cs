/*
 * Writes result texts, skipping a missing label, and formats numbers alike in every locale.
 */
using System.Globalization;
using Vocabulo.Engine;

namespace Vocabulo;

internal static class ResultText
{
    public static void Set(TextLabel? label, string text)
    {
        if (label != null) label.text = text;
    }

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
