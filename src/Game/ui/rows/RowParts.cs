using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using StaticData;

namespace Mirvel.ListView;

/// <summary>
/// What a row shows before its first fill, kept per element so every fill starts from the template: a row moved
/// to its next item shows what a fresh row filled with that item shows.
/// </summary>
public sealed class RowLook
{
    readonly List<(Label Label, string Text, Color Color)> m_Labels = new();
    readonly List<(Image Image, Sprite? Sprite, Material? Material, Color Color)> m_Images = new();
    readonly List<(SceneObject Obj, bool Active)> m_Objects = new();
    readonly List<(Selectable Control, bool Interactable)> m_Controls = new();
    Component? m_Row;
    string m_Name = "";
    bool m_Named;

    /// <summary>The row whose object name the fills set (its template name when a fill names nothing).</summary>
    public RowLook Row(Component row) { m_Row = row; m_Name = row.SceneObject.Name; return this; }

    public RowLook Text(Label? l) { if (l != null) m_Labels.Add((l, l.Text, l.Color)); return this; }
    public RowLook Picture(Image? i) { if (i != null) m_Images.Add((i, i.Sprite, i.Material, i.Color)); return this; }
    public RowLook Shown(SceneObject? o) { if (o != null) m_Objects.Add((o, o.ActiveSelf)); return this; }
    public RowLook Shown(Component? c) => Shown(c?.SceneObject);
    public RowLook Control(Selectable? s) { if (s != null) m_Controls.Add((s, s.Interactable)); return this; }

    /// <summary>Starts a fill: every element back to its template value; at the end of the scope an unnamed row gets its template name.</summary>
    public FillScope Fill()
    {
        Restore();
        m_Named = false;
        return new FillScope(this);
    }

    /// <summary>Names the row for the item it shows (only when the name changes).</summary>
    public void Rename(string name)
    {
        m_Named = true;
        if (m_Row != null) RowUI.Rename(m_Row, name);
    }

    void Finish()
    {
        if (!m_Named && m_Row != null) RowUI.Rename(m_Row, m_Name);
    }

    public readonly struct FillScope : IDisposable
    {
        readonly RowLook m_Look;
        internal FillScope(RowLook look) { m_Look = look; }
        public void Dispose() => m_Look.Finish();
    }

    /// <summary>Puts every element back to its template value.</summary>
    public void Restore()
    {
        foreach (var (l, text, color) in m_Labels) if (!l.IsDestroyed) { l.Text = text; l.Color = color; }
        foreach (var (i, sprite, material, color) in m_Images) if (!i.IsDestroyed) { i.Sprite = sprite; i.Material = material; i.Color = color; }
        foreach (var (o, active) in m_Objects) if (!o.IsDestroyed && o.ActiveSelf != active) o.SetActive(active);
        foreach (var (s, interactable) in m_Controls) if (!s.IsDestroyed) s.Interactable = interactable;
    }
}

/// <summary>Small helpers the rows share.</summary>
public static class RowUI
{
    public const string GreyMaterial = "Mat/GreyShader";

    /// <summary>A configuration row, or null when the id has none or the table cannot be read.</summary>
    public static T? Config<T>(int id) where T : IDBase, new()
    {
        try { return ManagerConfig.GetInstance().GetConfig<T>(id); }
        catch (ConfigDatabaseException e) { Debug.LogWarning(e.Message); return null; }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Debug.LogWarning(e.Message); return null; }
    }

    /// <summary>Every row of a table; empty when the table cannot be read.</summary>
    public static List<T> Configs<T>() where T : IDBase, new()
    {
        try { return ManagerConfig.GetInstance().GetConfigs<T>() ?? new List<T>(); }
        catch (ConfigDatabaseException e) { Debug.LogWarning(e.Message); return new List<T>(); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Debug.LogWarning(e.Message); return new List<T>(); }
    }

    public static Sprite? Icon(string? name) => name == null ? null : ManagerIcon.GetInstance().GetIcon<Sprite>(name);

    public static void SetText(Label? l, string text) { if (l != null && !l.IsDestroyed) l.Text = text; }
    public static void SetSprite(Image? i, Sprite? s) { if (i != null && !i.IsDestroyed) i.Sprite = s; }
    public static void Show(SceneObject? o, bool on) { if (o != null && !o.IsDestroyed && o.ActiveSelf != on) o.SetActive(on); }
    public static void Show(Component? c, bool on) => Show(c?.SceneObject, on);

    /// <summary>Greys an image with the grey material (when that resource is a material) or gives it full colour.</summary>
    public static void Grey(Image? img, bool grey)
    {
        if (img == null || img.IsDestroyed) return;
        img.Material = grey ? Resources.Load(GreyMaterial) as Material : null;
    }

    /// <summary>Names the row's object, only when the name changes.</summary>
    public static void Rename(Component row, string name)
    {
        if (!string.Equals(row.SceneObject.Name, name, StringComparison.Ordinal)) row.SceneObject.Name = name;
    }

    public static string Int(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"held/needed" with the held number red when short and white otherwise.</summary>
    public static string Progress(int have, int need) =>
        (have < need ? "<color=#E0251CFF>" : "<color=#FFFFFFFF>") + Int(have) + "</color>/" + Int(need);
}

/// <summary>The sprites of the rows, drawn in code: tech packs, sign-in states, select and normal frames.</summary>
public static class RowSprites
{
    static readonly Dictionary<string, Sprite> s_Sprites = new(StringComparer.Ordinal);

    public const string Normal = "row_normal", Select = "row_select";
    public const string SignInPast = "signin_past", SignInToday = "signin_today", SignInFuture = "signin_future";
    public const string Diamond = "reward_diamond";

    /// <summary>The five tech-point packs, smallest first.</summary>
    public static readonly string[] TechPacks = { "tech_pack_1", "tech_pack_2", "tech_pack_3", "tech_pack_4", "tech_pack_5" };

    public static Sprite Get(string name)
    {
        if (s_Sprites.TryGetValue(name, out var s)) return s;
        s = name switch
        {
            Normal => Sprite.CreatePlaceholder(name, IconShape.Square, Color.FromBytes(0x30, 0x36, 0x42), "", 64),
            Select => Sprite.CreatePlaceholder(name, IconShape.Square, Color.FromBytes(0xE1, 0x6B, 0x2B), "", 64),
            SignInPast => Sprite.CreatePlaceholder(name, IconShape.Square, Color.FromBytes(0x3C, 0x6E, 0x4C), "", 64),
            SignInToday => Sprite.CreatePlaceholder(name, IconShape.Square, Color.FromBytes(0xE0, 0xB4, 0x1E), "", 64),
            SignInFuture => Sprite.CreatePlaceholder(name, IconShape.Square, Color.FromBytes(0x4A, 0x4E, 0x58), "", 64),
            Diamond => Sprite.CreatePlaceholder(name, IconShape.Diamond, Color.FromBytes(0x2A, 0x8C, 0xE0), "D", 64),
            _ => Sprite.CreatePlaceholder(name, IconShape.Circle, Color.FromBytes(0x3C, 0xB0, 0x4C),
                name.StartsWith("tech_pack_", StringComparison.Ordinal) ? "T" + name[^1] : "", 64),
        };
        s_Sprites[name] = s;
        return s;
    }

}
