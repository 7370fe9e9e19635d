namespace Mirvel.UI;

/// <summary>The kinds of hint dot a screen may refresh.</summary>
public enum HintType
{
    SignIn = 0,
    CreditsExchange = 1,
    LimitedTimeDeal = 2,
    CumulativeConsumption = 3,
    FristCharge = 4,
    AccumulativeCharge = 5,
    PreferentialGift = 6,
    EverydayCharge = 7,
}

/// <summary>Tells open screens to refresh a kind of hint dot.</summary>
public class UIHintEvent
{
    static UIHintEvent? instance;

    public Action<HintType>? HintUpdate;

    public static UIHintEvent GetInstance() => instance ??= new UIHintEvent();

    /// <summary>Raises <see cref="HintUpdate"/>; nothing happens without a listener.</summary>
    public void Raise(HintType type) => HintUpdate?.Invoke(type);

    /// <summary>Drops every listener (tests).</summary>
    internal static void Reset() => instance = null;
}

/// <summary>Connects the monthly sign-in page's record replies to the sign-in hint.</summary>
public static class UIHintHooks
{
    [Engine.StartupHook(Engine.StartupStage.BeforeSceneLoad)]
    public static void Install()
    {
        UISignInCtrl.RecordChanged -= OnSignIn;
        UISignInCtrl.RecordChanged += OnSignIn;
    }

    static void OnSignIn() => UIHintEvent.GetInstance().Raise(HintType.SignIn);
}
