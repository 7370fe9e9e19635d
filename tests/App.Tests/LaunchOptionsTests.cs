/*
 * Tests the command line parser directly, without starting the program: a full set of flags, a
 * list of refused ones, and the defaults when nothing is given.
 */
using App;

namespace App.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void All_flags_are_read()
    {
        // Each value differs from its default, so a flag that was read but not stored would show
        // in the checks below.
        Assert.True(LaunchOptions.TryParse(new[] { "--headless", "--frames", "12", "--scene", "EngineDemo", "--screenshot", "out.png",
            "--host", "play.example.org", "--port", "9000", "--secure-port", "9443", "--store", "auto" }, out var o, out _));
        Assert.True(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal("EngineDemo", o.Scene);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal("play.example.org", o.Host);
        Assert.Equal(9000, o.Port);
        Assert.Equal(9443, o.SecurePort);
        Assert.Equal(Engine.Purchasing.OfflineStoreMode.Auto, o.Store);
    }

    /// <summary>
    /// The port rows 0 and 65536 lie just outside the valid range of 1 to 65535. The row "+80"
    /// demands plain digits, although ordinary integer parsing would take the sign.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "-3")]
    [InlineData("--scene")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--host")]
    [InlineData("--port")]
    [InlineData("--port", "0")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "+80")]
    [InlineData("--secure-port", "x")]
    [InlineData("--store")]
    [InlineData("--store", "free")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        // The reason only has to be there; its wording is left open.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Nothing_given_runs_windowed_until_closed()
    {
        Assert.True(LaunchOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.False(o.Headless);
        // -1 stands for no frame limit; a negative number given by the user is refused, as the row
        // with -3 shows.
        Assert.Equal(-1, o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.Host);
        Assert.Null(o.Port);
        Assert.Null(o.SecurePort);
        Assert.Equal(Engine.Purchasing.OfflineStoreMode.Prompt, o.Store);
    }
}
