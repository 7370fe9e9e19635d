using System.Numerics;
using Engine;

namespace Mirvel;

/// <summary>A progress bar: the value is shown within the bar's own range.</summary>
public interface IProgressBar
{
    float Value { get; set; }
}

/// <summary>A line of text.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}

/// <summary>A flat horizontal bar: a frame and a fill that grows from the left, drawn with two boxes.</summary>
public sealed class BoxProgressBar : Behaviour, IProgressBar
{
    float m_Value;
    Transform? m_Fill;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 100f;
    public float Width { get; set; } = 8f;
    public float Height { get; set; } = 0.3f;

    public float Value
    {
        get => m_Value;
        set { m_Value = Math.Clamp(value, MinValue, MaxValue); Layout(); }
    }

    /// <summary>Makes the frame and the fill under this object.</summary>
    public void Build(Color frame, Color fill)
    {
        var back = MeshRenderer.CreatePrimitive(PrimitiveType.Box, frame, "Frame");
        back.Transform.SetParent(Transform, false);
        back.Transform.LocalScale = new Vector3(Width + 0.12f, Height + 0.12f, 0.05f);
        back.GetComponent<MeshRenderer>()!.Material.Lit = false;

        var front = MeshRenderer.CreatePrimitive(PrimitiveType.Box, fill, "Fill");
        front.Transform.SetParent(Transform, false);
        front.GetComponent<MeshRenderer>()!.Material.Lit = false;
        m_Fill = front.Transform;
        Layout();
    }

    void Layout()
    {
        if (m_Fill == null) return;
        float range = MaxValue - MinValue;
        float f = range > 0 ? (m_Value - MinValue) / range : 0f;
        float w = Math.Max(0.0001f, Width * f);
        m_Fill.LocalScale = new Vector3(w, Height, 0.06f);
        m_Fill.LocalPosition = new Vector3(-Width / 2f + w / 2f, 0, -0.03f);
    }
}

/// <summary>Text on screen, kept at a fraction of the screen size so it stays in place when the window changes.</summary>
public sealed class ScreenLabel : Behaviour, ITextLabel
{
    ScreenText? m_Text;

    /// <summary>Where the text sits, as fractions of the screen width and height.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public string Text
    {
        get => Target.Text;
        set => Target.Text = value ?? "";
    }

    ScreenText Target => m_Text ??= GetComponent<ScreenText>() ?? SceneObject.AddComponent<ScreenText>();

    protected override void LateUpdate() =>
        Target.Position = new Vector2(Camera.ScreenSize.X * Anchor.X, Camera.ScreenSize.Y * Anchor.Y);
}
