/*
 * Checks the quality level setting and the way the application's version text is derived from an
 * assembly. Quality settings are static, so they are reset before and after each test. For the
 * version, assemblies are built in memory with chosen attributes and handed to VersionOf.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Tests.Core;

public sealed class QualityAndVersionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose enclose every one of them.
    /// </summary>
    public QualityAndVersionTests() => QualitySettings.Reset();

    public void Dispose() => QualitySettings.Reset();

    [Fact]
    public void Quality_levels_change_the_3d_render_scale_and_announce_each_change_once()
    {
        var changes = new List<(int, int)>();
        QualitySettings.ActiveQualityLevelChanged += (a, b) => changes.Add((a, b));
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(1f, QualitySettings.RenderScale);

        // Requests are clamped to the two levels: 7 becomes 1 and -3 becomes 0. The repeated 1
        // changes nothing, so five calls give four announcements.
        foreach (var (asked, level, scale) in new[] { (1, 1, 0.7f), (1, 1, 0.7f), (0, 0, 1f), (7, 1, 0.7f), (-3, 0, 1f) })
        {
            QualitySettings.SetQualityLevel(asked, true);
            Assert.Equal(level, QualitySettings.GetQualityLevel());
            Assert.Equal(scale, QualitySettings.RenderScale);
        }
        Assert.Equal(new[] { (0, 1), (1, 0), (0, 1), (1, 0) }, changes);
        Assert.Equal(new[] { "High", "Low" }, QualitySettings.Names);
    }

    /// <summary>
    /// A null informational text leaves the attribute off altogether, which differs from an
    /// attribute that holds nothing useful.
    /// </summary>
    static Assembly WithVersion(string? informational, string version)
    {
        var name = new AssemblyName("v" + Guid.NewGuid().ToString("N")) { Version = new Version(version) };
        var builder = AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run);
        if (informational != null)
            builder.SetCustomAttribute(new CustomAttributeBuilder(
                typeof(AssemblyInformationalVersionAttribute).GetConstructor(new[] { typeof(string) })!, new object[] { informational }));
        return builder;
    }

    [Theory]
    [InlineData("1.4.2+3f2a9c1", "9.9.9.9", "1.4.2")]
    [InlineData("2.0.0-beta", "9.9.9.9", "2.0.0-beta")]
    [InlineData("+abc", "1.2.3.4", "1.2.3")]
    [InlineData(null, "1.2.3.4", "1.2.3")]
    public void The_version_is_the_informational_version_without_build_metadata(string? informational, string version, string expected)
    {
        Assert.Equal(expected, Application.VersionOf(WithVersion(informational, version)));
        Assert.Equal("0.0.0", Application.VersionOf(null));
        Assert.Equal(Application.VersionOf(Assembly.GetEntryAssembly()), Application.Version);
    }
}
