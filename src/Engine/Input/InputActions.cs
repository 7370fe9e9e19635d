namespace Engine;

/// <summary>
/// A named input with one value: a button action (0..1) or a one-axis action (-1..1). Read its state at any
/// point of a frame; it is updated once at the start of the frame.
/// </summary>
public abstract class InputControl
{
    protected InputControl(string name, InputActionSet owner)
    {
        Name = name;
        Owner = owner;
    }

    public string Name { get; }
    public InputActionSet Owner { get; }

    /// <summary>Off: reads as released and 0.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Held this frame.</summary>
    public bool IsPressed { get; private protected set; }
    /// <summary>Went down this frame.</summary>
    public bool WasPressed { get; private protected set; }
    /// <summary>Went up this frame.</summary>
    public bool WasReleased { get; private protected set; }
    /// <summary>Value this frame (smoothed for axes).</summary>
    public float Value { get; private protected set; }
    /// <summary>Value this frame without smoothing.</summary>
    public float RawValue { get; private protected set; }

    internal abstract void Update(InputSystem system, float unscaledDeltaTime);

    private protected void SetHeld(bool held)
    {
        bool was = IsPressed;
        IsPressed = held;
        WasPressed = !was && held;
        WasReleased = was && !held;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A button action: held while any binding (key, controller input, mouse input when mouse bindings are on) or
/// an on-screen control of the same name is held. Analogue bindings (triggers, stick directions) count as held
/// from <see cref="InputSystem.PressThreshold"/>.
/// </summary>
public sealed class InputAction : InputControl
{
    readonly List<InputBinding> m_Bindings = new();
    readonly List<InputBinding> m_Defaults = new();

    internal InputAction(string name, InputActionSet owner) : base(name, owner) { }

    public IReadOnlyList<InputBinding> Bindings => m_Bindings;
    public IReadOnlyList<InputBinding> DefaultBindings => m_Defaults;

    /// <summary>Adds a default binding (kept by <see cref="ResetBindings"/>); no key adds nothing.</summary>
    public InputAction AddDefaultBinding(Key key) => key == Key.None ? this : AddDefault(InputBinding.ForKey(key));
    public InputAction AddDefaultBinding(GamepadControl control) => control == GamepadControl.None ? this : AddDefault(InputBinding.ForGamepad(control));
    public InputAction AddDefaultBinding(MouseControl control) => control == MouseControl.None ? this : AddDefault(InputBinding.ForMouse(control));

    InputAction AddDefault(InputBinding b)
    {
        if (!m_Defaults.Contains(b)) m_Defaults.Add(b);
        if (!m_Bindings.Contains(b)) m_Bindings.Add(b);
        return this;
    }

    /// <summary>Adds a binding of the player's choice; false when it is already there.</summary>
    public bool AddBinding(InputBinding binding)
    {
        if (m_Bindings.Contains(binding)) return false;
        m_Bindings.Add(binding);
        return true;
    }

    public bool RemoveBinding(InputBinding binding) => m_Bindings.Remove(binding);
    public void ClearBindings() => m_Bindings.Clear();

    /// <summary>Back to the default bindings.</summary>
    public void ResetBindings()
    {
        m_Bindings.Clear();
        m_Bindings.AddRange(m_Defaults);
    }

    internal override void Update(InputSystem system, float dt)
    {
        float v = 0f;
        if (Enabled)
        {
            for (int i = 0; i < m_Bindings.Count; i++)
            {
                float b = system.Evaluate(m_Bindings[i]);
                if (b > v) v = b;
            }
            float touch = system.Touch.GetValue(Name);
            if (touch > v) v = touch;
        }
        RawValue = Value = v;
        SetHeld(v >= system.PressThreshold);
    }
}

/// <summary>
/// A one-axis action made of a negative and a positive button action: raw value = positive - negative (plus an
/// on-screen joystick axis of the same name), clamped to -1..1. <see cref="InputControl.Value"/> follows the raw
/// value at <see cref="Sensitivity"/> units per second and falls back to 0 at <see cref="Gravity"/>; with
/// <see cref="Snap"/> a reversal starts from 0. Held while the raw value is not 0.
/// </summary>
public sealed class AxisAction : InputControl
{
    internal AxisAction(string name, InputActionSet owner, InputAction negative, InputAction positive) : base(name, owner)
    {
        Negative = negative;
        Positive = positive;
    }

    public InputAction Negative { get; }
    public InputAction Positive { get; }

    /// <summary>Units per second toward the raw value; 0 or less follows it at once.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Units per second back to 0 when nothing is held; 0 or less drops at once.</summary>
    public float Gravity { get; set; } = 3f;
    public bool Snap { get; set; } = true;

    internal override void Update(InputSystem system, float dt)
    {
        float raw = 0f;
        if (Enabled)
        {
            raw = Positive.RawValue - Negative.RawValue + system.Touch.GetValue(Name);
            raw = MathUtil.Clamp(raw, -1f, 1f);
        }
        RawValue = raw;
        float v = Value;
        if (raw != 0f)
        {
            if (Snap && v != 0f && MathF.Sign(v) != MathF.Sign(raw)) v = 0f;
            v = Sensitivity <= 0f ? raw : MathUtil.MoveTowards(v, raw, Sensitivity * dt);
        }
        else v = Gravity <= 0f ? 0f : MathUtil.MoveTowards(v, 0f, Gravity * dt);
        Value = v;
        SetHeld(raw != 0f);
    }
}

/// <summary>
/// A set of named actions, updated by the engine at the start of every frame while it is registered (from
/// creation until <see cref="Dispose"/>). Unknown names read as released and 0.
/// </summary>
public class InputActionSet : IDisposable
{
    readonly Dictionary<string, InputControl> m_ByName = new(StringComparer.Ordinal);
    readonly List<InputAction> m_Buttons = new();
    readonly List<AxisAction> m_Axes = new();
    readonly List<InputControl> m_All = new();
    InputSystem? m_System;

    public InputActionSet(string name = "Actions") : this(Runtime.Require().GetOrAddSystem<InputSystem>(), name) { }

    public InputActionSet(InputSystem system, string name = "Actions")
    {
        Name = name;
        m_System = system;
        system.Register(this);
    }

    public string Name { get; }
    public bool Enabled { get; set; } = true;
    public IReadOnlyList<InputControl> Controls => m_All;

    /// <summary>Makes a button action; a name may be used once per set.</summary>
    public InputAction CreateAction(string name)
    {
        CheckName(name);
        var a = new InputAction(name, this);
        m_ByName[name] = a;
        m_Buttons.Add(a);
        m_All.Add(a);
        return a;
    }

    /// <summary>Makes a one-axis action from two button actions of this set.</summary>
    public AxisAction CreateAxis(string name, InputAction negative, InputAction positive)
    {
        ArgumentNullException.ThrowIfNull(negative);
        ArgumentNullException.ThrowIfNull(positive);
        if (negative.Owner != this || positive.Owner != this)
            throw new ArgumentException("the two halves of an axis must belong to its set");
        CheckName(name);
        var a = new AxisAction(name, this, negative, positive);
        m_ByName[name] = a;
        m_Axes.Add(a);
        m_All.Add(a);
        return a;
    }

    void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an action needs a name", nameof(name));
        if (m_ByName.ContainsKey(name)) throw new ArgumentException("an action named '" + name + "' is already in the set", nameof(name));
    }

    public bool Contains(string name) => m_ByName.ContainsKey(name);

    public InputControl? Get(string name) => name != null && m_ByName.TryGetValue(name, out var c) ? c : null;

    public bool GetButton(string name) => Get(name)?.IsPressed ?? false;
    public bool GetButtonDown(string name) => Get(name)?.WasPressed ?? false;
    public bool GetButtonUp(string name) => Get(name)?.WasReleased ?? false;
    public float GetValue(string name) => Get(name)?.Value ?? 0f;
    public float GetAxis(string name) => Get(name)?.Value ?? 0f;
    public float GetAxisRaw(string name) => Get(name)?.RawValue ?? 0f;

    internal void Update(InputSystem system, float dt)
    {
        // Halves first, so each axis reads this frame's buttons.
        bool on = Enabled;
        for (int i = 0; i < m_Buttons.Count; i++) UpdateOne(m_Buttons[i], system, dt, on);
        for (int i = 0; i < m_Axes.Count; i++) UpdateOne(m_Axes[i], system, dt, on);
    }

    static void UpdateOne(InputControl c, InputSystem system, float dt, bool setEnabled)
    {
        if (setEnabled) { c.Update(system, dt); return; }
        bool keep = c.Enabled;
        c.Enabled = false;
        c.Update(system, dt);
        c.Enabled = keep;
    }

    public void Dispose()
    {
        m_System?.Unregister(this);
        m_System = null;
        GC.SuppressFinalize(this);
    }
}
