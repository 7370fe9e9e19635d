/*
 * Lets gameplay code ask for player input by action name. BinderyInput holds lists of buttons and
 * axes; its Start turns them into engine actions inside a BinderyActionSet, which keeps a map from
 * name to control, and the Get methods look names up there. KeyButton supplies the same names as
 * strings, taken from the ButtonName members, so both sides meet on the enum's spelling. The lists
 * must be filled before Start, as they are read once. Popup counts reach the same component and
 * free or lock the cursor when the mouse is active.
 */
using System.Numerics;
using Engine;
using Mirvel.UI;

namespace Bridge.Bindery
{
    /// <summary>The player's named actions; the numbers are stored in the scene's action lists.</summary>
    public enum ButtonName
    {
        None = 0,
        Horizontal = 101,
        Vertical = 102,
        Reload = 104,
        Walk = 105,
        EquipWeapon = 106,
        Sprint = 107,
        Aim = 108,
        Roll = 110,
        Jump = 111,
        Use = 112,
        ChangeWeapon = 114,
        Throw = 115,
        Fire = 116,
        MouseScrollWheel = 117,
        EatList = 119,
        Setting = 120,
        Bag = 121,
        Shop = 122,
        Mission = 123,
        SurvivalGuide = 124,
        /// <summary>
        /// The values 1 to 6 matter beyond storage: AddDefaultBindings casts its loop counter
        /// straight to these members.
        /// </summary>
        NO1 = 1,
        NO2 = 2,
        NO3 = 3,
        NO4 = 4,
        NO5 = 5,
        NO6 = 6,
    }

    /// <summary>One action of the list: its default controller input, key and mouse control.</summary>
    [Serializable]
    public class InputSet
    {
        public ButtonName buttonName;
        public GamepadControl joystick;
        public Key key;
        public MouseControl mouse;

        /// <summary>
        /// Empty for a plain button. OneAxis sets it on its two halves so that their action names
        /// differ from each other and from the axis itself.
        /// </summary>
        public string Prefix { get; set; } = "";

        public InputSet() { }

        public InputSet(ButtonName name, GamepadControl joystick, Key key, MouseControl mouse = MouseControl.None)
        {
            buttonName = name;
            this.joystick = joystick;
            this.key = key;
            this.mouse = mouse;
        }

        /// <summary>
        /// The enum member's name is the lookup key, so a Fire button gives "Fire" and the positive
        /// half of Horizontal gives "positive-Horizontal".
        /// </summary>
        public string GetActionName() => Prefix + buttonName.ToString();
    }

    /// <summary>An axis made of a negative and a positive action.</summary>
    [Serializable]
    public class OneAxis
    {
        public ButtonName buttonName;
        public InputSet positive = new();
        public InputSet negative = new();

        /// <summary>
        /// Overwrites the name and prefix of both halves with values derived from the axis, so
        /// whatever the stored halves carried is ignored. It must run before actions are created
        /// from them.
        /// </summary>
        public void Initialize()
        {
            positive.Prefix = "positive-";
            negative.Prefix = "negative-";
            positive.buttonName = buttonName;
            negative.buttonName = buttonName;
        }

        public string GetActionName() => buttonName.ToString();
    }

    /// <summary>The engine action set with the map of the controls the player asks for by name.</summary>
    public class BinderyActionSet : InputActionSet
    {
        /// <summary>
        /// Holds plain buttons and whole axes under case-sensitive names. The two halves of an axis
        /// are created as actions but not entered here, so they can't be asked for by name.
        /// </summary>
        public readonly Dictionary<string, InputControl> m_BindingsMap = new(StringComparer.Ordinal);

        public BinderyActionSet() : base("Bindery") { }

        public void AddInputSets(List<InputSet> sets, bool activeMouse)
        {
            foreach (var set in sets)
            {
                var name = set.GetActionName();
                // The first entry with a name wins; a later one is logged and skipped before an
                // engine action is created for it.
                if (m_BindingsMap.ContainsKey(name))
                {
                    Debug.LogError("重复的Action名字:" + name);
                    continue;
                }
                m_BindingsMap[name] = CreatePlayerAction(set, activeMouse);
            }
        }

        public InputAction CreatePlayerAction(InputSet set, bool activeMouse)
        {
            var action = CreateAction(set.GetActionName());
            action.AddDefaultBinding(set.joystick);
            // Key.None and MouseControl.None mean no binding. The mouse control is also dropped
            // when the mouse is inactive, which leaves such an action on its key and controller
            // input.
            if (set.key != Key.None) action.AddDefaultBinding(set.key);
            if (set.mouse != MouseControl.None && activeMouse) action.AddDefaultBinding(set.mouse);
            return action;
        }

        public void AddOneAxis(List<OneAxis> list, bool activeMouse)
        {
            foreach (var axis in list)
            {
                // Gives the halves their prefixes first, since CreatePlayerAction names the
                // actions from them.
                axis.Initialize();
                var name = axis.GetActionName();
                // Buttons and axes share one map. BinderyInput adds the buttons first, so an axis
                // with a button's name is the one rejected.
                if (m_BindingsMap.ContainsKey(name))
                {
                    Debug.LogError("重复的Action名字:" + name);
                    continue;
                }
                // Horizontal becomes three names: "positive-Horizontal" and "negative-Horizontal"
                // for the halves, and "Horizontal" for the combined control stored in the map.
                // CreateAxis takes the negative half before the positive one.
                var positive = CreatePlayerAction(axis.positive, activeMouse);
                var negative = CreatePlayerAction(axis.negative, activeMouse);
                m_BindingsMap[name] = CreateAxis(name, negative, positive);
            }
        }

        /// <summary>
        /// A null or unknown name answers null, which the callers turn into false or 0.
        /// </summary>
        public InputControl? GetInputControl(string name) =>
            name != null && m_BindingsMap.TryGetValue(name, out var control) ? control : null;
    }

    /// <summary>The player's input source over the engine's named actions.</summary>
    public class BinderyInput : Vd.PlayerInput
    {
        public List<OneAxis> m_OneAxis = new();
        public List<InputSet> m_InputList = new();
        /// <summary>
        /// Read in Start to decide on mouse bindings and at each cursor change. Setting it after
        /// Start affects the cursor but adds no mouse bindings; the constructor sets it to false,
        /// so it has to be turned on in between.
        /// </summary>
        public bool m_ActiveMouse;

        /// <summary>
        /// Null until Start has run, so input asked for earlier reads as not pressed or 0.
        /// </summary>
        [NonSerialized] public BinderyActionSet? m_Bindings;
        [NonSerialized] Dictionary<string, float>? m_ButtonClickTime;
        /// <summary>
        /// One delegate kept for the component's life, so OnDisable removes the very callback
        /// OnEnable added.
        /// </summary>
        [NonSerialized] readonly Action<int> m_OnPopupCount;

        public BinderyInput()
        {
            m_OnPopupCount = OnPopupCount;
            m_ActiveMouse = false;
            SetCursorVisible(false);
        }

        protected override void OnEnable() => UIPopupManager.GetInstance().AddPopupAction(m_OnPopupCount);

        protected override void OnDisable()
        {
            // Unregisters first, then gives the cursor back, so a disabled component leaves it
            // visible and unlocked if the mouse is active.
            UIPopupManager.RemovePopupAction(m_OnPopupCount);
            SetCursorVisible(true);
        }

        protected override void Start()
        {
            m_Bindings = new BinderyActionSet();
            m_Bindings.AddInputSets(m_InputList, m_ActiveMouse);
            m_Bindings.AddOneAxis(m_OneAxis, m_ActiveMouse);
        }

        /// <summary>
        /// The null check covers an object destroyed before its Start, when no action set exists
        /// yet.
        /// </summary>
        protected override void OnDestroy() => m_Bindings?.Dispose();

        public void SetCursorVisible(bool visible)
        {
            // With the mouse inactive the engine's cursor state is left untouched. Otherwise lock
            // and visibility move as opposites.
            if (!m_ActiveMouse) return;
            Engine.Input.CursorLocked = !visible;
            Engine.Input.CursorVisible = visible;
        }

        /// <summary>
        /// One or more open popups show the cursor; a count of 0 hides and locks it again.
        /// </summary>
        public void OnPopupCount(int count) => SetCursorVisible(count > 0);

        InputControl? Control(string name) => m_Bindings?.GetInputControl(name);

        /// <summary>
        /// This and the queries below share one fallback: a missing action set or an unknown name
        /// gives the neutral answer instead of an exception.
        /// </summary>
        public override bool GetButton(string name) => Control(name)?.IsPressed ?? false;
        public override bool GetButtonDown(string name) => Control(name)?.WasPressed ?? false;
        public override bool GetButtonUp(string name) => Control(name)?.WasReleased ?? false;
        public override float GetButtonValue(string name) => Control(name)?.Value ?? 0f;
        public override float GetAxis(string name) => Control(name)?.Value ?? 0f;
        public override float GetAxisRaw(string name) => Control(name)?.RawValue ?? 0f;

        /// <summary>A second press within 0.2 s of the first.</summary>
        public override bool GetDoublePress(string name)
        {
            // Looks at the clock just in the frame of a press, so a held button can't count as a
            // second one.
            if (m_Bindings == null || !GetButtonDown(name)) return false;
            m_ButtonClickTime ??= new Dictionary<string, float>(StringComparer.Ordinal);
            float now = Time.GameTime;
            // With a first press at 10.00, one at 10.15 answers true and one at 10.25 answers
            // false and becomes the new first press. The 0.0001 margin stops a repeated query in
            // the same frame from pairing a press with itself. A true answer leaves the stored
            // time alone, so a third press at 10.18 is still measured from 10.00 and also counts.
            if (m_ButtonClickTime.TryGetValue(name, out var last) && MathF.Abs(now - last) > 0.0001f && now < last + 0.2f)
                return true;
            m_ButtonClickTime[name] = now;
            return false;
        }

        /// <summary>Keyboard and controller bindings for every action.</summary>
        public static void AddDefaultBindings(BinderyInput input)
        {
            // Adds to the input's lists without clearing them, so call it once and before Start;
            // entries added twice would be reported as duplicates there.
            static OneAxis Axis(ButtonName name, GamepadControl neg, Key negKey, GamepadControl pos, Key posKey) => new()
            {
                buttonName = name,
                negative = new InputSet(name, neg, negKey),
                positive = new InputSet(name, pos, posKey),
            };
            input.m_OneAxis.Add(Axis(ButtonName.Horizontal, GamepadControl.LeftStickLeft, Key.A, GamepadControl.LeftStickRight, Key.D));
            input.m_OneAxis.Add(Axis(ButtonName.Vertical, GamepadControl.LeftStickDown, Key.S, GamepadControl.LeftStickUp, Key.W));
            input.m_OneAxis.Add(Axis(ButtonName.MouseScrollWheel, GamepadControl.None, Key.None, GamepadControl.None, Key.None));
            var list = input.m_InputList;
            // The mouse buttons given here and for Aim take effect only if m_ActiveMouse is true
            // when Start runs.
            list.Add(new InputSet(ButtonName.Fire, GamepadControl.RightTrigger, Key.J, MouseControl.LeftButton));
            list.Add(new InputSet(ButtonName.Aim, GamepadControl.LeftTrigger, Key.K, MouseControl.RightButton));
            list.Add(new InputSet(ButtonName.Reload, GamepadControl.West, Key.R));
            list.Add(new InputSet(ButtonName.Walk, GamepadControl.LeftStickButton, Key.LeftControl));
            list.Add(new InputSet(ButtonName.Sprint, GamepadControl.RightStickButton, Key.LeftShift));
            list.Add(new InputSet(ButtonName.Roll, GamepadControl.South, Key.Space));
            list.Add(new InputSet(ButtonName.Jump, GamepadControl.North, Key.F));
            list.Add(new InputSet(ButtonName.Use, GamepadControl.East, Key.E));
            list.Add(new InputSet(ButtonName.Throw, GamepadControl.RightShoulder, Key.G));
            list.Add(new InputSet(ButtonName.EquipWeapon, GamepadControl.DPadUp, Key.Q));
            list.Add(new InputSet(ButtonName.ChangeWeapon, GamepadControl.LeftShoulder, Key.Tab));
            list.Add(new InputSet(ButtonName.EatList, GamepadControl.DPadDown, Key.X));
            list.Add(new InputSet(ButtonName.Setting, GamepadControl.Start, Key.Escape));
            list.Add(new InputSet(ButtonName.Bag, GamepadControl.Back, Key.B));
            list.Add(new InputSet(ButtonName.Shop, GamepadControl.DPadRight, Key.P));
            list.Add(new InputSet(ButtonName.Mission, GamepadControl.DPadLeft, Key.M));
            list.Add(new InputSet(ButtonName.SurvivalGuide, GamepadControl.None, Key.H));
            // Pairs number and digit by arithmetic: 3 gives NO3 and Key.Digit0 + 3. This relies on
            // the digit keys being consecutive in Key. These slots get no controller input.
            for (int i = 1; i <= 6; i++)
                list.Add(new InputSet((ButtonName)i, GamepadControl.None, Key.Digit0 + i));
        }
    }
}

namespace Vd
{
    /// <summary>Base of the player's input sources; answers false, 0 or zero for everything.</summary>
    public class PlayerInput : Behaviour
    {
        /// <summary>
        /// Neutral answers let gameplay code hold any input source and call it without checking
        /// what it supports; a subclass overrides what it can deliver.
        /// </summary>
        public virtual bool GetButton(string name) => false;
        public virtual float GetButtonValue(string name) => 0f;
        public virtual bool GetButtonDown(string name) => false;
        public virtual bool GetButtonUp(string name) => false;
        public virtual bool GetDoublePress(string name) => false;
        public virtual float GetAxis(string name) => 0f;
        public virtual float GetAxisRaw(string name) => 0f;
        /// <summary>
        /// BinderyInput does not override this, so it reports zero there as well.
        /// </summary>
        public virtual Vector2 GetMousePosition() => Vector2.Zero;

        public bool IsControllerConnected() => Engine.Input.ControllerCount > 0;
    }
}

namespace Vardon
{
    /// <summary>The action names the gameplay code asks for.</summary>
    public static class KeyButton
    {
        /// <summary>
        /// nameof gives the same text as ToString on the enum member, which is the map's key.
        /// Renaming a member changes both together, but two members sharing one number would make
        /// ToString ambiguous and could break the match.
        /// </summary>
        public static readonly string Horizontal = nameof(Bridge.Bindery.ButtonName.Horizontal);
        public static readonly string Vertical = nameof(Bridge.Bindery.ButtonName.Vertical);
        public static readonly string Reload = nameof(Bridge.Bindery.ButtonName.Reload);
        public static readonly string Walk = nameof(Bridge.Bindery.ButtonName.Walk);
        public static readonly string EquipWeapon = nameof(Bridge.Bindery.ButtonName.EquipWeapon);
        public static readonly string Sprint = nameof(Bridge.Bindery.ButtonName.Sprint);
        public static readonly string Aim = nameof(Bridge.Bindery.ButtonName.Aim);
        public static readonly string Roll = nameof(Bridge.Bindery.ButtonName.Roll);
        public static readonly string Jump = nameof(Bridge.Bindery.ButtonName.Jump);
        public static readonly string Use = nameof(Bridge.Bindery.ButtonName.Use);
        public static readonly string ChangeWeapon = nameof(Bridge.Bindery.ButtonName.ChangeWeapon);
        public static readonly string Throw = nameof(Bridge.Bindery.ButtonName.Throw);
        public static readonly string Fire = nameof(Bridge.Bindery.ButtonName.Fire);
        public static readonly string MouseScrollWheel = nameof(Bridge.Bindery.ButtonName.MouseScrollWheel);
        public static readonly string EatList = nameof(Bridge.Bindery.ButtonName.EatList);
        public static readonly string Setting = nameof(Bridge.Bindery.ButtonName.Setting);
        public static readonly string Bag = nameof(Bridge.Bindery.ButtonName.Bag);
        public static readonly string Shop = nameof(Bridge.Bindery.ButtonName.Shop);
        public static readonly string Mission = nameof(Bridge.Bindery.ButtonName.Mission);
        public static readonly string SurvivalGuide = nameof(Bridge.Bindery.ButtonName.SurvivalGuide);
        public static readonly string NO1 = nameof(Bridge.Bindery.ButtonName.NO1);
        public static readonly string NO2 = nameof(Bridge.Bindery.ButtonName.NO2);
        public static readonly string NO3 = nameof(Bridge.Bindery.ButtonName.NO3);
        public static readonly string NO4 = nameof(Bridge.Bindery.ButtonName.NO4);
        public static readonly string NO5 = nameof(Bridge.Bindery.ButtonName.NO5);
        public static readonly string NO6 = nameof(Bridge.Bindery.ButtonName.NO6);
    }
}
