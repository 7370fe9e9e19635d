using System.Globalization;
using Engine;

namespace Mirvel.Net;

/// <summary>
/// Address settings of the game's servers. <see cref="HostIP"/> is the one host every service lives on;
/// the ports are settings too, with the game's defaults.
/// </summary>
public static class NetConfig
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 8088;
    public const int DefaultSecurePort = 8443;

    static string s_Host = DefaultHost;
    static int s_Port = DefaultPort;
    static int s_SecurePort = DefaultSecurePort;

    /// <summary>
    /// Host name or address of the game's servers. Only a bare host is accepted (a name, an IPv4 or an
    /// IPv6 address): anything that would change the shape of the URLs built from it is refused.
    /// </summary>
    public static string HostIP
    {
        get => s_Host;
        set
        {
            if (!IsBareHost(value)) throw new ArgumentException("not a host name or address: " + value, nameof(value));
            s_Host = value;
        }
    }

    /// <summary>Port of the account and update services (plain HTTP).</summary>
    public static int Port
    {
        get => s_Port;
        set => s_Port = CheckPort(value);
    }

    /// <summary>Port of the encrypted account endpoint that takes sign-ups.</summary>
    public static int SecurePort
    {
        get => s_SecurePort;
        set => s_SecurePort = CheckPort(value);
    }

    /// <summary>The account server: host and port.</summary>
    public static string MasterHost => Authority(s_Port);

    /// <summary>The update server: host and port.</summary>
    public static string UpdateHost => Authority(s_Port);

    /// <summary>The encrypted account endpoint: host and secure port.</summary>
    public static string SecureMasterHost => Authority(s_SecurePort);

    /// <summary>Preference keys of the settings (a string and two whole numbers).</summary>
    public const string HostKey = "NetConfig.HostIP";
    public const string PortKey = "NetConfig.Port";
    public const string SecurePortKey = "NetConfig.SecurePort";

    /// <summary>
    /// Takes the settings stored in the preference store; a stored value that is not valid is logged as a
    /// warning and leaves the setting as it was.
    /// </summary>
    public static void LoadPreferences()
    {
        if (Prefs.HasKey(HostKey))
        {
            string host = Prefs.GetString(HostKey, "");
            if (IsBareHost(host)) s_Host = host;
            else Debug.LogWarning("preference " + HostKey + " ignored: not a host name or address: " + LogText.Of(host, 200));
        }
        LoadPort(PortKey, ref s_Port);
        LoadPort(SecurePortKey, ref s_SecurePort);
    }

    static void LoadPort(string key, ref int port)
    {
        if (!Prefs.HasKey(key)) return;
        int value = Prefs.GetInt(key, 0);
        if (value is >= 1 and <= 65535) port = value;
        else Debug.LogWarning("preference " + key + " ignored: port must be a whole number from 1 to 65535");
    }

    /// <summary>
    /// Sets the given settings (launch flags); null leaves one as it is. Every value is checked before any
    /// is set: an invalid one throws an <see cref="ArgumentException"/> and changes nothing.
    /// </summary>
    public static void Override(string? host, int? port, int? securePort)
    {
        if (host != null && !IsBareHost(host)) throw new ArgumentException("not a host name or address: " + host, nameof(host));
        if (port != null) CheckPort(port.Value);
        if (securePort != null) CheckPort(securePort.Value);
        if (host != null) s_Host = host;
        if (port != null) s_Port = port.Value;
        if (securePort != null) s_SecurePort = securePort.Value;
    }

    /// <summary>Back to the defaults.</summary>
    public static void Reset()
    {
        s_Host = DefaultHost;
        s_Port = DefaultPort;
        s_SecurePort = DefaultSecurePort;
    }

    /// <summary>Whether <paramref name="host"/> names the configured host (case does not matter).</summary>
    public static bool IsConfiguredHost(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        host = host.Trim('[', ']');
        return string.Equals(host, s_Host.Trim('[', ']'), StringComparison.OrdinalIgnoreCase);
    }

    static string Authority(int port)
    {
        string host = Uri.CheckHostName(s_Host) == UriHostNameType.IPv6 && !s_Host.StartsWith('[') ? "[" + s_Host + "]" : s_Host;
        return host + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    static bool IsBareHost(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 253) return false;
        var kind = Uri.CheckHostName(value);
        return kind is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6;
    }

    static int CheckPort(int value)
    {
        if (value is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(value), "port must be 1 to 65535");
        return value;
    }
}

/// <summary>Queries appended to a service path.</summary>
public static class CommandAction
{
    public const string Signin = "?action=user.signin";
    public const string Signup = "?action=user.signup";
    public const string CheckConfig = "?action=file.checkConfig";
    public const string CheckUpdate = "?action=file.checkUpdate";
    public const string CheckSensitive = "?action=sensitive.check";
}

/// <summary>Queries of the second account interface; nothing sends them.</summary>
public static class ActionConstant
{
    public const string Signin = "?action=account.signin";
    public const string Signup = "?action=account.signup";
    public const string Signinfo = "?action=account.signinfo";
    public const string Gettime = "?action=time.utc";
}

/// <summary>Form-field names of the account requests.</summary>
public static class KeyConstant
{
    public const string Username = "username";
    public const string Password = "password";
    public const string Platform = "platform";
    public const string Nickname = "nickname";
    public const string LoginTime = "logintime";
    public const string MD5 = "md5";
    public const string Token = "token";
}
