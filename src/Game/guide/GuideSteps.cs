using Engine.UI;

/// <summary>The tutorial's steps by the control they spotlight, and the call that marks a control as one.</summary>
public static class GuideSteps
{
    public const int SignInClaim = 0, SignInClose = 1, MissionsButton = 2, MissionsClose = 3;
    /// <summary>Lasts until the first hit that leaves the player at half health or less.</summary>
    public const int FirstHit = 4;
    public const int QuickEat = 5, TowerRow = 6, GuideClose = 8;

    /// <summary>Marks <paramref name="control"/> as the control of tutorial step <paramref name="step"/>.</summary>
    public static UIGuideItem Step(Selectable control, int step, bool endsInvincibility = false)
    {
        var item = control.SceneObject.AddComponent<UIGuideItem>();
        item.guideMissionId = step;
        item.isInvincible = endsInvincibility;
        return item;
    }
}
