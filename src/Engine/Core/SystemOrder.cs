namespace Engine;

/// <summary>
/// The order of every engine system within each phase of the frame, lowest first. Each system names its constant
/// here and no two share one, so the order never depends on which system happened to be added first.
/// </summary>
public static class SystemOrder
{
    /// <summary>Devices are read before anything looks at them (the UI's pointer pass included).</summary>
    public const int Input = -1000;
    /// <summary>Animators are handed to the animation workers after the behaviours' Update, to be stepped while navigation and tweens run.</summary>
    public const int AnimationLookAhead = -60;
    /// <summary>Agents move along their paths after the behaviours' Update.</summary>
    public const int Navigation = -50;
    /// <summary>Tweens run after navigation, so a tween on an agent's transform has the last word.</summary>
    public const int Tweens = -40;
    /// <summary>Animators pose after movement and tweens.</summary>
    public const int Animation = -10;
    /// <summary>The physics world steps in the fixed steps.</summary>
    public const int Physics = 0;
    public const int Haptics = 10;
    public const int Rendering = 20;
    /// <summary>Particles, lines and trails follow their posed transforms.</summary>
    public const int Effects = 50;
    /// <summary>Layout and world-anchored UI come after every transform has moved.</summary>
    public const int UI = 100;
    /// <summary>Keyboard and controller focus moves after the UI's pointer and keyboard events.</summary>
    public const int FocusNavigation = 105;
    /// <summary>Sound sources follow their objects last.</summary>
    public const int Audio = 110;
    /// <summary>The animation workers may be woken at the end of the fixed step, after physics and its callbacks.</summary>
    public const int AnimationWake = 120;
}

/// <summary>
/// The order of layout hooks on one object, lowest first: the safe area sizes the object, a world anchor places it,
/// list and scroll views lay out their content, then controls that draw on top of it.
/// </summary>
public static class LayoutOrder
{
    public const int SafeArea = -100;
    public const int WorldAnchor = -50;
    public const int ListView = -10;
    public const int ScrollView = 0;
    public const int Switch = 5;
    public const int InputField = 10;
    /// <summary>The focus frame follows its control after the control's own layout.</summary>
    public const int FocusFrame = 20;
}
