/*
 * Formats a count-up value under the invariant culture, whatever the machine's locale.
 */
using System.Globalization;

namespace MyLib.UI
{
    internal static class CountUpFormat
    {
        public static string Apply<T>(string format, T value) => string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
