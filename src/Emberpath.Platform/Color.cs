/*
 * Holds a colour as four floats; tinting, blending and parsing each return a new value. Channels
 * are never clamped, so a product or blend can leave 0..1. Hex text is read by TryParseHex, which
 * reports failure as false, while Hex wraps it and throws.
 */
using System.Globalization;
using System.Numerics;

namespace Emberpath.Platform;

/// <summary>A straight-alpha colour with 0..1 channels, so tweens can blend it.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// White at zero alpha, so a blend between Clear and White changes only alpha; default(Color)
    /// is black at zero alpha and not equal to this.
    /// </summary>
    public static readonly Color Clear = new(1, 1, 1, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// An overshooting t extrapolates: from 0 to 1 at t = 1.1 gives 1.1.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Vector4 ToVector() => new(r, g, b, a);
    public static Color FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the leading # optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        color = White;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits gain an opaque alpha byte so both lengths unpack alike: "1d1f2b" becomes
        // 0x1D1F2BFF, red 29 / 255, about 0.114.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string s) => TryParseHex(s, out var c) ? c : throw new FormatException($"Not a colour: {s}");

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
