/*
 * Pins the numbers and names that tie PBDefine to message parsers, and those of the error codes.
 * The tables Numbers and ErrorCodes spell out the expected values by hand, so adding, removing or
 * renumbering a member fails a test until the table and the counts are changed with it. The
 * registry is checked from both sides, through lookup by number and through the whole map, and
 * Register must leave a map alone when it refuses it. Numbers without a name must still read as
 * plain digits in log text.
 */
using Google.Protobuf;
using Pb;

namespace Game.Tests.Proto;

public class RegistryTests
{
    public static TheoryData<int, string> Numbers => new()
    {
        { 0, "Unknow" }, { 1, "Pack" }, { 2, "Error" }, { 3, "Operation" }, { 4, "CreateRole" },
        { 101, "Delete" }, { 102, "Rewards" }, { 1001, "Role" },
        { 1101, "Chapters" }, { 1102, "Chapter" }, { 1103, "FinishChapter" },
        { 1201, "Props" }, { 1202, "Prop" },
        { 1301, "Talents" }, { 1302, "Talent" }, { 1303, "TalentUnlock" },
        { 1401, "MissionList" }, { 1402, "MissionItem" }, { 1403, "FinishMission" }, { 1404, "MissionEvent" },
        { 1501, "AchvList" }, { 1502, "AchvItem" }, { 1503, "FinishAchv" },
        { 1601, "ADList" }, { 1602, "ADItem" }, { 1603, "ADShow" },
        { 1701, "BuyList" }, { 1702, "BuyItem" },
        { 1801, "SigninRecord" }, { 1802, "SigninGet" },
        { 1901, "ShopRecord" }, { 1902, "ShopBuy" },
        { 2001, "Boxes" }, { 2002, "Box" }, { 2003, "OpenBox" }, { 2004, "GainBox" },
        { 2101, "GameRecord" }, { 2102, "RecordSave" }, { 2103, "ExchangeItem" },
        { 2203, "PayBuy" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Number_names_its_message_and_maps_to_that_messages_parser(int number, string name)
    {
        var type = (PBDefine)number;
        Assert.Equal(name, type.LogName());
        var parser = PBRegister.GetParser(type);
        // Unknow is a member of the enum but stands for no message, so it is the one row that
        // expects a null parser.
        if (type == PBDefine.Unknow)
        {
            Assert.Null(parser);
            return;
        }
        Assert.NotNull(parser);
        // An empty buffer is a valid message with default values, so parsing it reveals which
        // message type the parser makes.
        Assert.Equal(name, parser.ParseFrom(ReadOnlySpan<byte>.Empty).Descriptor.Name);
        Assert.Same(parser, PBRegister.Parsers[type]);
    }

    [Fact]
    public void Registry_holds_one_entry_per_member_and_no_other_number()
    {
        // The 40 members include Unknow, which has no parser, so the map holds 39.
        Assert.Equal(40, Enum.GetValues<PBDefine>().Length);
        Assert.Equal(39, PBRegister.Parsers.Count);
        // Both sides are sorted because a dictionary promises no order of its keys.
        Assert.Equal(Enum.GetValues<PBDefine>().Where(t => t != PBDefine.Unknow).OrderBy(t => t), PBRegister.Parsers.Keys.OrderBy(t => t));
        // Every member names a message of the schema.
        Assert.All(PBRegister.Parsers.Keys, t => Assert.Contains(Schema.File.MessageTypes, m => m.Name == t.ToString()));
    }

    /// <summary>
    /// The values cover the defined but message-less 0, gaps between used numbers, a negative
    /// number and the largest int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(1104)]
    [InlineData(2202)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Number_without_a_message_has_no_parser_and_no_parse(int number)
    {
        Assert.Null(PBRegister.GetParser((PBDefine)number));
        // An empty buffer would parse for any real message, so the failure can come only from the
        // missing parser.
        Assert.False(PBParse.TryParse((PBDefine)number, ReadOnlySpan<byte>.Empty, out var message, out var error));
        Assert.Null(message);
        Assert.Contains(((PBDefine)number).LogName(), error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1104, "1104")]
    [InlineData(7, "7")]
    [InlineData(-12, "-12")]
    [InlineData(2101, "GameRecord")]
    public void Log_name_is_the_member_name_or_the_digits(int number, string name)
    {
        // Swedish culture can write the minus as U+2212 instead of the ASCII hyphen, so the -12
        // row fails if the digits are formatted with the current culture.
        using var _ = new CultureScope("sv-SE");
        Assert.Equal(name, ((PBDefine)number).LogName());
    }

    [Fact]
    public void Register_fills_a_new_map_and_refuses_a_map_holding_any_of_its_numbers()
    {
        var dict = new Dictionary<PBDefine, MessageParser>();
        PBRegister.Register(dict);
        Assert.Equal(PBRegister.Parsers.OrderBy(p => p.Key), dict.OrderBy(p => p.Key));

        // The map is already full, so the second call must throw and leave the 39 entries as they
        // were.
        Assert.Throws<ArgumentException>(() => PBRegister.Register(dict));
        Assert.Equal(39, dict.Count);

        // Holds only PayBuy, the highest number. If entries were added one by one in number order,
        // the others would already be in the map when this one clashed; Assert.Single shows that
        // nothing was added.
        var partial = new Dictionary<PBDefine, MessageParser> { [PBDefine.PayBuy] = PBParser<PayBuy>.Instance };
        Assert.Throws<ArgumentException>(() => PBRegister.Register(partial));
        Assert.Single(partial);
    }

    [Fact]
    public void Registry_parsers_are_the_shared_typed_parsers()
    {
        Assert.Same(PBParser<Role>.Instance, PBRegister.GetParser(PBDefine.Role));
        Assert.Same(PBParser<GameRecord>.Instance, PBRegister.GetParser(PBDefine.GameRecord));
    }

    /// <summary>
    /// Keep the rows in ascending order of value: a test below compares them in sequence with
    /// Enum.GetValues, which sorts by value. Gaps such as 9 are part of what is checked.
    /// </summary>
    public static TheoryData<int, string> ErrorCodes => new()
    {
        { 0, "None" }, { 1, "UserLoggedIn" }, { 2, "NoSetNickname" }, { 3, "NoneConfigId" }, { 4, "NoneId" },
        { 5, "NoneConfig" }, { 6, "Unfinished" }, { 7, "NoAccept" }, { 8, "NoParam" }, { 10, "UnExpectedError" },
        { 11, "ConfigError" }, { 12, "OutOfDate" }, { 13, "LessGold" }, { 14, "LessDiamond" }, { 15, "LessTimes" },
        { 16, "LessProp" }, { 17, "LessTech" }, { 1001, "NoneRole" }, { 1002, "NoneProp" }, { 1003, "NoneEquipment" },
        { 1004, "NoneBox" }, { 1005, "NoneGold" }, { 1006, "NonoDiamond" }, { 1011, "NoneMission" },
        { 2001, "OperationNotPermit" }, { 3001, "NotBuy" }, { 40001, "Dberror" }, { 50001, "SensitiveWord" },
    };

    [Theory]
    [MemberData(nameof(ErrorCodes))]
    public void Error_code_reads_as_the_programs_name(int value, string name)
    {
        var code = (Error.Types.EType)value;
        Assert.Equal(name, code.LogName());
        Assert.Equal(name, code.ToString());
    }

    [Fact]
    public void Error_codes_are_exactly_the_28_values_and_the_schema_names_differ_in_three()
    {
        Assert.Equal(ErrorCodes.Select(r => (int)r[0]), Enum.GetValues<Error.Types.EType>().Select(v => (int)v));
        // Single also asserts that Error declares exactly one enum.
        var schema = Error.Descriptor.EnumTypes.Single();
        // The descriptor keeps the spelling of the schema, while the C# member is NoneConfigId.
        // Log text uses the C# spelling, so a search by the schema name misses these three.
        Assert.Equal("NoneConfigID", schema.FindValueByNumber(3).Name);
        Assert.Equal("NoneID", schema.FindValueByNumber(4).Name);
        Assert.Equal("DBError", schema.FindValueByNumber(40001).Name);
        // Values outside the enum have no name and must come out as digits, with the sign if
        // negative.
        Assert.Equal("99", ((Error.Types.EType)99).LogName());
        Assert.Equal("-3", ((Error.Types.EType)(-3)).LogName());
    }

    /// <summary>
    /// Switches the current culture for the length of a using block and puts the old one back, even
    /// if an assertion throws.
    /// </summary>
    sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so it captures the culture
        /// before it is replaced.
        /// </summary>
        readonly System.Globalization.CultureInfo m_Old = System.Globalization.CultureInfo.CurrentCulture;
        public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = m_Old;
    }
}
