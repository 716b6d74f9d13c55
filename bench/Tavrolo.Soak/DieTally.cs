namespace Tavrolo.Soak;

/// <summary>Counts of die values 1 to 6 and Pearson's chi-square test against a fair die (five degrees of freedom).</summary>
public sealed class DieTally
{
    private readonly long[] counts = new long[7];

    public long Total { get; private set; }
    public long Refused { get; private set; }

    public void Add(int value)
    {
        if (value is < 1 or > 6)
        {
            Refused++;
            return;
        }
        counts[value]++;
        Total++;
    }

    public void Add(DieTally other)
    {
        for (var v = 1; v <= 6; v++) counts[v] += other.counts[v];
        Total += other.Total;
        Refused += other.Refused;
    }

    public long Count(int value) => value is >= 1 and <= 6 ? counts[value] : 0;

    public double ChiSquare
    {
        get
        {
            if (Total == 0) return 0;
            var expected = Total / 6.0;
            var sum = 0.0;
            for (var v = 1; v <= 6; v++) sum += (counts[v] - expected) * (counts[v] - expected) / expected;
            return sum;
        }
    }

    /// <summary>The chance of a chi-square at least this large from a fair die.</summary>
    public double PValue => ChiSquareSurvival5(ChiSquare);

    /// <summary>P(X ≥ x) for chi-square with 5 degrees of freedom: erfc(√(x/2)) + √(2x/π)·e^(−x/2)·(1 + x/3).</summary>
    public static double ChiSquareSurvival5(double x)
    {
        if (x <= 0) return 1;
        return Math.Clamp(Erfc(Math.Sqrt(x / 2)) + Math.Sqrt(2 * x / Math.PI) * Math.Exp(-x / 2) * (1 + x / 3), 0, 1);
    }

    /// <summary>Complementary error function (Chebyshev fit, relative error below 1.2e-7).</summary>
    public static double Erfc(double x)
    {
        var z = Math.Abs(x);
        var t = 1 / (1 + 0.5 * z);
        var r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806 +
            t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? r : 2 - r;
    }

    public string Row(string name)
    {
        var shares = string.Join(" ", Enumerable.Range(1, 6).Select(v => Total == 0 ? "-" : $"{100.0 * counts[v] / Total:F2}%"));
        return $"{name,-28} n={Total,10}  {shares}  chi2={ChiSquare,8:F2}  p={PValue:F4}";
    }
}
