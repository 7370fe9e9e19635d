/*
 * Checks that broken input makes parsing return false with no message and an error text, instead
 * of throwing or handing back a partly filled message. Buffers are broken by appended garbage, by
 * cutting, by damage inside an embedded message and by bad strings or packed lists. AssertFails
 * holds the shared check for parsers taken from the schema, while two tests go through the
 * registry and typed overloads.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Pb;

namespace Game.Tests.Proto;

public class ParseFailureTests
{
    // Bytes appended after a valid message that make the whole buffer invalid.
    public static TheoryData<string, byte[]> Garbles => new()
    {
        { "tag without value", [0x78] },
        { "length past the end", [0x7A, 0x05, 0x01, 0x02] },
        { "huge length", [0x7A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x01] },
        { "negative length", [0x7A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "malformed varint", [0x78, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "varint cut off", [0x78, 0xFF, 0xFF] },
        { "fixed32 cut off", [0x7D, 0x01, 0x02] },
        { "fixed64 cut off", [0x79, 0x01, 0x02, 0x03] },
        { "tag zero", [0x00] },
        { "field number zero", [0x02, 0x00] },
        { "wire type 6", [0x7E, 0x01] },
        { "wire type 7", [0x7F, 0x01] },
        { "stray end group", [0x7C] },
        { "unclosed group", [0x7B, 0x08, 0x01] },
        { "mismatched end group", [0x7B, 0x84, 0x01] },
        { "groups nested too deep", Enumerable.Repeat((byte)0x7B, 200).ToArray() },
    };

    /// <summary>
    /// Pairs each message type with each garble. Apart from the tag zero and field number zero
    /// rows, the garbles open with a tag of field 15, where the low three bits choose the wire
    /// type: 7A is 15 × 8 + 2, a length-delimited field. In the mismatched group, 84 01 is 132 = 16
    /// × 8 + 4, which ends field 16 while 15 is open.
    /// </summary>
    public static IEnumerable<object[]> TypesAndGarbles =>
        from m in Schema.AllMessages
        from g in Garbles
        select new[] { m[0], g[0], g[1] };

    [Theory]
    [MemberData(nameof(TypesAndGarbles))]
    public void Garbled_buffer_fails_clearly(string name, string what, byte[] garble)
    {
        var d = Schema.Message(name);
        // The valid part comes first, so the parser has already read fields when it meets the
        // garbage and must still give back no message.
        byte[] bytes = Schema.Concat(Schema.Filled(d).ToByteArray(), garble);
        AssertFails(d, bytes, what);
        // Garbage alone fails too.
        AssertFails(d, garble, what + " alone");
    }

    [Theory]
    [MemberData(nameof(Schema.AllMessages), MemberType = typeof(Schema))]
    public void Buffer_missing_its_last_byte_fails(string name)
    {
        var d = Schema.Message(name);
        byte[] bytes = Schema.Filled(d).ToByteArray();
        // A field takes at least a tag byte and one more, so losing the last byte always leaves
        // the final field incomplete.
        AssertFails(d, bytes[..^1], "last byte cut");
    }

    [Theory]
    [MemberData(nameof(Schema.AllMessages), MemberType = typeof(Schema))]
    public void A_prefix_parses_only_when_it_is_exactly_a_shorter_message(string name)
    {
        // A cut between two fields is itself a valid message, and reads back as exactly those bytes;
        // any other cut fails.
        var d = Schema.Message(name);
        byte[] bytes = Schema.Filled(d).ToByteArray();
        int parsedCount = 0;
        // Cut 0 is the empty prefix, which parses as an empty message. The full length is left out
        // because it is no cut.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            byte[] prefix = bytes[..cut];
            if (PBParse.TryParse(Schema.Parser(d), prefix, out var message, out var error))
            {
                Assert.Equal(prefix, message.ToByteArray());
                parsedCount++;
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(error));
                Assert.Null(message);
            }
        }
        // The bound follows from fields taking at least two bytes: 4 bytes holding two fields
        // parse at cuts 0 and 2, and 2 is below 4 / 2 + 1 = 3.
        Assert.True(parsedCount < bytes.Length / 2 + 1, "most cuts must fail");
    }

    [Theory]
    [MemberData(nameof(Schema.AllMessages), MemberType = typeof(Schema))]
    public void Truncated_embedded_message_fails_the_whole_parse(string name)
    {
        var d = Schema.Message(name);
        var field = d.Fields.InFieldNumberOrder().FirstOrDefault(f => f.FieldType == FieldType.Message);
        // Types without an embedded message have nothing to test here and pass.
        if (field == null)
            return;
        byte[] inner = Schema.Filled(field.MessageType).ToByteArray()[..^1];
        var output = new MemoryStream();
        var coded = new CodedOutputStream(output);
        coded.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
        // WriteBytes writes the length of the already shortened bytes, so the outer field is well
        // formed and the failure can come only from inside the embedded message.
        coded.WriteBytes(ByteString.CopyFrom(inner));
        // The coded stream buffers its output; without the flush the memory stream could still be
        // empty.
        coded.Flush();
        AssertFails(d, output.ToArray(), field.Name + " truncated inside");
    }

    /// <summary>
    /// In the first row C3 opens a two-byte sequence but 28 cannot continue it. FF never occurs in
    /// UTF-8, and ED A0 80 would encode the surrogate U+D800, which UTF-8 forbids.
    /// </summary>
    [Theory]
    [InlineData("CreateRole", new byte[] { 0x0A, 0x02, 0xC3, 0x28 })]
    [InlineData("Role", new byte[] { 0x22, 0x01, 0xFF })]
    [InlineData("Role", new byte[] { 0x22, 0x03, 0xED, 0xA0, 0x80 })]
    public void String_that_is_not_utf8_fails(string name, byte[] bytes) =>
        AssertFails(Schema.Message(name), bytes, "invalid utf-8");

    /// <summary>
    /// Field 2 is a packed list. In the first row the varint starting with FF runs over the end of
    /// the list, in the second the list claims 5 bytes but has 1, and in the third a varint takes
    /// 11 bytes where 10 is the limit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x12, 0x02, 0x03, 0xFF })]
    [InlineData(new byte[] { 0x12, 0x05, 0x03 })]
    [InlineData(new byte[] { 0x12, 0x0B, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })]
    public void Bad_packed_list_fails(byte[] bytes) => AssertFails(Schema.Message("SigninRecord"), bytes, "packed");

    [Theory]
    [MemberData(nameof(Schema.RegisteredTypes), MemberType = typeof(Schema))]
    public void Registry_parse_of_a_bad_buffer_fails_clearly(PBDefine type)
    {
        // The added bytes open field 15 with a length of 9 and then stop.
        byte[] bytes = Schema.Concat(Schema.Filled(Schema.Message(type.ToString())).ToByteArray(), [0x7A, 0x09]);
        Assert.False(PBParse.TryParse(type, bytes, out var message, out var error));
        Assert.Null(message);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Typed_parse_of_a_bad_buffer_gives_no_message()
    {
        // 2A 03 announces three bytes for field 5, but only one follows.
        Assert.False(PBParse.TryParse<PlayerRecord>(ByteString.CopyFrom(0x2A, 0x03, 0x0D), out var record, out var error));
        Assert.Null(record);
        Assert.NotNull(error);
    }

    static void AssertFails(MessageDescriptor d, byte[] bytes, string what)
    {
        bool ok = PBParse.TryParse(Schema.Parser(d), bytes, out var message, out var error);
        Assert.False(ok, what + " parsed as " + d.Name);
        Assert.Null(message);
        Assert.False(string.IsNullOrEmpty(error), what);
    }
}
