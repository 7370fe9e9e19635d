namespace Mirvel.UI;

/// <summary>The scene's screen, pushed by its opener while it exists.</summary>
public class UISectionTimeAd : UIPrefabBase
{
    public static UISectionTimeAd? Instance { get; private set; }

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

    /// <summary>Whether the map type's advertisement may be watched now.</summary>
    public bool SetSectionADInfo(MapType type, string tips, int needEnery) => false;
}
