using Pb;

namespace Vardon;

/// <summary>The per-scene record manager: the records renewed for the save in progress.</summary>
public partial class VdRecordManager : InstacneBase<VdRecordManager>
{
    PlayerRecord m_PlayerRecord = new();

    public PlayerRecord GetPlayerRecord() => m_PlayerRecord;

    /// <summary>Starts a fresh player record for the next save.</summary>
    public PlayerRecord RenewPlayerRecord() => m_PlayerRecord = new PlayerRecord();
}
