namespace Mirvel.UI;

/// <summary>The travel targets; the numbers of the chapter and entry-limit rows.</summary>
public enum MapType { None = 0, City = 1, Field = 2, Mine = 3, Gather = 4, Guard = 5, Home = 6 }

/// <summary>The travel countdown shown when the player steps into a gate.</summary>
public class UIMapWaitMgr : UIPrefabBase
{
    public static UIMapWaitMgr? Instance { get; private set; }

    [NonSerialized] public MapType m_maptype;
    [NonSerialized] public string m_tips = "";
    [NonSerialized] public int m_needEnery;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnDestroy();
    }

    public void SetMapInfo(MapType type, string tips, int needEnery)
    {
        m_maptype = type;
        m_tips = tips;
        m_needEnery = needEnery;
    }

    public static MapType GetMapType() => Instance?.m_maptype ?? MapType.None;
}
