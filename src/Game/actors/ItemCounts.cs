using System.Globalization;
using Engine;

namespace Vardon;

/// <summary>The shared refusal of negative counts in adds, removes and item lists.</summary>
public static class ItemCounts
{
    public const string NegativeCountMessage = "negative count refused:";

    /// <summary>Writes the error line for a negative count of an id.</summary>
    public static void RefuseNegative(int id, int count) =>
        Debug.LogError(NegativeCountMessage + id.ToString(CultureInfo.InvariantCulture) + "*" + count.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Float comparisons shared by the actors and their tests.</summary>
public static class ActorMath
{
    /// <summary>Equal within eight times the smallest positive float.</summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 8f * float.Epsilon;
}
