using Google.Protobuf;

namespace Mirvel.Net;

/// <summary>
/// The mirrored records of one kind, in arrival order. Replies only add and refresh records; a record leaves
/// when a merge says it is gone, by <see cref="Delete"/> or by <see cref="Clear"/>.
/// </summary>
public class NetListBase<T> where T : BaseData, BaseDataInterface, new()
{
    readonly List<T> m_Datas = new();

    public int Count => m_Datas.Count;

    /// <summary>
    /// Merges the message into the record it names, or into a new record that joins the list when it exists
    /// after the merge. The merged record is returned even when the merge removed it; null for a null message.
    /// </summary>
    public T? Update(IMessage? item)
    {
        if (item == null) return null;
        for (int i = 0; i < m_Datas.Count; i++)
        {
            var data = m_Datas[i];
            if (!data.Equal(item)) continue;
            if (!data.MergeFrom(item)) m_Datas.RemoveAt(i);
            return data;
        }
        var created = new T();
        if (created.MergeFrom(item)) m_Datas.Add(created);
        return created;
    }

    /// <summary>Removes the first record with this row id.</summary>
    public void Delete(int id)
    {
        for (int i = 0; i < m_Datas.Count; i++)
        {
            if (!m_Datas[i].Equal(id)) continue;
            m_Datas.RemoveAt(i);
            return;
        }
    }

    /// <summary>The first record with this row id, or null.</summary>
    public T? Get(int id)
    {
        foreach (var data in m_Datas) if (data.Equal(id)) return data;
        return null;
    }

    /// <summary>The first record of this configuration id, or null.</summary>
    public T? GetByCID(int cid)
    {
        foreach (var data in m_Datas) if (data.EqualConfig(cid)) return data;
        return null;
    }

    /// <summary>The first record of this original id; no record kind has one, so null.</summary>
    public T? GetOriginal(int oid)
    {
        foreach (var data in m_Datas) if (data.EqualOriginal(oid)) return data;
        return null;
    }

    /// <summary>The live list; read it, do not change it.</summary>
    public List<T> GetList() => m_Datas;

    /// <summary>A copy of the records.</summary>
    public T[] GetArray() => m_Datas.ToArray();

    public void Clear() => m_Datas.Clear();
}
