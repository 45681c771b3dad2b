using System.Globalization;

namespace RouteSiege.Game;

/// <summary>
/// Shortens big numbers for labels: 1500 → 1.5K, 2000000 → 2M. At most two decimals, cut rather
/// than rounded, no trailing zeros; past T the suffixes are generated letters (a, b, … aa, ab, …).
/// </summary>
public static class SuffixFormat
{
    private static readonly List<string> suffixList = [];
    private static readonly Lock suffixGate = new();
    private static int generationCount;

    // Per thread, so a label formatted on a loader thread cannot flip the sign of one on the main thread.
    [ThreadStatic] private static bool negative;

    public static string FormatWithSuffix(int num)
    {
        negative = num < 0;
        // Widened first: the magnitude of int.MinValue does not fit in an int.
        var magnitude = Math.Abs((long)num);
        return FormatNumberWithSuffix(magnitude.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Formats a text of decimal digits, signed like the last <see cref="FormatWithSuffix"/> call on this thread.</summary>
    public static string FormatNumberWithSuffix(string num)
    {
        ArgumentNullException.ThrowIfNull(num);
        var sign = negative ? "-" : string.Empty;
        if (num.Length < 4) return sign + num;

        var a = num.Length - 1;
        var h = a % 3 + 1;
        var t = string.Concat(num.AsSpan(0, h), ".", num.AsSpan(h, 2)).TrimEnd('0').TrimEnd('.');
        return sign + t + GetSuffixForNumber(a / 3);
    }

    public static string GetSuffixForNumber(int suffixID)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(suffixID);
        lock (suffixGate)
        {
            if (suffixList.Count == 0) suffixList.AddRange(CreateFirstSuffix());
            if (suffixID > suffixList.Count - 1) IncreaseSuffixList(suffixList, suffixID);
            return suffixList[suffixID];
        }
    }

    public static List<string> CreateFirstSuffix() => ["", "K", "M", "B", "T"];

    /// <summary>Appends generated batches until <paramref name="suffixesList"/> has an entry at <paramref name="suffixIndex"/>.</summary>
    public static void IncreaseSuffixList(List<string> suffixesList, int suffixIndex)
    {
        ArgumentNullException.ThrowIfNull(suffixesList);
        lock (suffixGate)
        {
            while (suffixesList.Count - 1 < suffixIndex)
            {
                if (generationCount == 0)
                {
                    // No "k": it would read as the thousands suffix.
                    for (var c = 'a'; c <= 'z'; c++)
                    {
                        if (c != 'k') suffixesList.Add(c.ToString());
                    }
                }
                else
                {
                    var first = (char)(96 + generationCount);
                    for (var c = 'a'; c <= 'z'; c++) suffixesList.Add(string.Concat(first.ToString(), c.ToString()));
                }
                generationCount++;
            }
        }
    }
}
