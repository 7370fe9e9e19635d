using System.Globalization;

namespace Pb;

/// <summary>
/// Message-type numbers. Each member bears the name of the message it stands for;
/// <see cref="Unknow"/> stands for no message.
/// </summary>
public enum PBDefine : int
{
    Unknow = 0,
    Pack = 1,
    Error = 2,
    Operation = 3,
    CreateRole = 4,
    Delete = 101,
    Rewards = 102,
    Role = 1001,
    Chapters = 1101,
    Chapter = 1102,
    FinishChapter = 1103,
    Props = 1201,
    Prop = 1202,
    Talents = 1301,
    Talent = 1302,
    TalentUnlock = 1303,
    MissionList = 1401,
    MissionItem = 1402,
    FinishMission = 1403,
    MissionEvent = 1404,
    AchvList = 1501,
    AchvItem = 1502,
    FinishAchv = 1503,
    ADList = 1601,
    ADItem = 1602,
    ADShow = 1603,
    BuyList = 1701,
    BuyItem = 1702,
    SigninRecord = 1801,
    SigninGet = 1802,
    ShopRecord = 1901,
    ShopBuy = 1902,
    Boxes = 2001,
    Box = 2002,
    OpenBox = 2003,
    GainBox = 2004,
    GameRecord = 2101,
    RecordSave = 2102,
    ExchangeItem = 2103,
    PayBuy = 2203,
}

/// <summary>Names of message types and error codes as they appear in log lines and tips.</summary>
public static class PBNames
{
    /// <summary>The member's name, or the number's decimal digits when no member bears it.</summary>
    public static string LogName(this PBDefine type) => NameOf(type, (int)type);

    /// <summary>
    /// The program's name of the code: the generated member name, which reads "NoneConfigId",
    /// "NoneId" and "Dberror" for the schema's NoneConfigID, NoneID and DBError.
    /// Decimal digits when no member bears the number.
    /// </summary>
    public static string LogName(this Error.Types.EType code) => NameOf(code, (int)code);

    static string NameOf<T>(T value, int number) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : number.ToString(CultureInfo.InvariantCulture);
}
