using Engine;

namespace Vardon;

/// <summary>The scene's indicator targets by type.</summary>
public class VdIndicateManager : InstacneBase<VdIndicateManager>
{
    public Transform? GetTransform(int type) => null;
}
