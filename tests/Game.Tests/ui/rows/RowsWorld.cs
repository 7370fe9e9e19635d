using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using Google.Protobuf;
using Mirvel.ListView;
using Mirvel.Net;
using Pb;
using Vardon;

namespace Game.Tests.UI.Rows;

/// <summary>The interface world on the shipped configuration, with a fresh player mirror.</summary>
public sealed class RowsWorld : IDisposable
{
    public readonly UiWorld Ui = new();
    public readonly List<string> Events = new();

    public static string ShippedConfig => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");

    public RowsWorld()
    {
        Mirvel.ManagerConfig.DatabasePath = ShippedConfig;
        NetPlayer.ResetForTests();
        NetPlayer.GetInstance();
        // As the game registers it at boot.
        Resources.Register(RowUI.GreyMaterial, UIMaterials.Grey);
        Ui.Step();
    }

    public Transform Canvas => Ui.Canvas.Transform;

    public void Step(int frames = 1) => Ui.Step(frames);

    /// <summary>A server reply through the bus (the mirror hears it first).</summary>
    public static void Reply(PBDefine type, IMessage message) => ProtoEvent.GetInstance().DispatchAction(type, message, 0);

    public static void Talent(int id, int cid, int level) => Reply(PBDefine.Talent, new Pb.Talent { Id = id, Cid = cid, Level = level });

    public static GMission Mission(int id, int cid, int process)
    {
        var m = new GMission();
        m.MergeFrom(new MissionItem { Id = id, Cid = cid, Process = process });
        return m;
    }

    public static GAchv Achv(int id, int cid, int process)
    {
        var a = new GAchv();
        a.MergeFrom(new AchvItem { Id = id, Cid = cid, Process = process });
        return a;
    }

    /// <summary>A list view of the given kind with these items, laid out.</summary>
    public TView List<TView, TRow, TItem>(Template row, params TItem[] items) where TView : ListView<TRow, TItem>, new() where TRow : ListViewItem
    {
        var list = RowTemplates.List<TView>(Canvas, row, new Vector2(640, 400), row.Name.StartsWith("Mission", StringComparison.Ordinal) ||
            row.Name.StartsWith("Achievement", StringComparison.Ordinal) ? RowTemplates.MissionSize : Vector2.Zero, tiles: true, "List");
        list.RectTransform.PlaceTopLeft(10, 10, 640, 400);
        list.DataSource = new ObservableList<TItem>(items);
        Step(2);
        return list;
    }

    /// <summary>Everything a row shows: per object its path, activity, texts, pictures, materials and controls.</summary>
    public static string Snapshot(ListViewItem row)
    {
        var sb = new StringBuilder();
        sb.Append("name=").Append(row.SceneObject.Name).Append('\n');
        Walk(row.Transform, "", sb);
        return sb.ToString();
    }

    static void Walk(Transform t, string path, StringBuilder sb)
    {
        var so = t.SceneObject;
        sb.Append(path).Append(" active=").Append(so.ActiveSelf);
        if (so.GetComponent<Label>() is { } l) sb.Append(" text=").Append(l.Text).Append(" colour=").Append(l.Color);
        if (so.GetComponent<Image>() is { } i) sb.Append(" sprite=").Append(i.Sprite?.Name ?? "-").Append(" material=").Append(i.Material?.Name ?? "-").Append(" colour=").Append(i.Color);
        if (so.GetComponent<Selectable>() is { } s) sb.Append(" interactable=").Append(s.Interactable);
        sb.Append('\n');
        foreach (var c in t.Children)
        {
            // Rows a nested list keeps in its pool are not shown.
            if (!c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<ListViewItem>() != null) continue;
            Walk(c, path + "/" + c.SceneObject.Name, sb);
        }
    }

    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        NetPlayer.ResetForTests();
        Ui.Dispose();
    }
}

/// <summary>A player of the scene whose bag holds set counts (the warehouse stays empty).</summary>
public static class FixedStock
{
    public static VdCharacterInventory Player() => new SceneObject("Player").AddComponent<VdCharacterInventory>();

    public static void Set(VdCharacterInventory player, int id, int count)
    {
        int held = player.Inventory.GetItem(id)?.Count ?? 0;
        if (held > 0) player.Inventory.RemoveItem(id, held);
        if (count > 0) player.Inventory.AddItem(id, count, false, true);
    }
}
