using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Pans a scene's camera rig: one finger dragged across the ground moves <see cref="PivotXZ"/> within a fixed
/// rectangle; a drag that begins over the interface or off the ground does nothing. The controller's right stick
/// drives the same step. Movements are in screen pixels with y up.
/// </summary>
public class CameraCtrl : Behaviour
{
    public const float MinX = -2f, MaxX = 2.2f, MinZ = -5.2f, MaxZ = 0f;

    /// <summary>Screen pixels a fully leaned right stick stands for, per second.</summary>
    public const float StickPixelsPerSecond = 600f;

    public Transform? PivotXZ;
    public float speed = 0.1f;
    public float ySpeed = 0.01f;
    public bool IsPlane;
    public Vector2 previousPosition;
    public Vector2 offset;
    public TouchPoint oldTouch1;
    public TouchPoint oldTouch2;

    protected override void LateUpdate()
    {
        OnMoblie();
        OnStick();
    }

    /// <summary>The touch handling: one finger pans; two fingers only hand the drag over to the one that stays.</summary>
    public void OnMoblie()
    {
        var screen = Input.System.Touchscreen;
        int count = screen.TouchCount;
        if (count == 0) return;
        if (count >= 2)
        {
            var first = screen.GetTouch(0);
            var second = screen.GetTouch(1);
            if (first.Phase == TouchPhase.Ended) previousPosition = ToPan(second.Position);
            else if (second.Phase == TouchPhase.Ended) previousPosition = ToPan(first.Position);
            return;
        }
        var touch = screen.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began: Begin(touch.Position); break;
            case TouchPhase.Moved: if (IsPlane) Drag(touch.Position); break;
            case TouchPhase.Ended: IsPlane = false; break;
        }
    }

    /// <summary>The same with the mouse's left button; the drag is not ended on release.</summary>
    public void OnComputer()
    {
        var mouse = Input.Mouse;
        if (mouse.WasPressed(MouseButton.Left)) Begin(mouse.Position);
        else if (mouse.IsDown(MouseButton.Left) && IsPlane) Drag(mouse.Position);
    }

    void Begin(Vector2 screen)
    {
        var ui = Runtime.Current?.GetSystem<UISystem>();
        if (ui != null && ui.CatchesPointer(screen)) { IsPlane = false; return; }
        var cam = Camera.Main;
        if (cam == null) { IsPlane = false; return; }
        IsPlane = Physics.Raycast(cam.ScreenPointToRay(screen), out _);
        if (IsPlane) previousPosition = ToPan(screen);
    }

    void Drag(Vector2 screen)
    {
        var pos = ToPan(screen);
        offset = pos - previousPosition;
        previousPosition = pos;
        Pan(offset);
    }

    void OnStick()
    {
        float x = 0f, y = 0f;
        foreach (var pad in Input.Gamepads)
        {
            if (!pad.Connected) continue;
            x += pad.GetAxis(GamepadAxis.RightStickX);
            y += pad.GetAxis(GamepadAxis.RightStickY);
        }
        float dz = Input.System.StickDeadZone;
        if (MathF.Abs(x) <= dz) x = 0f;
        if (MathF.Abs(y) <= dz) y = 0f;
        if (x == 0f && y == 0f) return;
        // Leaning the stick moves the view that way: the ground is dragged the other way.
        Pan(-new Vector2(x, y) * (StickPixelsPerSecond * Time.UnscaledDeltaTime));
    }

    /// <summary>One pan step by a pointer movement; each axis moves only when it stays inside the rectangle.</summary>
    public void Pan(Vector2 movement)
    {
        if (PivotXZ == null || PivotXZ.IsDestroyed) return;
        var p = PivotXZ.LocalPosition;
        float x = p.X - movement.X * speed;
        if (x >= MinX && x <= MaxX) p.X = x;
        float z = p.Z - movement.Y * speed;
        if (z >= MinZ && z <= MaxZ) p.Z = z;
        PivotXZ.LocalPosition = p;
        CheckPos();
    }

    /// <summary>Clamps the pivot into the rectangle (height untouched).</summary>
    public void CheckPos()
    {
        if (PivotXZ == null || PivotXZ.IsDestroyed) return;
        var p = PivotXZ.LocalPosition;
        p.X = Math.Clamp(p.X, MinX, MaxX);
        p.Z = Math.Clamp(p.Z, MinZ, MaxZ);
        PivotXZ.LocalPosition = p;
    }

    /// <summary>Screen pixels (y down) as pan coordinates (y up).</summary>
    static Vector2 ToPan(Vector2 screen) => new(screen.X, Camera.ScreenSize.Y - screen.Y);
}
