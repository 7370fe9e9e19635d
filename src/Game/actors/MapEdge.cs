using System.Numerics;
using Engine;

namespace Vardon;

/// <summary>
/// The map's edge for walkers: a grounded move that went down or off the ground with nothing under it to land on
/// went over it (off a ledge onto a lower floor there is something under it).
/// </summary>
public static class MapEdge
{
    /// <summary>How far down a walker that left the ground looks for something to land on.</summary>
    const float FallReach = 100f;
    /// <summary>
    /// A grounded move that ends this much lower is looked under (one sliding over an edge stays grounded a while;
    /// settling on the ground moves less).
    /// </summary>
    const float EdgeDrop = 1e-2f;
    const int GroundLayers = (1 << LayerManager.Default) | (1 << LayerManager.Objects) | (1 << LayerManager.ActionEntity);

    /// <summary>True when the grounded move of <paramref name="cc"/> from <paramref name="from"/> went over the map's edge.</summary>
    public static bool WentOver(CharacterController cc, Vector3 from)
    {
        var t = cc.Transform;
        if (cc.IsGrounded && t.Position.Y >= from.Y - EdgeDrop) return false;
        return !Physics.Raycast(t.TransformPoint(cc.Center), new Vector3(0f, -1f, 0f), FallReach, GroundLayers, QueryTriggerInteraction.Ignore);
    }
}
