/*
 * Checks that a nickname is measured in UTF-8 bytes, with 6 as the least that passes, and that the
 * count equals what the name takes up in a serialised message.
 */
using Google.Protobuf;
using Pb;

namespace Game.Tests.Proto;

public class NicknameRuleTests
{
    [Theory]
    [InlineData("abcdef", 6, true)]
    [InlineData("abcde", 5, false)]
    [InlineData("中文", 6, true)]
    [InlineData("中", 3, false)]
    [InlineData("ab中", 5, false)]
    [InlineData("abc中", 6, true)]
    [InlineData("ééé", 6, true)]
    [InlineData("😀ab", 6, true)]
    [InlineData("", 0, false)]
    public void Length_counts_utf8_bytes_not_characters(string nickname, int bytes, bool longEnough)
    {
        Assert.Equal(bytes, NicknameRule.ByteCount(nickname));
        Assert.Equal(longEnough, NicknameRule.IsLongEnough(nickname));
    }

    [Fact]
    public void Missing_name_is_not_long_enough() => Assert.False(NicknameRule.IsLongEnough(null));

    [Fact]
    public void Count_matches_the_bytes_the_name_takes_on_the_wire()
    {
        // The second name holds a lone surrogate, which is encoded as the three-byte replacement
        // character, so it counts 3 + 2 = 5.
        foreach (var name in new[] { "abc中", "\uD800ab", "名字-é😀" })
        {
            var bytes = new CreateRole { Nickname = name }.ToByteArray();
            // The 2 is one tag byte plus one length byte, which holds for names shorter than 128
            // bytes.
            Assert.Equal(bytes.Length - 2, NicknameRule.ByteCount(name));
        }
    }
}
