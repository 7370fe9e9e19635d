using Game.DataBase;
using Google.Protobuf;
using Pb;
using StaticData;

namespace Game.Table;

/// <summary>The role's finish counters per chapter type.</summary>
public sealed class TChapterList : TableList<Chapter>, IReplySource
{
    public TChapterList() { }
    public TChapterList(ServerContext context) : base(context) { }

    /// <summary>On the first login of a UTC day the day's counts start again at 0; the totals stay.</summary>
    public override void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime)
    {
        if (db == null) return;
        if (!ServerTime.SameDay(lastLoginTime, loginTime))
        {
            Load(db, rid);
            foreach (var c in m_List)
            {
                c.count = 0;
                c.extCount = 0;
                db.Update(c);
            }
        }
        Load(db, rid);
    }

    public override void Load(PlayerConnection? db, int rid) => Load(db, ByRole(rid));

    public override void DispatchMessage(int msgid) => DispatchMessage(this, msgid);

    PBDefine IReplySource.ReplyType => PBDefine.Chapters;

    IMessage IReplySource.CreateReply()
    {
        var m = new Chapters();
        foreach (var c in m_List) m.Items.Add(c.CreatePB());
        return m;
    }

    public Chapter? GetChapter(int type)
    {
        foreach (var c in m_List) if (c.type == type) return c;
        return null;
    }

    /// <summary>
    /// Counts one finished chapter for its type and sends the counters; answers the chapter-level row that
    /// pays for it, or null after a <c>ConfigError</c> reply.
    /// </summary>
    public cfg_chapter_level? Finish(PlayerConnection db, int rid, int chapter_id, int role_level, int star)
    {
        var chapter = ServerConfig.Get<cfg_chapter>(chapter_id);
        if (chapter == null)
        {
            DispatchError(Error.Types.EType.ConfigError);
            return null;
        }
        int type = chapter.type;
        var level = ServerConfig.First<cfg_chapter_level>(x => x.level == role_level && x.type == type);
        if (level == null)
        {
            DispatchError(Error.Types.EType.ConfigError);
            return null;
        }
        var row = GetChapter(type);
        if (row == null)
        {
            long id = Insert(db, new Chapter { rid = rid, type = type });
            if (id < 1)
            {
                DispatchError(Error.Types.EType.ConfigError);
                return null;
            }
            row = LoadOne(db, id);
        }
        row.count = Balance.Increment(row.count, "chapter count");
        row.totalCount = Balance.Increment(row.totalCount, "chapter total");
        row.enterTime = m_Context.Now();
        db.Update(row);
        DispatchMessage(row);
        return level;
    }
}
