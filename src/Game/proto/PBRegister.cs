using System.Collections.Frozen;
using Google.Protobuf;

namespace Pb;

/// <summary>
/// The parser of each message type. Fields the schema does not know are dropped on parse,
/// so a parsed message serialises back without them. Use these rather than the generated
/// static <c>Parser</c>, which keeps unknown fields.
/// </summary>
public static class PBParser<T> where T : class, IMessage<T>, new()
{
    public static readonly MessageParser<T> Instance =
        ((MessageParser<T>)new T().Descriptor.Parser).WithDiscardUnknownFields(true);
}

/// <summary>The registry from message-type number to the parser of the message of the same name.</summary>
public static class PBRegister
{
    static readonly (PBDefine Type, MessageParser Parser)[] s_Entries =
    {
        (PBDefine.Pack, PBParser<Pack>.Instance),
        (PBDefine.Error, PBParser<Error>.Instance),
        (PBDefine.Operation, PBParser<Operation>.Instance),
        (PBDefine.CreateRole, PBParser<CreateRole>.Instance),
        (PBDefine.Delete, PBParser<Delete>.Instance),
        (PBDefine.Rewards, PBParser<Rewards>.Instance),
        (PBDefine.Role, PBParser<Role>.Instance),
        (PBDefine.Chapters, PBParser<Chapters>.Instance),
        (PBDefine.Chapter, PBParser<Chapter>.Instance),
        (PBDefine.FinishChapter, PBParser<FinishChapter>.Instance),
        (PBDefine.Props, PBParser<Props>.Instance),
        (PBDefine.Prop, PBParser<Prop>.Instance),
        (PBDefine.Talents, PBParser<Talents>.Instance),
        (PBDefine.Talent, PBParser<Talent>.Instance),
        (PBDefine.TalentUnlock, PBParser<TalentUnlock>.Instance),
        (PBDefine.MissionList, PBParser<MissionList>.Instance),
        (PBDefine.MissionItem, PBParser<MissionItem>.Instance),
        (PBDefine.FinishMission, PBParser<FinishMission>.Instance),
        (PBDefine.MissionEvent, PBParser<MissionEvent>.Instance),
        (PBDefine.AchvList, PBParser<AchvList>.Instance),
        (PBDefine.AchvItem, PBParser<AchvItem>.Instance),
        (PBDefine.FinishAchv, PBParser<FinishAchv>.Instance),
        (PBDefine.ADList, PBParser<ADList>.Instance),
        (PBDefine.ADItem, PBParser<ADItem>.Instance),
        (PBDefine.ADShow, PBParser<ADShow>.Instance),
        (PBDefine.BuyList, PBParser<BuyList>.Instance),
        (PBDefine.BuyItem, PBParser<BuyItem>.Instance),
        (PBDefine.SigninRecord, PBParser<SigninRecord>.Instance),
        (PBDefine.SigninGet, PBParser<SigninGet>.Instance),
        (PBDefine.ShopRecord, PBParser<ShopRecord>.Instance),
        (PBDefine.ShopBuy, PBParser<ShopBuy>.Instance),
        (PBDefine.Boxes, PBParser<Boxes>.Instance),
        (PBDefine.Box, PBParser<Box>.Instance),
        (PBDefine.OpenBox, PBParser<OpenBox>.Instance),
        (PBDefine.GainBox, PBParser<GainBox>.Instance),
        (PBDefine.GameRecord, PBParser<GameRecord>.Instance),
        (PBDefine.RecordSave, PBParser<RecordSave>.Instance),
        (PBDefine.ExchangeItem, PBParser<ExchangeItem>.Instance),
        (PBDefine.PayBuy, PBParser<PayBuy>.Instance),
    };

    static readonly FrozenDictionary<PBDefine, MessageParser> s_Parsers = Build();

    /// <summary>A shared, read-only copy of the full registry.</summary>
    public static IReadOnlyDictionary<PBDefine, MessageParser> Parsers => s_Parsers;

    /// <summary>
    /// Adds one entry per message type (every member but <see cref="PBDefine.Unknow"/>).
    /// A map that already holds any of the numbers gets the map's own duplicate-key error
    /// and is left unchanged.
    /// </summary>
    public static void Register(IDictionary<PBDefine, MessageParser> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        foreach (var (type, parser) in s_Entries)
        {
            if (dict.ContainsKey(type))
            {
                // Let the map raise its own duplicate-key error; a map that does not, still fails here.
                dict.Add(type, parser);
                throw new ArgumentException("message type already registered: " + type.LogName(), nameof(dict));
            }
        }
        foreach (var (type, parser) in s_Entries)
            dict.Add(type, parser);
    }

    /// <summary>The parser of a message type, or null for <see cref="PBDefine.Unknow"/> and numbers without a message.</summary>
    public static MessageParser? GetParser(PBDefine type) => s_Parsers.GetValueOrDefault(type);

    static FrozenDictionary<PBDefine, MessageParser> Build()
    {
        var dict = new Dictionary<PBDefine, MessageParser>();
        Register(dict);
        return dict.ToFrozenDictionary();
    }
}
