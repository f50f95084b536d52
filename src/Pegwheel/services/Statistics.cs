namespace Pegwheel.services;

/// <summary>The chi-square distribution's upper tail, through the regularised incomplete gamma function.</summary>
public static class Statistics
{
    /// <summary>
    /// How well <paramref name="counts"/> fit the shares <paramref name="weights"/> (any positive
    /// scale): the chi-square test's p, the largest deviation of an observed share from its
    /// expected share in percentage points, and the smallest expected count (the test is not
    /// trusted below 5). With no counts p is 1 and the deviation 0.
    /// </summary>
    public static (double P, double Deviation, double MinExpected) Fit(IReadOnlyList<long> counts, IReadOnlyList<double> weights)
    {
        if (counts.Count != weights.Count)
            throw new ArgumentException("one weight per count");
        long total = 0;
        var sum = 0.0;
        for (var k = 0; k < counts.Count; k++)
        {
            total += counts[k];
            sum += weights[k];
        }
        if (total == 0 || !(sum > 0))
            return (1.0, 0.0, 0.0);
        var chi = 0.0;
        var deviation = 0.0;
        var minExpected = double.PositiveInfinity;
        for (var k = 0; k < counts.Count; k++)
        {
            var expected = total * weights[k] / sum;
            minExpected = Math.Min(minExpected, expected);
            if (expected > 0)
                chi += (counts[k] - expected) * (counts[k] - expected) / expected;
            deviation = Math.Max(deviation, Math.Abs(100.0 * counts[k] / total - 100.0 * weights[k] / sum));
        }
        return (ChiSquareP(chi, counts.Count - 1), deviation, minExpected);
    }

    /// <summary>P(X ≥ <paramref name="chiSquare"/>) for X chi-square distributed with <paramref name="degrees"/> degrees of freedom.</summary>
    public static double ChiSquareP(double chiSquare, int degrees)
    {
        if (degrees < 1)
            return 1.0;
        if (chiSquare <= 0)
            return 1.0;
        return UpperGamma(degrees / 2.0, chiSquare / 2.0);
    }

    /// <summary>Q(a, x) = Γ(a, x) / Γ(a): a series below a + 1, a continued fraction above.</summary>
    static double UpperGamma(double a, double x)
    {
        if (x < a + 1)
        {
            var term = 1.0 / a;
            var sum = term;
            for (var n = 1; n < 1000; n++)
            {
                term *= x / (a + n);
                sum += term;
                if (Math.Abs(term) < Math.Abs(sum) * 1e-15)
                    break;
            }
            return Math.Max(0.0, 1.0 - sum * Math.Exp(-x + a * Math.Log(x) - LogGamma(a)));
        }
        // Lentz's method for the continued fraction.
        const double tiny = 1e-300;
        var b = x + 1 - a;
        var c = 1 / tiny;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 1000; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny)
                d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny)
                c = tiny;
            d = 1 / d;
            var delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-15)
                break;
        }
        return Math.Exp(-x + a * Math.Log(x) - LogGamma(a)) * h;
    }

    /// <summary>ln Γ(x) for x &gt; 0 (Lanczos, g = 7).</summary>
    static double LogGamma(double x)
    {
        double[] g =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313,
            -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6,
            1.5056327351493116e-7,
        ];
        if (x < 0.5)
            return Math.Log(Math.PI / Math.Sin(Math.PI * x)) - LogGamma(1 - x);
        x -= 1;
        var a = g[0];
        var t = x + 7.5;
        for (var i = 1; i < 9; i++)
            a += g[i] / (x + i);
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(a);
    }
}
