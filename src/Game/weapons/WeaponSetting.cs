using Engine;

namespace Vardon;

/// <summary>The two hands of a character where weapons and throwables appear.</summary>
[Serializable]
public class WeaponSetting
{
    public Transform? WeaponGrip;
    public Transform? WeaponLeft;

    public void Reset() { }
}
