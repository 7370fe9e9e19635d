using Engine;
using Mirvel.UI;

namespace Mirvel;

/// <summary>Copies its flag into the reconnect overlay's check when it starts.</summary>
public class UIReconectCheck : Behaviour
{
    public bool m_bCheck = true;

    protected override void Start() => UIReconnect.Check = m_bCheck;
}
