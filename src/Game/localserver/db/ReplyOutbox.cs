using Game.DataBase;
using Google.Protobuf;
using Mirvel.Net;
using Pb;

namespace Game.Table;

/// <summary>
/// Where the server's replies go. While a request is being handled they are held back, in order, and sent
/// through the message bus once its changes are committed (or thrown away when they are undone). Outside a
/// request a reply goes to the bus at once. Requests sent by a listener while replies are being sent get a
/// batch of their own, which is sent in full before that listener returns.
/// </summary>
public sealed class ReplyOutbox
{
    struct Pending
    {
        public PBDefine Type;
        public IMessage? Message;
        public IReplySource? Source;
        public int MsgId;
    }

    sealed class Batch
    {
        public readonly List<Pending> Items = new();
        public bool Collecting;
    }

    readonly List<Batch> m_Batches = new();
    int m_Depth;

    /// <summary>True while replies are being held back.</summary>
    public bool Collecting => m_Depth > 0 && m_Batches[m_Depth - 1].Collecting;

    /// <summary>Number of replies held back in the open batch.</summary>
    public int PendingCount => Collecting ? m_Batches[m_Depth - 1].Items.Count : 0;

    /// <summary>Starts holding back replies.</summary>
    public void Begin()
    {
        if (Collecting) throw new InvalidOperationException("replies are already being held back");
        if (m_Depth == m_Batches.Count) m_Batches.Add(new Batch());
        var b = m_Batches[m_Depth++];
        b.Items.Clear();
        b.Collecting = true;
    }

    /// <summary>Drops the replies held back so far; new ones are still held back.</summary>
    public void Discard()
    {
        if (!Collecting) throw new InvalidOperationException("no replies are being held back");
        m_Batches[m_Depth - 1].Items.Clear();
    }

    /// <summary>Sends the held-back replies in order and stops holding back.</summary>
    public void Flush()
    {
        if (!Collecting) throw new InvalidOperationException("no replies are being held back");
        var b = m_Batches[m_Depth - 1];
        b.Collecting = false;
        try
        {
            for (int i = 0; i < b.Items.Count; i++)
            {
                var p = b.Items[i];
                Send(p.Type, p.Message ?? p.Source!.CreateReply(), p.MsgId);
            }
        }
        finally
        {
            b.Items.Clear();
            m_Depth--;
        }
    }

    /// <summary>A reply whose message is already made.</summary>
    public void Post(PBDefine type, IMessage message, int msgid = 0)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Collecting) m_Batches[m_Depth - 1].Items.Add(new Pending { Type = type, Message = message, MsgId = msgid });
        else Send(type, message, msgid);
    }

    /// <summary>A reply made from <paramref name="source"/> when it is sent, so that it shows the committed state.</summary>
    public void Post(IReplySource source, int msgid = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Collecting) m_Batches[m_Depth - 1].Items.Add(new Pending { Type = source.ReplyType, Source = source, MsgId = msgid });
        else Send(source.ReplyType, source.CreateReply(), msgid);
    }

    /// <summary>An <c>Error</c> reply (type 2) with the code.</summary>
    public void PostError(Error.Types.EType code) => Post(PBDefine.Error, new Error { Code = code });

    static void Send(PBDefine type, IMessage message, int msgid) => ProtoEvent.GetInstance().DispatchAction(type, message, msgid);
}

/// <summary>What the rows and lists of one server share: where replies go and what time it is.</summary>
public sealed class ServerContext
{
    public ReplyOutbox Outbox { get; }
    readonly Func<long> m_Clock;

    public ServerContext(ReplyOutbox outbox, Func<long> clock)
    {
        Outbox = outbox;
        m_Clock = clock;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long Now() => m_Clock();

    /// <summary>Replies straight to the bus, system clock.</summary>
    public static ServerContext Default() => new(new ReplyOutbox(), ServerTime.GetTimeStamp);
}
