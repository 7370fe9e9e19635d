namespace Mirvel.UI;

/// <summary>The scene's screen, pushed by its opener while it exists.</summary>
public class UISuccessMgr : UIPrefabBase
{
    public static UISuccessMgr? Instance { get; private set; }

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
}
