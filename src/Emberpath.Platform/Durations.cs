using System.Runtime.CompilerServices;

namespace Emberpath.Platform;

/// <summary>
/// The one check of a time handed to the runtime (a tween's length or delay, a routine's wait): a NaN, a
/// negative or an endless time would stall or skip the animation silently, so it is refused where it comes in.
/// </summary>
public static class Durations
{
    public static float Check(float seconds, [CallerArgumentExpression(nameof(seconds))] string? name = null) =>
        float.IsFinite(seconds) && seconds >= 0f ? seconds
            : throw new ArgumentOutOfRangeException(name, seconds, $"A time in seconds must be finite and not negative; {name} is {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
}
