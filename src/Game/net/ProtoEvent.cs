using System.Globalization;
using Engine;
using Google.Protobuf;
using Pb;

namespace Mirvel.Net;

/// <summary>The listeners of one message type, called in subscription order.</summary>
public sealed class IMessageEvent
{
    Action<PBDefine, IMessage, int>? m_Listeners;

    public void Add(Action<PBDefine, IMessage, int> listener) => m_Listeners += listener;

    /// <summary>Removes the last subscription of a listener with the same target and method.</summary>
    public void Remove(Action<PBDefine, IMessage, int> listener) => m_Listeners -= listener;

    public int Count => m_Listeners?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Calls the listeners subscribed when the call starts (the list is immutable, so changes made by a
    /// listener count from the next call); a throwing listener ends the call.
    /// </summary>
    public void Invoke(PBDefine type, IMessage message, int msgid) => m_Listeners?.Invoke(type, message, msgid);
}

/// <summary>Takes every reply before any listener sees it (the client-side copy of the player data).</summary>
public interface IMessageMirror
{
    void DispatchMessage(PBDefine type, IMessage message, int msgid);
}

/// <summary>Handles a request and dispatches its replies before it returns.</summary>
public interface IRequestHandler
{
    int SendMessage(PBDefine type, IMessage? message);
}

/// <summary>
/// The message bus: requests go to the server by type number, replies come back through
/// <see cref="DispatchAction"/> to the mirror first and then to the listeners of their type.
/// </summary>
public sealed class ProtoEvent
{
    static ProtoEvent? _Instance;
    static readonly Dictionary<PBDefine, string> s_Names = new();

    readonly Dictionary<PBDefine, IMessageEvent> m_Dict = new();

    /// <summary>The player mirror; each dispatched reply reaches it first. Its failures are not caught here.</summary>
    public static IMessageMirror? Mirror { get; set; }

    /// <summary>Who handles requests; the game's start-up sets the in-process local server.</summary>
    public static IRequestHandler? Server { get; set; }

    ProtoEvent()
    {
        AddAction(PBDefine.Error, OnError);
    }

    public static ProtoEvent GetInstance() => _Instance ??= new ProtoEvent();

    /// <summary>
    /// Hands the request to the server; every reply it causes has been dispatched on return. Always 0.
    /// Without a server the request is logged as an error and dropped.
    /// </summary>
    public static int SendMessage(PBDefine type, IMessage? msg)
    {
        var server = Server;
        if (server == null)
        {
            Debug.LogError("SendMessage: no server for " + NameOf(type));
            return 0;
        }
        return server.SendMessage(type, msg);
    }

    public void AddAction(PBDefine type, Action<PBDefine, IMessage, int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!m_Dict.TryGetValue(type, out var e)) m_Dict[type] = e = new IMessageEvent();
        e.Add(listener);
    }

    public void RemoveAction(PBDefine type, Action<PBDefine, IMessage, int> listener)
    {
        if (listener != null && m_Dict.TryGetValue(type, out var e)) e.Remove(listener);
    }

    /// <summary>Number of listeners of a type; -1 when the type has never had one.</summary>
    public int ListenerCount(PBDefine type) => m_Dict.TryGetValue(type, out var e) ? e.Count : -1;

    /// <summary>Delivers one reply: the mirror, a log line, then the listeners of its type.</summary>
    public void DispatchAction(PBDefine type, IMessage msg, int msgid)
    {
        MainThread.Check("ProtoEvent.DispatchAction");
        Mirror?.DispatchMessage(type, msg, msgid);
        m_Dict.TryGetValue(type, out var listeners);
        Debug.Log("DispatchAction:" + NameOf(type) + "------msgid:" + msgid.ToString(CultureInfo.InvariantCulture));
        if (listeners == null) return;
        try
        {
            listeners.Invoke(type, msg, msgid);
        }
        catch (Exception e)
        {
            Debug.LogError("DispatchAction Error:" + e.Message);
        }
    }

    /// <summary>Logs the code of every error reply.</summary>
    public void OnError(PBDefine type, IMessage msg, int msgid)
    {
        var code = msg is Error e ? e.Code : Error.Types.EType.None;
        Debug.Log("OnError:" + code.LogName() + "------msgid:" + msgid.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Drops the bus; the next <see cref="GetInstance"/> makes a fresh one.</summary>
    public static void Destroy()
    {
        var bus = _Instance;
        if (bus == null) return;
        bus.RemoveAction(PBDefine.Error, bus.OnError);
        _Instance = null;
    }

    internal static string NameOf(PBDefine type)
    {
        if (!s_Names.TryGetValue(type, out var name))
        {
            name = type.LogName();
            if (s_Names.Count < 256) s_Names[type] = name;
        }
        return name;
    }
}
