namespace Spinblade.Balance;

/// <summary>
/// One-sided 95 % bounds that fit the number of plays: a rule counts as broken only when the plays leave
/// little doubt, so a brief run with few seeds does not fail on chance and a long one cannot hide a fault.
/// </summary>
public static class Stats
{
    /// <summary>The normal quantile of a one-sided 95 % bound.</summary>
    public const double Z = 1.6449;
    public const double Alpha = 0.05;

    /// <summary>Wilson score bounds of a rate of <paramref name="hits"/> in <paramref name="n"/>; (0, 1) for no plays.</summary>
    public static (double Low, double High) Wilson(int hits, int n)
    {
        if (n == 0) return (0, 1);
        double p = hits / (double)n, z2 = Z * Z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// Bounds of the difference of two rates (later minus earlier), by Newcombe's method from the two Wilson
    /// bounds; it stays sound near 0 and 1, where the plain normal one does not.
    /// </summary>
    public static (double Low, double High) Difference(int hitsA, int nA, int hitsB, int nB)
    {
        double a = nA == 0 ? 0 : hitsA / (double)nA, b = nB == 0 ? 0 : hitsB / (double)nB;
        var (la, ua) = Wilson(hitsA, nA);
        var (lb, ub) = Wilson(hitsB, nB);
        double d = a - b;
        return (d - Math.Sqrt((a - la) * (a - la) + (ub - b) * (ub - b)), d + Math.Sqrt((ua - a) * (ua - a) + (b - lb) * (b - lb)));
    }

    public static double Median(IReadOnlyList<double> sorted)
    {
        int n = sorted.Count;
        if (n == 0) return double.NaN;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Bounds of the median from the order of the samples alone: the k-th smallest lies above the median
    /// unless at least k samples fell below it, which a fair coin does with chance P(Bin(n, ½) ≥ k). Too few
    /// samples give no bound (infinities).
    /// </summary>
    public static (double Low, double High) MedianBounds(IReadOnlyList<double> sorted)
    {
        int n = sorted.Count;
        for (int k = 1; k <= n; k++)
        {
            if (BinomialHalfAtLeast(n, k) <= Alpha) return (sorted[n - k], sorted[k - 1]);
        }
        return (double.NegativeInfinity, double.PositiveInfinity);
    }

    // P(Bin(n, ½) ≥ k), summed in logs so hundreds of plays do not overflow.
    static double BinomialHalfAtLeast(int n, int k)
    {
        double sum = 0, logHalfN = n * Math.Log(0.5);
        for (int i = k; i <= n; i++) sum += Math.Exp(LogChoose(n, i) + logHalfN);
        return sum;
    }

    static double LogChoose(int n, int k)
    {
        double s = 0;
        for (int i = 1; i <= k; i++) s += Math.Log(n - k + i) - Math.Log(i);
        return s;
    }
}
