using System.Collections;
using System.Linq.Expressions;
using Engine;
using Game.DataBase;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Pb;

namespace Game.Table;

/// <summary>What the server does with each of the role's record lists alike: fill at login, send, and undo a failed request.</summary>
internal interface IRoleList
{
    void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime);
    void DispatchMessage(int msgid);
    void Checkpoint(List<(PlayerRow Row, PlayerRow Copy)> rows);
    void RestoreCheckpoint();
    void DropCheckpoint();
}

/// <summary>
/// The rows of one player-database table that belong to the logged-in role, held in memory. Writers change a
/// row object and write it back by its key, so memory and table stay equal.
/// </summary>
public class TableList<T> : IEnumerable<T>, IRoleList where T : PlayerRow, new()
{
    protected readonly List<T> m_List = new();
    protected readonly ServerContext m_Context;
    T[]? m_Checkpoint;

    public TableList() : this(ServerContext.Default()) { }

    public TableList(ServerContext context) { m_Context = context; }

    public int Count => m_List.Count;

    public T? Get(int id)
    {
        foreach (var row in m_List) if (row.id == id) return row;
        return null;
    }

    public T? Get(Func<T, bool> predicate)
    {
        foreach (var row in m_List) if (predicate(row)) return row;
        return null;
    }

    public void Add(T row) => m_List.Add(row);

    public List<T>.Enumerator GetEnumerator() => m_List.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_List.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_List.GetEnumerator();

    /// <summary>Login-time work of the list; the base does nothing.</summary>
    public virtual void Initialize(PlayerConnection? db, int rid, long lastLoginTime, long loginTime) { }

    /// <summary>Deletes every matching row from the table; the list is left as it is (callers reload).</summary>
    public void Delete(PlayerConnection? db, Expression<Func<T, bool>> predicate) => Delete(db, RowFilter.From(predicate));

    public void Delete(PlayerConnection? db, RowFilter where) => db?.Delete<T>(where);

    /// <summary>
    /// Inserts the row (not into the list) and answers its new key; -1 without a connection or when the table
    /// refuses it (a unique key or a text length), after a log line. Other failures (a full disk) go on up, so
    /// that the request is undone as a whole.
    /// </summary>
    public long Insert(PlayerConnection? db, T row)
    {
        if (db == null) return -1;
        try
        {
            return db.Insert(row);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT
        {
            Debug.Log(e.Message);
            return -1;
        }
        catch (PlayerDbException e)
        {
            Debug.Log(e.Message);
            return -1;
        }
    }

    /// <summary>Empties the list and fills it with every matching row; nothing without a connection.</summary>
    public void Load(PlayerConnection? db, Expression<Func<T, bool>> predicate) => Load(db, RowFilter.From(predicate));

    public void Load(PlayerConnection? db, RowFilter where)
    {
        if (db == null) return;
        m_List.Clear();
        db.Select(where, m_List);
    }

    /// <summary>Loads the role's rows; the base does nothing.</summary>
    public virtual void Load(PlayerConnection? db, int rid) { }

    /// <summary>Reads the row with that key, appends it to the list and answers it; a key without a row fails.</summary>
    public T LoadOne(PlayerConnection db, long id)
    {
        var row = db.Find<T>(id) ?? throw new PlayerDbException(typeof(T).Name + " has no row " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_List.Add(row);
        return row;
    }

    public void DispatchMessage(PBDefine type, IMessage msg, int msgid) => m_Context.Outbox.Post(type, msg, msgid);

    public void DispatchMessage(IReplySource source, int msgid = 0) => m_Context.Outbox.Post(source, msgid);

    public void DispatchError(Error.Types.EType code) => m_Context.Outbox.PostError(code);

    /// <summary>Sends the list's reply; the base does nothing.</summary>
    public virtual void DispatchMessage(int msgid) { }

    /// <summary>Remembers the rows and their state, to be put back by <see cref="RestoreCheckpoint"/>.</summary>
    internal void Checkpoint(List<(PlayerRow Row, PlayerRow Copy)> rows)
    {
        m_Checkpoint = m_List.ToArray();
        foreach (var r in m_Checkpoint) rows.Add((r, r.Snapshot()));
    }

    internal void RestoreCheckpoint()
    {
        if (m_Checkpoint == null) return;
        m_List.Clear();
        m_List.AddRange(m_Checkpoint);
        m_Checkpoint = null;
    }

    internal void DropCheckpoint() => m_Checkpoint = null;

    void IRoleList.Checkpoint(List<(PlayerRow Row, PlayerRow Copy)> rows) => Checkpoint(rows);
    void IRoleList.RestoreCheckpoint() => RestoreCheckpoint();
    void IRoleList.DropCheckpoint() => DropCheckpoint();

    protected static RowFilter ByRole(int rid) => RowFilter.Eq("rid", rid);
}
