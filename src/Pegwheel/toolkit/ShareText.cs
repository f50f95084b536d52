using System.Globalization;

namespace Pegwheel.toolkit;

/// <summary>A share of the disc or of the results as the screens show it, the same way everywhere.</summary>
public static class ShareText
{
    /// <summary>
    /// <paramref name="share"/> (0 to 1) as a percentage with one decimal and no space before the
    /// sign ("12.5%"). A share too small to show a tenth of a percent reads "&lt;0.1%", never
    /// 0.0 %, as long as it is not nothing.
    /// </summary>
    public static string Percent(double share) => Tenths((long)Math.Round(share * 1000.0), share > 0.0);

    /// <summary>
    /// The shares of <paramref name="weights"/> (negative ones count as nothing) as texts that add up
    /// to exactly 100.0 %: each is rounded down to a tenth of a percent, and the tenths left over go,
    /// one each, to the shares that lost the most by it (the largest-remainder rule), so twelve equal
    /// choices read 8.4 % four times and 8.3 % eight times, not 8.3 % twelve times and 99.6 % in all.
    /// </summary>
    public static string[] Percents(IReadOnlyList<int> weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var n = weights.Count;
        var texts = new string[n];
        long sum = 0;
        foreach (var w in weights)
            sum += Math.Max(0, w);
        if (sum == 0)
        {
            Array.Fill(texts, Tenths(0, false));
            return texts;
        }
        var tenths = new long[n];
        var rest = new long[n];
        long given = 0;
        for (var i = 0; i < n; i++)
        {
            var scaled = Math.Max(0, weights[i]) * 1000L;
            tenths[i] = scaled / sum;
            rest[i] = scaled % sum;
            given += tenths[i];
        }
        var order = Enumerable.Range(0, n).OrderByDescending(i => rest[i]).ThenBy(i => i).Take((int)(1000 - given));
        foreach (var i in order)
            tenths[i]++;
        for (var i = 0; i < n; i++)
            texts[i] = Tenths(tenths[i], weights[i] > 0);
        return texts;
    }

    static string Tenths(long tenths, bool something) =>
        tenths == 0 && something
            ? "<0.1%"
            : (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture) + "%";
}
