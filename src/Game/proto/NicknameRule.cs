using System.Text;

namespace Pb;

/// <summary>
/// Length rule of a new role's nickname. The length is counted in bytes of its UTF-8 encoding
/// (the encoding strings have on the wire), not in characters: at least 6 bytes are needed,
/// so six Latin letters or two Chinese characters pass and five Latin letters do not.
/// Shorter names are refused with <see cref="Error.Types.EType.NoSetNickname"/>.
/// </summary>
public static class NicknameRule
{
    public const int MinBytes = 6;

    /// <summary>Bytes of the name in UTF-8; an unpaired surrogate counts as the 3-byte replacement character written for it.</summary>
    public static int ByteCount(string nickname) => Encoding.UTF8.GetByteCount(nickname);

    public static bool IsLongEnough(string? nickname) => nickname != null && ByteCount(nickname) >= MinBytes;
}
