using System.Collections;
using Engine;

namespace Mirvel.Test;

/// <summary>Logs each lifecycle step it goes through and the wake-ups of six endless timed routines.</summary>
public class FunctionOrderTest : Behaviour
{
    public int m_frame;

    static readonly WaitForSeconds s_WaitTime = new(0.01f);
    static readonly WaitForSecondsRealtime s_WaitRealTime = new(0.01f);

    protected override void Awake() => Debug.Log("Awake");

    protected override void Start() => Debug.Log("Start");

    protected override void Update()
    {
        m_frame++;
        Debug.Log("Update");
    }

    protected override void LateUpdate() => Debug.Log("LateUpdate");

    protected override void FixedUpdate() => Debug.Log("FixedUpdate");

    protected override void OnDisable()
    {
        StopAllRoutines();
        Debug.Log("OnDisable");
    }

    protected override void OnDestroy() => Debug.Log("OnDestroy");

    protected override void OnEnable()
    {
        Debug.Log("OnEnable");
        StopAllRoutines();
        StartRoutine(Repeat("UpdatEndOfFrame:", 1, () => WaitForEndOfFrame.Instance));
        StartRoutine(Repeat("UpdatWaitTime:", 2, () => s_WaitTime));
        StartRoutine(Repeat("UpdateWaitFixedTime:", 3, () => WaitForFixedUpdate.Instance));
        var whileWait = new WaitWhile(() => m_frame <= 50);
        StartRoutine(Repeat("UpdateWhile:", 6, () => whileWait));
        var untilWait = new WaitUntil(() => m_frame > 9);
        StartRoutine(Repeat("UpdateUntil:", 5, () => untilWait));
        StartRoutine(Repeat("UpdateWaitRealTime:", 4, () => s_WaitRealTime));
    }

    static IEnumerator Repeat(string prefix, int index, Func<YieldInstruction> wait)
    {
        string line = prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (true)
        {
            var w = wait();
            yield return w;
            Debug.Log(line);
            // A condition that already holds resumes at once: the frame wait keeps such a line to one a frame
            // instead of looping within the frame for ever.
            if (w is WaitUntil or WaitWhile) yield return null;
        }
    }
}
