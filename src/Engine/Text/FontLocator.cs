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
    public static FontSet Default => s_Default ??= new FontSet(FontLocator.LoadAll());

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
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
    };

    /// <summary>Scripts the game's texts use beyond Latin, each with a character a font must have to serve it.</summary>
    static readonly (string Lang, int Sample)[] s_Scripts =
    {
        ("zh-cn", 0x4E2D), // 中
        ("zh-tw", 0x9AD4), // 體
        ("ja", 0x3042),    // あ
        ("ko", 0xD55C),    // 한
    };

    /// <summary>Primary font first, then fonts for Chinese, Japanese and Korean; GAME_FONT, when set, comes first.</summary>
    public static IReadOnlyList<string> FindAll() => LoadAll().Select(f => f.Path).ToList();

    /// <summary>
    /// Loads the primary font (GAME_FONT, else fontconfig's sans) and, for each of Chinese, Japanese and Korean
    /// that the fonts so far lack, the first regular font fontconfig offers for it that has its characters.
    /// </summary>
    public static IReadOnlyList<FontFile> LoadAll()
    {
        var list = new List<FontFile>();
        bool Add(string? p)
        {
            if (string.IsNullOrEmpty(p) || !File.Exists(p) || list.Any(f => f.Path == p)) return false;
            var f = FontFile.TryLoad(p);
            if (f == null) return false;
            list.Add(f);
            return true;
        }
        Add(Environment.GetEnvironmentVariable("GAME_FONT"));
        Add(Run("fc-match", "-f", "%{file}", "sans"));
        foreach (var (lang, sample) in s_Scripts)
        {
            if (list.Any(f => f.Covers(sample))) continue;
            foreach (var p in Candidates(lang))
            {
                if (list.Any(f => f.Path == p)) continue;
                var f = FontFile.TryLoad(p);
                if (f == null || !f.Covers(sample)) continue;
                list.Add(f);
                break;
            }
        }
        if (list.Count == 0) foreach (var k in s_Known) Add(k);
        return list;
    }

    /// <summary>Font files for a language: fontconfig's best match, then every listed one, regular styles first.</summary>
    static IEnumerable<string> Candidates(string lang)
    {
        var best = Run("fc-match", "-f", "%{file}", "sans-serif:lang=" + lang);
        if (best != null) yield return best;
        var found = Run("fc-list", ":lang=" + lang, "file");
        if (found == null) yield break;
        var files = found.Split('\n').Select(l => l.Trim().TrimEnd(':').Trim()).Where(l => l.Length > 0).Distinct()
            .OrderBy(Weight).ThenBy(f => f, StringComparer.Ordinal);
        foreach (var f in files) yield return f;
    }

    static int Weight(string file)
    {
        var n = Path.GetFileNameWithoutExtension(file);
        string[] heavy = { "Bold", "Light", "Thin", "Black", "Heavy", "Italic", "Oblique", "ExtraBold", "Extra", "Square", "Mono", "Coding", "Pen", "Brush", "Myeongjo", "Serif" };
        int w = 0;
        foreach (var h in heavy) if (n.Contains(h, StringComparison.OrdinalIgnoreCase)) w++;
        return w;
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
