using System.Globalization;

namespace Mirvel.UI;

/// <summary>
/// The one way numbers are written into interface texts: whole numbers plain, fractions in the general format
/// with at most 7 significant digits (so 0.15 × 100 reads "15"), always in the invariant culture.
/// </summary>
public static class UINumber
{
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
