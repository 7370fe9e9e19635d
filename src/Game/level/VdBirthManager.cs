using System.Globalization;
using Engine;

namespace Vardon;

/// <summary>The scene's birth points by id, where the player and NPCs appear.</summary>
public class VdBirthManager : InstacneBase<VdBirthManager>
{
    readonly Dictionary<int, Transform> m_Dict = new();

    public VdBirthManager() => Debug.Log("VdBithManager");

    /// <summary>Registers a point; an id already present keeps its first point.</summary>
    public void Add(int id, Transform t)
    {
        if (m_Dict.ContainsKey(id))
        {
            Debug.LogError("VdBithManager already add id:" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        m_Dict.Add(id, t);
    }

    /// <summary>The point of that id; null without a registry, without the id, or once its object is gone.</summary>
    public static Transform? Get(int id)
    {
        var manager = Instance;
        if (manager == null || !manager.m_Dict.TryGetValue(id, out var t)) return null;
        return t != null && !t.IsDestroyed ? t : null;
    }

    /// <summary>Drops the registry with its points.</summary>
    public static void Clear() => Destroy();
}

/// <summary>A birth point: registers its own place under its id when it is created.</summary>
public class VdBirthID : Behaviour
{
    public int m_ID;

    protected override void Awake() => VdBirthManager.GetInstance().Add(m_ID, Transform);
}
