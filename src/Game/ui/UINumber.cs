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

/// <summary>
/// Writes interface texts into a character buffer without making strings, numbers as <see cref="UINumber"/> does;
/// what does not fit the buffer is cut.
/// </summary>
public ref struct CharWriter
{
    readonly Span<char> m_Into;
    int m_Length;

    public CharWriter(Span<char> into)
    {
        m_Into = into;
        m_Length = 0;
    }

    /// <summary>Characters written so far.</summary>
    public readonly int Length => m_Length;

    public readonly ReadOnlySpan<char> Written => m_Into[..m_Length];

    public void Text(scoped ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, m_Into.Length - m_Length);
        text[..n].CopyTo(m_Into[m_Length..]);
        m_Length += n;
    }

    /// <summary>A whole number with at least <paramref name="minDigits"/> digits (zeros in front), as the "D" format writes it.</summary>
    public void Number(long value, int minDigits = 1)
    {
        Span<char> digits = stackalloc char[24];
        if (!value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)) return;
        ReadOnlySpan<char> body = digits[..n];
        if (body.Length > 0 && body[0] == '-')
        {
            Text("-");
            body = body[1..];
        }
        for (int i = body.Length; i < minDigits; i++) Text("0");
        Text(body);
    }

    /// <summary>A fraction in the general format with at most 7 significant digits.</summary>
    public void Number(float value)
    {
        Span<char> digits = stackalloc char[32];
        if (!value.TryFormat(digits, out int n, "G7", CultureInfo.InvariantCulture)) return;
        Text(digits[..n]);
    }
}
