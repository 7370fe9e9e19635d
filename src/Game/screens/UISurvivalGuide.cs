using Mirvel.UI;

namespace Vardon.Screens;

/// <summary>The scene's screen, reached by the player's key while it exists.</summary>
public class UISurvivalGuide : UIPrefabBase
{
    public static UISurvivalGuide? Instance { get; private set; }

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
