using System.Numerics;
using Engine;
using Engine.UI;

namespace Vardon;

/// <summary>The parts the direction arrows are built of: a flat pointer and a distance text.</summary>
public static class ArrowFigure
{
    /// <summary>A flat arrow pointing along the local forward axis, under <paramref name="root"/>.</summary>
    public static Transform Pointer(Transform root, Color color)
    {
        var pointer = new SceneObject("Direction", root);
        var shaft = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, "Shaft");
        shaft.Transform.SetParent(pointer.Transform, false);
        shaft.Transform.LocalPosition = new Vector3(0f, 0f, 1.4f);
        shaft.Transform.LocalScale = new Vector3(0.25f, 0.08f, 1.1f);
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = MeshRenderer.CreatePrimitive(PrimitiveType.Box, color, "Head");
            wing.Transform.SetParent(pointer.Transform, false);
            wing.Transform.LocalPosition = new Vector3(side * 0.2f, 0f, 1.75f);
            wing.Transform.LocalRotation = MathUtil.Euler(0f, -side * 40f, 0f);
            wing.Transform.LocalScale = new Vector3(0.16f, 0.08f, 0.7f);
        }
        return pointer.Transform;
    }

    /// <summary>The distance text, <paramref name="height"/> above <paramref name="root"/>.</summary>
    public static WorldText Distance(Transform root, float height, Color color)
    {
        var label = new SceneObject("Distance", root);
        label.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var text = label.AddComponent<WorldText>();
        text.Size = 0.45f;
        text.Color = color;
        return text;
    }
}
