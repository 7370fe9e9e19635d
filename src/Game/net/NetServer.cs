using Engine;

namespace Mirvel.Net;

/// <summary>
/// The connection to the game server. Nothing routes requests here: the local server answers them all, so
/// this stays closed unless an account sign-in names a server.
/// </summary>
public sealed class NetServer : NetBase
{
    static NetServer? _Instance;

    public static NetServer GetInstance() => _Instance ??= new NetServer();

    /// <summary>Closes the connection and forgets the instance (tests).</summary>
    internal static void Reset()
    {
        _Instance?.Close();
        _Instance = null;
    }

    NetServer() { }

    /// <summary>Runs when the connection opens, before <see cref="NetBase.OnPong"/>: it empties the player mirror.</summary>
    public Action? Opened { get; set; }

    protected override void OnConnectAction() { }

    protected override void OnWebSocketOpen()
    {
        try { Opened?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        base.OnWebSocketOpen();
    }

    protected override void OnConnectionClosed() => base.OnConnectionClosed();

    protected override void OnWebSocketClosed(ushort code, string message) => base.OnWebSocketClosed(code, message);
}
