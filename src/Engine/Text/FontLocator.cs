using System.Diagnostics;

namespace Engine;

/// <summary>
/// The fonts text is drawn with: a primary font for Latin text and fallbacks for the characters it lacks
/// (Chinese, Japanese, Korean), found through the system's font configuration.
/// </summary>
public sealed class FontSet
{
    static FontSet? s_Default;

    public FontSet(IEnumerable<FontFile> fonts) { Fonts = fonts.ToArray(); }

    public IReadOnlyList<FontFile> Fonts { get; }

    /// <summary>The machine's fonts (looked up once).</summary>
    public static FontSet Default => s_Default ??= new FontSet(FontLocator.FindAll().Select(FontFile.TryLoad).Where(f => f != null)!);

    /// <summary>The first font that has the character, or null.</summary>
    public FontFile? FontFor(int codepoint)
    {
        foreach (var f in Fonts) if (f.Covers(codepoint)) return f;
        return null;
    }

    public bool Covers(int codepoint) => FontFor(codepoint) != null;

    /// <summary>Characters of the text that no font has (controls and spaces excepted).</summary>
    public IEnumerable<int> Missing(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 0x20 || System.Text.Rune.IsWhiteSpace(r) || r.Value is 0x200B or 0xFEFF) continue;
            if (!Covers(r.Value)) yield return r.Value;
        }
    }
}

/// <summary>Finds font files through fontconfig, with well-known paths as a fall-back.</summary>
public static class FontLocator
{
    static readonly string[] s_Known =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    };

    /// <summary>Primary font first, then fonts for Chinese, Japanese and Korean; GAME_FONT, when set, comes first.</summary>
    public static IReadOnlyList<string> FindAll()
    {
        var list = new List<string>();
        void Add(string? p)
        {
            if (!string.IsNullOrEmpty(p) && File.Exists(p) && !list.Contains(p)) list.Add(p);
        }
        Add(Environment.GetEnvironmentVariable("GAME_FONT"));
        Add(Run("fc-match", "-f", "%{file}", "sans"));
        foreach (var lang in new[] { "zh-cn", "ja", "ko" })
        {
            var found = Run("fc-list", ":lang=" + lang, "file");
            if (found == null) continue;
            foreach (var line in found.Split('\n'))
            {
                var p = line.Trim().TrimEnd(':').Trim();
                if (p.Length == 0) continue;
                Add(p);
                break;
            }
        }
        if (list.Count == 0) foreach (var k in s_Known) Add(k);
        return list;
    }

    static string? Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return null;
        }
    }
}
