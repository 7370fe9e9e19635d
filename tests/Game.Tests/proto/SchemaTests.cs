/*
 * Pins the protobuf schema against hand-written tables, so that a renamed, renumbered, reordered
 * or retyped field fails a test. The message table is compared with the live descriptors by
 * turning each field into a short text with Describe. The enum table is compared in the same way,
 * by name and number. A further test reads the raw file descriptor for what the rows can't show,
 * such as the syntax, the options and the total counts. A deliberate schema change therefore has
 * to be made in the tables too.
 */
using Google.Protobuf.Reflection;
using Pb;

namespace Game.Tests.Proto;

public class SchemaTests
{
    // Index in the file, message, fields as name=number:type.
    public static TheoryData<int, string, string> Messages => new()
    {
        { 0, "Pack", "type=1:int32 content=2:bytes msgid=3:int32" },
        { 1, "Error", "code=1:Error.EType" },
        { 2, "Operation", "result=1:bool type=2:int32" },
        { 3, "CreateRole", "nickname=1:string" },
        { 4, "Delete", "id=1:int32 type=2:int32" },
        { 5, "Vector", "x=1:float y=2:float z=3:float" },
        { 6, "Role", "id=1:int32 pid=2:int32 cid=3:int32 nickname=4:string level=5:int32 techPoint=6:int32 diamond=7:int32 loginTime=8:int32 createTime=9:int32 exp=10:int32" },
        { 7, "Prop", "id=1:int32 rid=2:int32 cid=3:int32 count=4:int32" },
        { 8, "Props", "items=1:repeated Prop" },
        { 9, "Chapter", "id=1:int32 rid=2:int32 type=3:int32 count=4:int32 totalCount=5:int32 extCount=6:int32 enterTime=7:int32" },
        { 10, "Chapters", "items=1:repeated Chapter" },
        { 11, "FinishChapter", "cid=1:int32 star=2:int32" },
        { 12, "FinishMission", "id=1:int32" },
        { 13, "FinishAchv", "id=1:int32" },
        { 14, "MissionEvent", "action_id=1:int32 action_place=2:int32 action_count=3:int32 action_type=4:int32 action_override=5:bool" },
        { 15, "MissionItem", "id=1:int32 process=2:int32 cid=3:int32 rid=4:int32 got=5:int32" },
        { 16, "MissionList", "items=1:repeated MissionItem" },
        { 17, "AchvItem", "id=1:int32 process=2:int32 cid=3:int32 rid=4:int32 got=5:int32" },
        { 18, "AchvList", "items=1:repeated AchvItem" },
        { 19, "Box", "id=1:int32 rid=2:int32 cid=3:int32 unlockTime=4:int32" },
        { 20, "Boxes", "items=1:repeated Box" },
        { 21, "OpenBox", "id=1:int32" },
        { 22, "GainBox", "id=1:int32" },
        { 23, "Reward", "tp=1:int32 id=2:int32 count=3:int32" },
        { 24, "Rewards", "items=1:repeated Reward" },
        { 25, "Talent", "id=1:int32 rid=2:int32 cid=3:int32 level=4:int32" },
        { 26, "Talents", "items=1:repeated Talent" },
        { 27, "TalentUnlock", "cid=1:int32 level=2:int32" },
        { 28, "SigninRecord", "times=1:int32 record=2:repeated packed int32" },
        { 29, "SigninGet", "day=1:int32" },
        { 30, "PayBuy", "id=1:int32" },
        { 31, "BuyItem", "id=1:int32 rid=2:int32 cid=3:int32 times=4:int32" },
        { 32, "BuyList", "items=1:repeated BuyItem" },
        { 33, "ShopBuy", "id=1:int32" },
        { 34, "ADShow", "id=1:int32" },
        { 35, "ADItem", "id=1:int32 rid=2:int32 cid=3:int32 time=4:int32 count=5:int32" },
        { 36, "ADList", "items=1:repeated ADItem" },
        { 37, "ShopRecord", "id=1:int32 rid=2:int32 buyTimes=3:int32" },
        { 38, "CompositeItem", "id=1:int32 timeEnd=2:int32" },
        { 39, "ItemData", "id=1:int32 count=2:int32 hp=3:int32 location=4:int32" },
        { 40, "GameRecord", "id=1:int32 rid=2:int32 home=3:bytes player=4:bytes missions=5:bytes savetime=6:int32 used=7:bytes" },
        { 41, "PlayerRecord", "health=1:int32 stamina=2:int32 props=3:repeated ItemData weapons=4:repeated ItemData Position=5:Vector equipedProps=6:repeated ItemData equipedWeapons=7:repeated ItemData energy=8:int32" },
        { 42, "HomeRecord", "builds=1:repeated BuildData time=2:int64 calendar=3:CalendarData" },
        { 43, "MissionRecord", "missions=1:repeated CMissionData lastMission=2:int32" },
        { 44, "UsedItem", "id=1:int32 count=2:int32" },
        { 45, "UsedRecord", "items=1:repeated UsedItem" },
        { 46, "RecordItem", "tp=1:RecordItem.SaveType record=2:bytes" },
        { 47, "RecordSave", "items=1:repeated RecordItem" },
        { 48, "ExchangeItem", "id=1:int32 item=2:RecordItem" },
        { 49, "BuildData", "cid=1:int32 btype=2:BuildData.BuildType health=3:int32 timeEnd=4:int32 buildStatus=5:int32 composites=6:repeated CompositeItem props=7:repeated ItemData weapons=8:repeated ItemData" },
        { 50, "CalendarData", "time=1:int32" },
        { 51, "CMissionItem", "id=1:int32 process=2:int32" },
        { 52, "CMissionData", "id=1:int32 list=2:repeated CMissionItem" },
    };

    /// <summary>
    /// Each row is checked on its own, so a message inserted in the middle shifts the later ones
    /// and fails all rows from there on. The row names the position, which makes the first failing
    /// index the place to look.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_stands_at_its_index_with_its_fields(int index, string name, string fields)
    {
        var d = Schema.File.MessageTypes[index];
        Assert.Equal(name, d.Name);
        // Declaration order is compared, not number order: two fields swapped in the schema fail
        // here even if both keep their numbers. The joined text must match whole, so an added
        // field fails as well as a missing one.
        Assert.Equal(fields, string.Join(" ", d.Fields.InDeclarationOrder().Select(Describe)));
        Assert.Equal(index, d.Index);
    }

    [Fact]
    public void File_is_plain_proto3_in_package_pb_and_generates_namespace_Pb()
    {
        // The serialized descriptor is parsed back into its raw proto form, because that form
        // shows what was written in the schema, such as options that are absent, rather than the
        // values the runtime derives.
        var proto = Google.Protobuf.Reflection.FileDescriptorProto.Parser.ParseFrom(Schema.File.SerializedData);
        Assert.Equal("command.proto", Path.GetFileName(proto.Name));
        Assert.Equal("proto3", proto.Syntax);
        Assert.Equal("pb", proto.Package);
        Assert.Empty(proto.Dependency);
        // Without file options there is no C# namespace option, so the namespace Pb checked below
        // comes from the package name pb by the generator's default rule.
        Assert.Null(proto.Options);
        Assert.Empty(proto.Service);
        Assert.Empty(proto.Extension);
        Assert.Empty(proto.EnumType);
        // The table above has rows for indexes 0 to 52, which makes 53 messages. The count catches
        // a message added at the end, which no row would notice.
        Assert.Equal(53, proto.MessageType.Count);
        // Sums the enums nested in the top-level messages; the four are those with a row in Enums,
        // so a new nested enum has to get a row and raise this number.
        Assert.Equal(4, proto.MessageType.Sum(m => m.EnumType.Count));
        Assert.All(Schema.File.MessageTypes, m => Assert.Equal("Pb", m.ClrType.Namespace));

        // The packed list carries its option explicitly.
        var record = proto.MessageType.Single(m => m.Name == "SigninRecord").Field.Single(f => f.Name == "record");
        // A repeated number is packed by default in proto3, so the runtime's IsPacked would be
        // true without the option as well. Only the raw field options tell whether it was written
        // out.
        Assert.True(record.Options.Packed);
    }

    /// <summary>
    /// Values are listed in declaration order as name=number. Gaps in the numbers are part of the
    /// contract, for example Error.EType goes from NoParam=8 to UnExpectedError=10.
    /// </summary>
    public static TheoryData<string, string> Enums => new()
    {
        { "Error.EType", "None=0 UserLoggedIn=1 NoSetNickname=2 NoneConfigID=3 NoneID=4 NoneConfig=5 Unfinished=6 NoAccept=7 NoParam=8 UnExpectedError=10 ConfigError=11 OutOfDate=12 LessGold=13 LessDiamond=14 LessTimes=15 LessProp=16 LessTech=17 NoneRole=1001 NoneProp=1002 NoneEquipment=1003 NoneBox=1004 NoneGold=1005 NonoDiamond=1006 NoneMission=1011 OperationNotPermit=2001 NotBuy=3001 DBError=40001 SensitiveWord=50001" },
        { "MissionEvent.MType", "None=0 Kill=1 Collect=2 MakeProp=3 Build=4 Alive=5 UseDiamond=6 UseTech=7 UseItem=8 Sleep=9 UpgradeTalent=10 FinishMission=11 FinishChapter=12 MakeEquip=13 NpcDialog=14 NpcRescue=15 OpenDoor=16 LevelUp=17" },
        { "RecordItem.SaveType", "Player=0 Home=1 Mission=2 Used=3" },
        { "BuildData.BuildType", "None=0 Bed=1 Dynamo=2 WorkBench=3 Kitchen=4 Laboratory=5 MedicineChest=6 WareHouse=7 Copter=8" },
    };

    [Theory]
    [MemberData(nameof(Enums))]
    public void Nested_enum_has_exactly_its_values(string name, string values)
    {
        // The row name is the owning message and the enum, one level deep: "Error.EType" looks up
        // the message Error and then its nested EType.
        var parts = name.Split('.');
        var e = Schema.Message(parts[0]).EnumTypes.Single(x => x.Name == parts[1]);
        Assert.Equal(values, string.Join(" ", e.Values.Select(v => v.Name + "=" + v.Number)));
        // The generated C# enum must have as many members as the descriptor, which ties the
        // compiled type to the schema and not just the descriptor to the table.
        Assert.Equal(e.Values.Count, Enum.GetValues(e.ClrType).Length);
    }

    /// <summary>
    /// Gives a field in the notation of the Messages table, for example "record=2:repeated packed
    /// int32" or "code=1:Error.EType". Enum names lose the leading "pb." but keep the owning
    /// message, while message types show the bare name.
    /// </summary>
    static string Describe(FieldDescriptor f)
    {
        string type = f.FieldType switch
        {
            FieldType.Message => f.MessageType.Name,
            FieldType.Enum => f.EnumType.FullName["pb.".Length..],
            _ => f.FieldType.ToString().ToLowerInvariant(),
        };
        // A list of messages can't be packed on the wire, so the type is tested as well and such a
        // list reads "repeated" whatever IsPacked reports.
        string prefix = !f.IsRepeated ? "" : f.IsPacked && f.FieldType != FieldType.Message ? "repeated packed " : "repeated ";
        return f.Name + "=" + f.FieldNumber + ":" + prefix + type;
    }
}
