using System.Numerics;
using Engine;

namespace Mirvel.Test;

/// <summary>Makes a crowd of copies of a template under itself, for draw-call tests.</summary>
public class BatchTest : Behaviour
{
    public EngineObject? m_TestPrefab;
    public int m_TestCount = 100;
    public Vector3 m_OriginalPosition = new(-10, -10, -10);
    public Vector3 m_OffsetPosition = new(10, 10, 10);

    protected override void Awake()
    {
        if (m_TestPrefab == null) return;
        for (int i = 0; i < m_TestCount; i++)
        {
            var copy = SceneObject.Instantiate(m_TestPrefab, Transform);
            copy.Transform.LocalPosition = m_OriginalPosition.Random(m_OffsetPosition);
        }
    }
}
