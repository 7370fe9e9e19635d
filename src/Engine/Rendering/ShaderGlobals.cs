using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Values every material can read by name (floats, integers, vectors, textures) and switched keywords, kept per
/// engine runtime. They are stored for shaders that read them; nothing here draws.
/// </summary>
public sealed class ShaderGlobals
{
    static readonly ConditionalWeakTable<Runtime, ShaderGlobals> s_ByRuntime = new();

    readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> m_Ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, EngineObject?> m_Textures = new(StringComparer.Ordinal);
    readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);

    /// <summary>The store of the current runtime.</summary>
    public static ShaderGlobals Current => Of(Runtime.Require());

    public static ShaderGlobals Of(Runtime runtime) => s_ByRuntime.GetValue(runtime, _ => new ShaderGlobals());

    public void SetFloat(string name, float value) => m_Floats[Check(name)] = value;
    public void SetInt(string name, int value) => m_Ints[Check(name)] = value;
    public void SetVector(string name, Vector4 value) => m_Vectors[Check(name)] = value;
    public void SetTexture(string name, EngineObject? texture) => m_Textures[Check(name)] = texture;

    /// <summary>The stored value, or the default when none was set.</summary>
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => m_Ints.TryGetValue(name, out var v) ? v : 0;
    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public EngineObject? GetTexture(string name) => m_Textures.TryGetValue(name, out var v) ? v : null;

    public bool HasFloat(string name) => m_Floats.ContainsKey(name);

    public void EnableKeyword(string keyword) => m_Keywords.Add(Check(keyword));
    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);
    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }
    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    static string Check(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("a shader value needs a name", nameof(name)) : name;
}
