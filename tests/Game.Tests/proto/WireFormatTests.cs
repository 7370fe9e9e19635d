/*
 * Checks how the messages are written to bytes and read back, both for messages filled by Schema
 * and for exact byte sequences worked out by hand. Reading goes through PBParse, with either a
 * given parser, a registered PBDefine or a type argument, so these ways in are covered along with
 * the encoding itself. The later tests feed input that a plain round trip doesn't produce:
 * unpacked lists, unnamed enum numbers, absent messages and unknown fields. Unknown fields must be
 * dropped, which shows when the parsed message is written again.
 */
using Google.Protobuf;
using Pb;

namespace Game.Tests.Proto;

public class WireFormatTests
{
    [Theory]
    [MemberData(nameof(Schema.AllMessages), MemberType = typeof(Schema))]
    public void Every_field_set_survives_a_round_trip(string name)
    {
        var d = Schema.Message(name);
        var original = Schema.Filled(d);
        // Proves the sample first: a field left at its default would come back equal even if the
        // parser ignored it.
        Assert.All(d.Fields.InFieldNumberOrder(), f => Assert.True(Schema.IsSet(original, f), f.Name + " not set"));

        byte[] bytes = original.ToByteArray();
        Assert.True(PBParse.TryParse(Schema.Parser(d), bytes, out var parsed, out var error), error);

        Assert.Equal(original, parsed);
        Assert.All(d.Fields.InFieldNumberOrder(), f => Assert.True(Schema.IsSet(parsed, f), f.Name + " lost"));
        // Writing the parsed message again must give the same bytes, a check that doesn't depend
        // on the message's own Equals.
        Assert.Equal(bytes, parsed.ToByteArray());
    }

    [Theory]
    [MemberData(nameof(Schema.RegisteredTypes), MemberType = typeof(Schema))]
    public void Registered_type_round_trips_through_its_registry_parser(PBDefine type)
    {
        // The registry type and the message share their name, which is how the sample is found.
        // Seed 7 starts the values at n = 8, so they differ from those of the test above.
        var original = Schema.Filled(Schema.Message(type.ToString()), seed: 7);
        Assert.True(PBParse.TryParse(type, original.ToByteArray(), out var parsed, out var error), error);
        Assert.Equal(original, parsed);
    }

    [Theory]
    [MemberData(nameof(Schema.AllMessages), MemberType = typeof(Schema))]
    public void All_defaults_is_zero_bytes_and_zero_bytes_is_all_defaults(string name)
    {
        var d = Schema.Message(name);
        var empty = Schema.New(d);
        // Proto3 doesn't write a plain field that equals its default, so a new message takes no
        // bytes, and empty input has to parse as a valid message rather than fail.
        Assert.Empty(empty.ToByteArray());
        Assert.True(PBParse.TryParse(d.Parser, ReadOnlySpan<byte>.Empty, out var parsed, out _));
        Assert.Equal(empty, parsed);
    }

    /// <summary>
    /// A tag byte is the field number times 8 plus the wire type: 0x12 is field 2,
    /// length-delimited. Varints carry seven bits a byte, lowest first, so 1001 = 105 + 7 * 128
    /// becomes E9 07. A negative int32 is extended to 64 bits and takes ten bytes, which is the
    /// length 0x0A in the packed case. The float 1.5 is 0x3FC00000, written lowest byte first.
    /// </summary>
    public static TheoryData<string, IMessage, byte[]> Encodings => new()
    {
        { "error None is empty", new Error { Code = Error.Types.EType.None }, [] },
        { "error code", new Error { Code = Error.Types.EType.NoneRole }, [0x08, 0xE9, 0x07] },
        { "packed list", Signin(0, 3, 5), [0x12, 0x02, 0x03, 0x05] },
        { "packed negative", Signin(2, -1), [0x08, 0x02, 0x12, 0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "negative int32 takes ten bytes", new Prop { Id = -1 }, [0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "float little-endian, zero unwritten", new Vector { X = 0f, Y = 1.5f }, [0x15, 0x00, 0x00, 0xC0, 0x3F] },
        { "utf-8 string", new CreateRole { Nickname = "名字" }, [0x0A, 0x06, 0xE5, 0x90, 0x8D, 0xE5, 0xAD, 0x97] },
        { "fields in number order", new Prop { Count = 4, Id = 1 }, [0x08, 0x01, 0x20, 0x04] },
        { "bool", new MissionEvent { ActionOverride = true }, [0x28, 0x01] },
        { "home record: time never written", new HomeRecord { Calendar = new CalendarData { Time = 5 } }, [0x1A, 0x02, 0x08, 0x05] },
        { "empty embedded message is present", new PlayerRecord { Position = new Vector() }, [0x2A, 0x00] },
        { "list entries in order", Props(new Prop { Id = 1 }, new Prop()), [0x0A, 0x02, 0x08, 0x01, 0x0A, 0x00] },
        { "enum field of a record", new RecordItem { Tp = RecordItem.Types.SaveType.Used, Record = ByteString.CopyFrom(0x08, 0x01) }, [0x08, 0x03, 0x12, 0x02, 0x08, 0x01] },
        { "envelope", new Pack { Type = 1001, Content = ByteString.CopyFrom(0x08, 0x01), Msgid = 2 }, [0x08, 0xE9, 0x07, 0x12, 0x02, 0x08, 0x01, 0x18, 0x02] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Message_encodes_to_exact_bytes_and_back(string what, IMessage message, byte[] bytes)
    {
        // Compared as a sequence with the case name as message, so a failure names the row and not
        // only a differing byte.
        Assert.True(bytes.SequenceEqual(message.ToByteArray()), what);
        Assert.True(PBParse.TryParse(message.Descriptor.Parser, bytes, out var parsed, out var error), error);
        Assert.Equal(message, parsed);
    }

    /// <summary>
    /// Field 2 comes as 0x10 for a single varint and as 0x12 for a packed run. In the second row 1
    /// arrives alone, 3 and 5 packed, then 7 alone, and the result keeps that order. The empty run
    /// in the third row adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x10, 0x03, 0x10, 0x05 }, new[] { 3, 5 })]
    [InlineData(new byte[] { 0x10, 0x01, 0x12, 0x02, 0x03, 0x05, 0x10, 0x07 }, new[] { 1, 3, 5, 7 })]
    [InlineData(new byte[] { 0x12, 0x01, 0x09, 0x12, 0x00, 0x12, 0x01, 0x02 }, new[] { 9, 2 })]
    public void Packed_list_reads_both_forms_appended_in_arrival_order(byte[] bytes, int[] expected)
    {
        Assert.True(PBParse.TryParse<SigninRecord>(bytes, out var parsed, out var error), error);
        Assert.Equal(expected, parsed.Record);
        // Whatever form came in, the list goes out as one packed run: the first row's 10 03 10 05
        // is written as 12 02 03 05.
        Assert.Equal(Signin(0, expected).ToByteArray(), parsed.ToByteArray());
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-5)]
    [InlineData(40002)]
    public void Enum_number_without_a_name_is_kept(int code)
    {
        // The cast makes an enum value that has no name. Proto3 enums are open, so the number has
        // to survive the trip instead of turning into the default.
        var error = new Error { Code = (Error.Types.EType)code };
        Assert.True(PBParse.TryParse<Error>(error.ToByteArray(), out var parsed, out _));
        Assert.Equal(code, (int)parsed.Code);
    }

    [Fact]
    public void Absent_embedded_message_reads_back_absent()
    {
        var record = new PlayerRecord { Health = 10 };
        record.Props.Add(new ItemData { Id = 1, Count = 2 });
        byte[] bytes = record.ToByteArray();
        // 0x2A is the tag of Position, 5 * 8 + 2. The search covers the values and lengths too, so
        // the numbers in this record must be chosen such that no other byte equals 0x2A.
        Assert.DoesNotContain((byte)0x2A, bytes);
        Assert.True(PBParse.TryParse<PlayerRecord>(bytes, out var parsed, out _));
        Assert.Null(parsed.Position);

        // Starts from a full record and takes only the calendar away, so its absence is read
        // correctly among fields that are present.
        var home = Schema.Filled(Schema.Message("HomeRecord"));
        ((HomeRecord)home).Calendar = null;
        Assert.True(PBParse.TryParse<HomeRecord>(home.ToByteArray(), out var parsedHome, out _));
        Assert.Null(parsedHome.Calendar);
    }

    [Fact]
    public void Records_nest_as_bytes_inside_the_game_record_and_record_item()
    {
        var player = (PlayerRecord)Schema.Filled(Schema.Message("PlayerRecord"));
        var home = (HomeRecord)Schema.Filled(Schema.Message("HomeRecord"));
        var missions = (MissionRecord)Schema.Filled(Schema.Message("MissionRecord"));
        var used = (UsedRecord)Schema.Filled(Schema.Message("UsedRecord"));
        var save = new RecordSave();
        // The inner record is serialized first and stored as opaque bytes, so parsing the outer
        // message doesn't read it. Each level below needs its own TryParse, with the type the
        // caller expects there.
        save.Items.Add(new RecordItem { Tp = RecordItem.Types.SaveType.Player, Record = player.ToByteString() });
        save.Items.Add(new RecordItem { Tp = RecordItem.Types.SaveType.Home, Record = home.ToByteString() });
        var game = new GameRecord { Player = player.ToByteString(), Home = home.ToByteString(), Missions = missions.ToByteString(), Used = used.ToByteString() };

        Assert.True(PBParse.TryParse<RecordSave>(save.ToByteArray(), out var savedBack, out _));
        Assert.True(PBParse.TryParse<PlayerRecord>(savedBack.Items[0].Record, out var playerBack, out _));
        Assert.True(PBParse.TryParse<HomeRecord>(savedBack.Items[1].Record, out var homeBack, out _));
        Assert.Equal(player, playerBack);
        Assert.Equal(home, homeBack);

        Assert.True(PBParse.TryParse<GameRecord>(game.ToByteArray(), out var gameBack, out _));
        Assert.True(PBParse.TryParse<MissionRecord>(gameBack.Missions, out var missionsBack, out _));
        // Passes a byte array where the line before passes the ByteString itself, so both kinds of
        // input are used on nested records.
        Assert.True(PBParse.TryParse<UsedRecord>(gameBack.Used.ToByteArray(), out var usedBack, out _));
        Assert.Equal(missions, missionsBack);
        Assert.Equal(used, usedBack);
    }

    // Unknown fields of every wire type, and known field numbers with the wrong wire type.
    public static TheoryData<string, byte[]> ForeignFields => new()
    {
        { "varint field 9", [0x48, 0x05] },
        { "varint field 1000", [0xC0, 0x3E, 0x96, 0x01] },
        { "fixed64 field 12", [0x61, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "length-delimited field 13", [0x6A, 0x03, 0x41, 0x42, 0x43] },
        { "group field 14", [0x73, 0x08, 0x01, 0x74] },
        { "fixed32 field 15", [0x7D, 1, 2, 3, 4] },
        { "field 1 as fixed32", [0x0D, 1, 2, 3, 4] },
        { "field 2 as fixed64", [0x11, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "field 3 as varint", [0x18, 0x07] },
    };

    /// <summary>
    /// Each foreign field is tried on every message type. The bytes hold a tag and its payload:
    /// 0x48 is 9 * 8 + 0, and C0 3E is 64 + 62 * 128 = 8000, which is field 1000 with wire type 0.
    /// The group opens with 0x73 and closes with 0x74, so the skip has to go through its content to
    /// the end tag.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignFields))]
    public void Fields_the_message_does_not_expect_are_skipped_and_not_kept(string what, byte[] foreign)
    {
        foreach (var d in Schema.File.MessageTypes)
        {
            var original = Schema.Filled(d);
            byte[] bytes = original.ToByteArray();
            // A known field arriving with its own wire type is not foreign.
            if (d.FindFieldByNumber(ForeignNumber(foreign)) is { } f && WireType(f) == (foreign[0] & 7))
                continue;
            // The foreign field follows the full message, so the known fields are already read
            // when it arrives. Had it been kept, or had it changed a known field, the bytes
            // written next would differ.
            Assert.True(PBParse.TryParse(Schema.Parser(d), Schema.Concat(bytes, foreign), out var parsed, out var error), what + " in " + d.Name + ": " + error);
            Assert.True(bytes.SequenceEqual(parsed.ToByteArray()), what + " kept in " + d.Name);
        }
    }

    [Fact]
    public void Prop_with_an_extra_field_keeps_its_four_fields_and_drops_the_extra()
    {
        // Four known fields of two bytes each, then field 9 with the value 9. The slice of the
        // first eight bytes is thus the message without the extra.
        byte[] bytes = [0x08, 0x01, 0x10, 0x02, 0x18, 0x03, 0x20, 0x04, 0x48, 0x09];
        Assert.True(PBParse.TryParse<Prop>(bytes, out var prop, out _));
        Assert.Equal(new Prop { Id = 1, Rid = 2, Cid = 3, Count = 4 }, prop);
        Assert.Equal(bytes[..8], prop.ToByteArray());

        // The registry's parser drops it too.
        Assert.True(PBParse.TryParse(PBDefine.Prop, bytes, out var viaRegistry, out _));
        Assert.Equal(bytes[..8], viaRegistry.ToByteArray());
    }

    /// <summary>
    /// Reads the tag as a varint because it may take two bytes, as for field 1000. The cast comes
    /// before the shift, which then drops the three wire type bits. Those bits lie in the first
    /// byte, so the caller can take them from there.
    /// </summary>
    static int ForeignNumber(byte[] foreign) => (int)new CodedInputStream(foreign).ReadTag() >> 3;

    /// <summary>
    /// Covers the field types this schema uses; what falls through to 0 is a varint: int32, int64,
    /// bool or enum. A new fixed-width or double field would need its own arm here.
    /// </summary>
    static int WireType(Google.Protobuf.Reflection.FieldDescriptor f) => f.FieldType switch
    {
        Google.Protobuf.Reflection.FieldType.Float => 5,
        Google.Protobuf.Reflection.FieldType.String or Google.Protobuf.Reflection.FieldType.Bytes or Google.Protobuf.Reflection.FieldType.Message => 2,
        _ when f.IsRepeated && f.IsPacked => 2,
        _ => 0,
    };

    /// <summary>
    /// Zero times stays unwritten, so Signin(0, 3, 5) has nothing but the list in its bytes.
    /// </summary>
    static SigninRecord Signin(int times, params int[] days)
    {
        var r = new SigninRecord { Times = times };
        r.Record.Add(days);
        return r;
    }

    static Props Props(params Prop[] items)
    {
        var p = new Props();
        p.Items.Add(items);
        return p;
    }
}
