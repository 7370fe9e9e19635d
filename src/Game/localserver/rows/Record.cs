using Game.DataBase;
using Google.Protobuf;
using Pb;

namespace Game.Table;

/// <summary>The four saved-game blobs of a role, stored and returned byte for byte.</summary>
[UniqueKey("rid")]
public class Record : PlayerRow, IReplySource
{
    public int rid { get; set; }
    public byte[] home { get; set; } = Array.Empty<byte>();
    public byte[] player { get; set; } = Array.Empty<byte>();
    public byte[] missions { get; set; } = Array.Empty<byte>();
    public byte[] used { get; set; } = Array.Empty<byte>();
    public int savetime { get; set; }

    /// <summary>The role's record row, created when missing; null without a connection.</summary>
    public static Record? Initialize(PlayerConnection? db, int rid)
    {
        if (db == null) return null;
        var row = db.First<Record>(RowFilter.Eq(nameof(Record.rid), rid));
        if (row != null) return row;
        db.Insert(new Record { rid = rid });
        return db.First<Record>(RowFilter.Eq(nameof(Record.rid), rid));
    }

    /// <summary>
    /// Stores one saved record by its kind; answers false for a kind that has no column. The blobs are
    /// never changed in place, only replaced, so a reply may share them.
    /// </summary>
    public bool Store(RecordItem.Types.SaveType kind, byte[] bytes)
    {
        switch (kind)
        {
            case RecordItem.Types.SaveType.Player: player = bytes; return true;
            case RecordItem.Types.SaveType.Home: home = bytes; return true;
            case RecordItem.Types.SaveType.Mission: missions = bytes; return true;
            case RecordItem.Types.SaveType.Used: used = bytes; return true;
            default: return false;
        }
    }

    public GameRecord CreatePB() => new()
    {
        Id = id,
        Rid = rid,
        Home = UnsafeByteOperations.UnsafeWrap(home ?? Array.Empty<byte>()),
        Player = UnsafeByteOperations.UnsafeWrap(player ?? Array.Empty<byte>()),
        Missions = UnsafeByteOperations.UnsafeWrap(missions ?? Array.Empty<byte>()),
        Used = UnsafeByteOperations.UnsafeWrap(used ?? Array.Empty<byte>()),
        Savetime = savetime,
    };

    PBDefine IReplySource.ReplyType => PBDefine.GameRecord;
    IMessage IReplySource.CreateReply() => CreatePB();

    public void DispatchMessage(ReplyOutbox outbox, int msgid) => outbox.Post(this, msgid);
}
