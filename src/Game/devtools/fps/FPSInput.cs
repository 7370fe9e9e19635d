using Engine;

namespace Vardon.FPS;

/// <summary>The input names of the first-person rig.</summary>
public static class FPSKeyButton
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string LookX = "LookX";
    public const string LookY = "LookY";
    public const string Reload = "Reload";
    public const string Sprint = "Sprint";
    public const string Aim = "Aim";
    public const string Throw = "Throw";
    public const string Fire = "Fire";
    public const string Use = "Use";
    public const string Crouch = "Crouch";
    public const string ChangeWeapon = "ChangeWeapon";
    public const string Reset = "Reset";
}

/// <summary>The player's input: named axes and buttons read from an action set.</summary>
public class PlayerInput : Behaviour
{
    public InputActionSet? Actions;

    /// <summary>An axis value in [-1, 1]; 0 for an unknown name or without actions.</summary>
    public float GetAxis(string name) => Actions?.GetAxis(name) ?? 0f;

    /// <summary>Whether the named button is held.</summary>
    public bool GetButton(string name) => Actions?.GetButton(name) ?? false;

    /// <summary>
    /// The rig's bindings: WASD or the left stick move, the arrows or the right stick look, space or the right
    /// trigger fires.
    /// </summary>
    public static InputActionSet CreateActions()
    {
        var set = new InputActionSet("FPS");
        Axis(set, FPSKeyButton.Horizontal, Key.A, Key.D, GamepadControl.LeftStickLeft, GamepadControl.LeftStickRight);
        Axis(set, FPSKeyButton.Vertical, Key.S, Key.W, GamepadControl.LeftStickDown, GamepadControl.LeftStickUp);
        Axis(set, FPSKeyButton.LookX, Key.LeftArrow, Key.RightArrow, GamepadControl.RightStickLeft, GamepadControl.RightStickRight);
        Axis(set, FPSKeyButton.LookY, Key.DownArrow, Key.UpArrow, GamepadControl.RightStickDown, GamepadControl.RightStickUp);
        set.CreateAction(FPSKeyButton.Fire).AddDefaultBinding(Key.Space).AddDefaultBinding(GamepadControl.RightTrigger);
        return set;
    }

    static void Axis(InputActionSet set, string name, Key negativeKey, Key positiveKey, GamepadControl negativePad, GamepadControl positivePad)
    {
        var negative = set.CreateAction("negative-" + name).AddDefaultBinding(negativeKey).AddDefaultBinding(negativePad);
        var positive = set.CreateAction("positive-" + name).AddDefaultBinding(positiveKey).AddDefaultBinding(positivePad);
        set.CreateAxis(name, negative, positive);
    }
}
