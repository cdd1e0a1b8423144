namespace Emberpath.Platform;

/// <summary>The game's two ways of turning a float product into a whole number.</summary>
public static class Rounding
{
    /// <summary>Nearest integer, halves to the even neighbour, on a single-precision value.</summary>
    public static int Rounded(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>Drops the fraction toward zero.</summary>
    public static int Truncated(float x) => (int)x;
}
