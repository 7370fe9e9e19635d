using System.Reflection;
using Google.Protobuf;
using Pb;

namespace Game.DataBase;

/// <summary>Base of the player-database rows: a row can be copied and put back (undo of a failed request).</summary>
public abstract class PlayerRow : IDBase
{
    static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    /// <summary>A detached copy of the row's state.</summary>
    internal PlayerRow Snapshot()
    {
        var copy = (PlayerRow)MemberwiseClone();
        copy.OnSnapshot();
        return copy;
    }

    /// <summary>Deep-copies state that the shallow copy shares (mutable collections).</summary>
    protected virtual void OnSnapshot() { }

    /// <summary>Puts back the state of a copy made by <see cref="Snapshot"/> into this very object.</summary>
    internal void Restore(PlayerRow copy)
    {
        if (copy.GetType() != GetType()) throw new ArgumentException("copy of another row class", nameof(copy));
        foreach (var f in FieldsOf(GetType())) f.SetValue(this, f.GetValue(copy));
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var b = t; b != null && b != typeof(object); b = b.BaseType)
                list.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return s_Fields[t] = list.ToArray();
        }
    }
}

/// <summary>Something whose reply message is made when it is sent, from its state at that moment.</summary>
public interface IReplySource
{
    PBDefine ReplyType { get; }
    IMessage CreateReply();
}

/// <summary>A request refused part-way: everything it changed is undone and the player is answered with the code.</summary>
public sealed class RequestRefusedException : Exception
{
    public Error.Types.EType Code { get; }

    public RequestRefusedException(Error.Types.EType code, string why) : base(why) { Code = code; }
}

/// <summary>Balance and counter arithmetic that neither overflows nor drives a value below zero.</summary>
public static class Balance
{
    /// <summary>
    /// <paramref name="value"/> + <paramref name="delta"/>. Above the 32-bit range: refused with UnExpectedError;
    /// a lowering that ends below zero: refused with <paramref name="belowZero"/>.
    /// </summary>
    public static int Add(int value, long delta, Error.Types.EType belowZero, string what)
    {
        long r = value + delta;
        if (r > int.MaxValue) throw new RequestRefusedException(Error.Types.EType.UnExpectedError, what + " would overflow");
        if (delta < 0 && r < 0) throw new RequestRefusedException(belowZero, what + " would go below zero");
        if (r < int.MinValue) throw new RequestRefusedException(belowZero, what + " would go below zero");
        return (int)r;
    }

    /// <summary>A counter that only grows by one.</summary>
    public static int Increment(int value, string what) => Add(value, 1, Error.Types.EType.UnExpectedError, what);
}
