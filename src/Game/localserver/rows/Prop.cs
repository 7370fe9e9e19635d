using Game.DataBase;
using Google.Protobuf;
using Pb;

namespace Game.Table;

/// <summary>How many of one account prop the role owns.</summary>
[UniqueKey("rid", "cid")]
public class Prop : PlayerRow, IReplySource
{
    public int rid { get; set; }
    public int cid { get; set; }
    public int count { get; set; }

    public Pb.Prop CreatePB() => new() { Id = id, Rid = rid, Cid = cid, Count = count };

    PBDefine IReplySource.ReplyType => PBDefine.Prop;
    IMessage IReplySource.CreateReply() => CreatePB();
}

/// <summary>A talent the role has unlocked, and its level.</summary>
[UniqueKey("rid", "cid")]
public class Talent : PlayerRow, IReplySource
{
    public int rid { get; set; }
    public int cid { get; set; }
    public int level { get; set; }

    public Pb.Talent CreatePB() => new() { Id = id, Rid = rid, Cid = cid, Level = level };

    PBDefine IReplySource.ReplyType => PBDefine.Talent;
    IMessage IReplySource.CreateReply() => CreatePB();
}

/// <summary>Finish counters of one chapter type.</summary>
[UniqueKey("rid", "type")]
public class Chapter : PlayerRow, IReplySource
{
    public int rid { get; set; }
    public int type { get; set; }
    /// <summary>Chapters of this type finished today.</summary>
    public int count { get; set; }
    public int totalCount { get; set; }
    /// <summary>Extra entries granted for today.</summary>
    public int extCount { get; set; }
    /// <summary>Seconds since 1970-01-01 UTC of the last finish.</summary>
    public long enterTime { get; set; }

    public Pb.Chapter CreatePB() => new()
    {
        Id = id,
        Rid = rid,
        Type = type,
        Count = count,
        TotalCount = totalCount,
        ExtCount = extCount,
        EnterTime = ServerTime.Narrow(enterTime),
    };

    PBDefine IReplySource.ReplyType => PBDefine.Chapter;
    IMessage IReplySource.CreateReply() => CreatePB();
}

/// <summary>A box; declared with its key, but no table is made for it and nothing stores one.</summary>
[UniqueKey("rid", "cid")]
public class Box : PlayerRow
{
    public int rid { get; set; }
    public int cid { get; set; }
    public int unlockTime { get; set; }
}
