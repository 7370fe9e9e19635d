using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>Account channel; local play uses only the default one.</summary>
public enum ChannelID
{
    Default = 0,
}

/// <summary>The account: identity, model, level, experience, the two currencies, login and creation times.</summary>
[UniqueKey("deviceid", "userid", "channel")]
public class Role : PlayerRow, IReplySource
{
    [MaxLength(50)] public string deviceid { get; set; } = "";
    [MaxLength(50)] public string userid { get; set; } = "";
    public ChannelID channel { get; set; }
    public int cid { get; set; }
    public string nickname { get; set; } = "";
    public int level { get; set; } = 1;
    public int techPoint { get; set; }
    public int diamond { get; set; }
    public long loginTime { get; set; }
    public long createTime { get; set; }
    public int exp { get; set; }

    /// <summary>The role of this user id, channel and device; null when there is none or no connection.</summary>
    public static Role? Initialize(PlayerConnection? db, string uid, ChannelID chid, string deviceId) =>
        db?.First<Role>(RowFilter.Eq(nameof(userid), uid ?? "", nameof(channel), chid).And(nameof(deviceid), deviceId ?? ""));

    public Pb.Role CreatePB() => new()
    {
        Id = id,
        Pid = (int)channel,
        Cid = cid,
        Nickname = nickname ?? "",
        Level = level,
        TechPoint = techPoint,
        Diamond = diamond,
        LoginTime = ServerTime.Narrow(loginTime),
        CreateTime = ServerTime.Narrow(createTime),
        Exp = exp,
    };

    PBDefine IReplySource.ReplyType => PBDefine.Role;
    IMessage IReplySource.CreateReply() => CreatePB();

    /// <summary>Sends the role as it stands when the reply goes out.</summary>
    public void DispatchMessage(ReplyOutbox outbox, int msgid) => outbox.Post(this, msgid);

    /// <summary>Adds the diamond and tech-point rewards and writes the row (also when nothing changed).</summary>
    public void AddRewards(PlayerConnection db, List<RewardInfo> rewards)
    {
        foreach (var r in rewards)
        {
            switch (r.type)
            {
                case RewardType.Science:
                    techPoint = Balance.Add(techPoint, r.count, Error.Types.EType.ConfigError, "tech points");
                    break;
                case RewardType.Diamond:
                    diamond = Balance.Add(diamond, r.count, Error.Types.EType.ConfigError, "diamonds");
                    break;
            }
        }
        db.Update(this);
    }

    public bool CanUse(int diamondNeeded, int techNeeded) => diamond >= diamondNeeded && techPoint >= techNeeded;

    /// <summary>
    /// Adds experience, rising through the levels of the level-up table; experience that exactly completes a
    /// level leaves 0 on the next one, and at a level without a row it keeps adding up. Writes the row.
    /// </summary>
    public bool AddExp(PlayerConnection db, int expAdd)
    {
        if (expAdd < 0) throw new RequestRefusedException(Error.Types.EType.ConfigError, "negative experience");
        while (true)
        {
            var row = ServerConfig.Get<cfg_levelup>(level);
            long needed = row == null ? long.MaxValue : (long)row.exp - exp;
            if (row != null && expAdd >= needed)
            {
                level = Balance.Increment(level, "level");
                exp = 0;
                expAdd = (int)Math.Min(int.MaxValue, expAdd - needed);
                if (expAdd > 0) continue;
                break;
            }
            exp = Balance.Add(exp, expAdd, Error.Types.EType.ConfigError, "experience");
            break;
        }
        db.Update(this);
        return true;
    }
}
