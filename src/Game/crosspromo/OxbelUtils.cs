using System.Globalization;
using Kiln;

namespace OxbelInteractive.Crosspromo;

/// <summary>List shuffling for the ad rotations and the star rating the house-ad views show.</summary>
public static class OxbelUtils
{
    /// <summary>
    /// Shuffles <paramref name="list"/> in place from a generator seeded with <paramref name="seed"/>: for each
    /// position i from the front, an index j is drawn from i to the end and the two are swapped. The same seed
    /// gives the same order.
    /// </summary>
    public static void Shuffle<T>(IList<T>? list, int seed)
    {
        if (list == null) return;
        var random = new GameRandom(seed);
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            int j = random.Range(i, count);
            Swap(list, i, j);
        }
    }

    /// <summary>Exchanges the elements at <paramref name="i"/> and <paramref name="j"/>; indices outside the list change nothing.</summary>
    public static void Swap<T>(IList<T>? list, int i, int j)
    {
        if (list == null || i < 0 || j < 0 || i >= list.Count || j >= list.Count || i == j) return;
        (list[i], list[j]) = (list[j], list[i]);
    }

    /// <summary>Fill of the star bar: a number from 0.85 to 0.95, both included.</summary>
    public static float GetAppRatingFill() => GameRandom.Default.Range(0.85f, 0.95f);

    /// <summary>The rating count, e.g. "(42.5K)", from a number drawn from 1,000 to 99,999, in the device's number format.</summary>
    public static string GetAppRatingValue() => GetAppRatingValue(GameRandom.Default.Range(1000, 100000), CultureInfo.CurrentCulture);

    /// <summary>The rating count for <paramref name="n"/> ratings: thousands cut down to one decimal ("(42.5K)" for 42,571).</summary>
    public static string GetAppRatingValue(int n, IFormatProvider? format)
    {
        // Whole tenths of a thousand, so the cut is exact (42571 gives 425 tenths, 42.5).
        double thousands = (n / 100) / 10.0;
        return string.Format(format ?? CultureInfo.CurrentCulture, "({0:0.0}K)", thousands);
    }
}
