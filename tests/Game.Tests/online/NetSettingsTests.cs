/*
 * Checks the address rules of NetConfig, the digests of FileUtility, the test UpdateFiles applies
 * to a candidate configuration file, and the first use of NetUpdateManager. These settings are
 * process-wide statics, so the tests rely on the base constructor, which resets them before each
 * test body runs, and they change them freely because Dispose resets them again. Expected defaults
 * are therefore those that hold right after a reset. Files are written under the temporary Data
 * folder of the running test.
 */
using Engine;
using Mirvel.Net;

namespace Game.Tests.Online;

/// <summary>Server settings, digests and the checks on files the update may replace.</summary>
public sealed class NetSettingsTests : OnlineTestBase
{
    [Fact]
    public void The_services_live_on_the_host_setting_with_the_game_ports()
    {
        // Nothing has been assigned since the reset, so these are the defaults: the two plain
        // services share one port and the secure one has its own.
        Assert.Equal("127.0.0.1:8088", NetConfig.MasterHost);
        Assert.Equal("127.0.0.1:8088", NetConfig.UpdateHost);
        Assert.Equal("127.0.0.1:8443", NetConfig.SecureMasterHost);

        // The addresses follow a later assignment of the host, while the port stays at 8088.
        NetConfig.HostIP = "play.example.org";
        Assert.Equal("play.example.org:8088", NetConfig.UpdateHost);
        // An IPv6 address contains colons itself, so it is bracketed before the port is added:
        // "::1" becomes "[::1]:8088". The host check accepts the bracketed form although the
        // setting was given without brackets.
        NetConfig.HostIP = "::1";
        Assert.Equal("[::1]:8088", NetConfig.MasterHost);
        Assert.True(NetConfig.IsConfiguredHost("[::1]"));
        // Host names compare without regard to case, but as a whole: the last name starts with the
        // configured host and must still be refused.
        NetConfig.HostIP = "Play.Example.org";
        Assert.True(NetConfig.IsConfiguredHost("play.example.ORG"));
        Assert.False(NetConfig.IsConfiguredHost("play.example.org.evil"));
    }

    /// <summary>
    /// Each value would alter an address built as host plus port; "host:8080" would give
    /// "host:8080:8088". A colon alone is not the criterion, since "::1" is accepted as a host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host/path")]
    [InlineData("host:8080")]
    [InlineData("user@host")]
    [InlineData("a host")]
    [InlineData("host?x=1")]
    [InlineData("host#x")]
    [InlineData("http://host")]
    public void A_host_setting_that_would_change_the_addresses_is_refused(string host)
    {
        // Assert.Throws demands exactly ArgumentException, not a derived type. The default must
        // survive, so the setter has to validate before it stores.
        Assert.Throws<ArgumentException>(() => NetConfig.HostIP = host);
        Assert.Equal(NetConfig.DefaultHost, NetConfig.HostIP);
    }

    /// <summary>
    /// The last text is one character but three bytes in UTF-8, so hashing it in another encoding
    /// would give a different digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("\u5bc6", "4456be84db3f499b6eb24563922bbc92")]
    public void Text_digests_are_lower_case_hex_of_the_UTF8_bytes(string text, string expected)
    {
        Assert.Equal(expected, FileUtility.md5(text));
    }

    [Fact]
    public void A_file_that_cannot_be_read_has_an_empty_digest_and_a_log_line()
    {
        // The Data folder is new for this test, so the file does not exist yet. The failure is
        // reported by an empty result and a log message naming the file, not by an exception.
        var path = Path.Combine(Data, "absent.db");
        Assert.Equal("", FileUtility.md5File(path));
        Assert.Contains(Log.Messages, m => m.Contains("absent.db", StringComparison.Ordinal));

        // The same path is now readable and gives a real digest, so the earlier failure must not
        // be remembered.
        var bytes = DbBytes(5000, 1);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Md5(bytes), FileUtility.md5File(path));
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("empty", false)]
    [InlineData("short", false)]
    [InlineData("not a database", false)]
    [InlineData("database", true)]
    public void Only_a_database_file_counts_as_a_usable_configuration(string kind, bool usable)
    {
        var path = Path.Combine(Data, "config.db");
        // The "missing" kind matches no case, so no file is written for it.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // Six bytes, fewer than the 16 of the SQLite header.
            case "short": File.WriteAllBytes(path, "SQLite"u8.ToArray()); break;
            // Longer than the header, so it has to be refused for its content and not for its
            // length.
            case "not a database": File.WriteAllText(path, "<html>not found</html> and some more text"); break;
            // Behind the header is random filler, so acceptance does not depend on the file
            // opening as a database.
            case "database": File.WriteAllBytes(path, DbBytes(100, 2)); break;
        }
        Assert.Equal(usable, UpdateFiles.IsUsable(path));
    }

    [Fact]
    public void The_update_folder_is_made_and_logged_when_the_manager_is_first_used()
    {
        // Must come before GetInstance, which creates the folder; reading the path alone does not.
        Assert.False(Directory.Exists(UpdateDir));
        var m = NetUpdateManager.GetInstance();
        Assert.True(Directory.Exists(UpdateDir));
        Assert.Equal(Application.PersistentDataPath + "/Update/", UpdateDir);
        // Matches a whole log message equal to the path, not a part of one.
        Assert.Contains(UpdateDir, Log.Messages);
        Assert.Equal(new[] { "config.db" }, m.Files);
        Assert.Same(m, NetUpdateManager.GetInstance());
    }

    [Theory]
    [InlineData("play.example.org", 9000, 9443, "play.example.org:9000", "play.example.org:9443", 0)]
    [InlineData("::1", null, null, "[::1]:8088", "[::1]:8443", 0)]
    [InlineData(null, 9000, null, "127.0.0.1:9000", "127.0.0.1:8443", 0)]
    [InlineData("host/path", 0, 70000, "127.0.0.1:8088", "127.0.0.1:8443", 3)]
    [InlineData("http://host", -1, null, "127.0.0.1:8088", "127.0.0.1:8443", 2)]
    public void Stored_server_settings_are_taken_and_invalid_ones_are_logged_and_ignored(
        string? host, int? port, int? securePort, string expected, string expectedSecure, int warnings)
    {
        if (host != null) Prefs.SetString(NetConfig.HostKey, host);
        if (port != null) Prefs.SetInt(NetConfig.PortKey, port.Value);
        if (securePort != null) Prefs.SetInt(NetConfig.SecurePortKey, securePort.Value);

        NetConfig.LoadPreferences();

        Assert.Equal(expected, NetConfig.UpdateHost);
        Assert.Equal(expected, NetConfig.MasterHost);
        Assert.Equal(expectedSecure, NetConfig.SecureMasterHost);
        Assert.Equal(warnings, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("preference NetConfig.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_port_stored_as_text_is_not_a_port()
    {
        // The text would parse as a valid port, but the stored type counts: the default stays and
        // one warning is logged.
        Prefs.SetString(NetConfig.PortKey, "9000");
        NetConfig.LoadPreferences();
        Assert.Equal(NetConfig.DefaultPort, NetConfig.Port);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("preference NetConfig.Port", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the last row the host and port are valid and just the secure port is out of range, so a
    /// version that stored values as it checked them would fail here.
    /// </summary>
    [Theory]
    [InlineData("bad host", null, null)]
    [InlineData("play.example.org", 0, null)]
    [InlineData("play.example.org", 9000, 65536)]
    public void An_override_with_any_invalid_value_changes_nothing(string host, int? port, int? securePort)
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => NetConfig.Override(host, port, securePort));
        Assert.Equal(NetConfig.DefaultHost, NetConfig.HostIP);
        Assert.Equal(NetConfig.DefaultPort, NetConfig.Port);
        Assert.Equal(NetConfig.DefaultSecurePort, NetConfig.SecurePort);

        // A null port leaves the current value in place.
        NetConfig.Override("play.example.org", 9000, null);
        Assert.Equal("play.example.org:9000", NetConfig.UpdateHost);
        Assert.Equal(NetConfig.DefaultSecurePort, NetConfig.SecurePort);
    }
}
