namespace Emberpath.Simulator;

/// <summary>A share of cases with its 95 % interval (Wilson's, which stays inside 0..1 on small counts).</summary>
public readonly record struct Rate(int hits, int cases)
{
    public const double Z = 1.959964;
    /// <summary>Fewer cases than this and the rate is shown greyed: it says little.</summary>
    public const int Few = 30;

    public double Share => cases == 0 ? 0 : hits / (double)cases;
    public bool IsFew => cases < Few;

    public (double low, double high) Interval
    {
        get
        {
            if (cases == 0) return (0, 1);
            double n = cases, p = Share, z2 = Z * Z;
            double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
            double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }

    /// <summary>This share less <paramref name="other"/>'s, with the 95 % interval of the difference.</summary>
    public (double diff, double low, double high) Minus(Rate other)
    {
        double d = Share - other.Share;
        double se = Math.Sqrt(Var(this) + Var(other));
        return (d, d - Z * se, d + Z * se);
    }

    // Agresti-Caffo: a success and a failure added to each side keep the interval honest at 0 % and 100 %.
    static double Var(Rate r) { double n = r.cases + 2, p = (r.hits + 1) / n; return p * (1 - p) / n; }
}

/// <summary>A mean over cases with its 95 % interval (the normal approximation).</summary>
public readonly record struct Mean(double value, double sd, int cases)
{
    public static Mean Of(IEnumerable<double> xs)
    {
        var list = xs as IReadOnlyList<double> ?? xs.ToList();
        if (list.Count == 0) return new Mean(0, 0, 0);
        double m = list.Average();
        // The squares summed in order, as a sum over the list would, without a call a value: a study's million runs.
        ReadOnlySpan<double> values = list is double[] array ? array : list is List<double> l ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l) : list.ToArray();
        double squares = 0;
        foreach (double x in values) squares += (x - m) * (x - m);
        double sd = list.Count > 1 ? Math.Sqrt(squares / (list.Count - 1)) : 0;
        return new Mean(m, sd, list.Count);
    }

    public double Half => cases == 0 ? 0 : Rate.Z * sd / Math.Sqrt(cases);
    public (double low, double high) Interval => (value - Half, value + Half);

    public (double diff, double low, double high) Minus(Mean other)
    {
        double d = value - other.value;
        double se = Math.Sqrt((cases == 0 ? 0 : sd * sd / cases) + (other.cases == 0 ? 0 : other.sd * other.sd / other.cases));
        return (d, d - Rate.Z * se, d + Rate.Z * se);
    }
}
