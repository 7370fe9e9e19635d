/*
 * Drives one pooled line through a timed flash. Activate stores the life, resets the line and
 * switches it on; Update then counts the life down and scales both end colours by the intensity
 * curve. Once the life is spent, Update resets the line and gives its scene object back through
 * ObjectPool.Destroy. SetPositions and LateUpdate place the end points and leave the timing alone.
 */
using System.Numerics;
using Engine;

/// <summary>A line that lights up along its intensity curve and goes back to the pool when its life is over.</summary>
public class VdWeaponLaserBeam : Behaviour
{
    public bool isActive;
    public float timeToLive = 1f;
    public float actualTimeToLive;
    public float startWidth = 0.5f;
    public float endWidth = 0.5f;
    public AnimationCurve actualIntensityCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
    public float curveTime;
    public float actualintensity;
    public LineRenderer? actualLine;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Transform? startPointParent;

    protected override void Awake() => actualLine = GetComponent<LineRenderer>();

    /// <summary>Lights the line for <paramref name="time"/> seconds.</summary>
    public void Activate(float time)
    {
        if (actualLine == null) InitializeLine();
        timeToLive = time;
        // The reset copies timeToLive into the countdown and also clears the flag and hides the
        // line, so the new life must be stored before it and the switching on must follow it.
        ResetLaser();
        isActive = true;
        if (actualLine != null) actualLine.Enabled = true;
    }

    public void ResetLaser()
    {
        if (actualLine != null)
        {
            actualLine.Enabled = false;
            actualLine.StartColor = startColor;
            actualLine.EndColor = endColor;
        }
        actualTimeToLive = timeToLive;
        isActive = false;
        curveTime = 0f;
    }

    protected override void Update()
    {
        if (!isActive || actualLine == null) return;
        if (actualTimeToLive > 0f)
        {
            float dt = Time.DeltaTime;
            actualTimeToLive -= dt;
            // curveTime is the elapsed share of the life: with a life of 0.5 s, a 0.1 s frame adds
            // 0.2. The test keeps a zero life out of the division.
            curveTime += timeToLive > 0f ? dt / timeToLive : 1f;
            actualintensity = actualIntensityCurve.Evaluate(curveTime);
            actualLine.StartColor = startColor * actualintensity;
            actualLine.EndColor = endColor * actualintensity;
            return;
        }
        ResetLaser();
        ObjectPool.Destroy(SceneObject);
    }

    protected override void LateUpdate()
    {
        // Point 0 alone follows the parent; the far end stays where SetPositions put it.
        if (actualLine != null && startPointParent != null) actualLine.SetPosition(0, startPointParent.Position);
    }

    public void SetPositions(Vector3 start, Vector3 end)
    {
        if (actualLine == null) return;
        actualLine.SetPosition(0, start);
        actualLine.SetPosition(1, end);
        actualLine.Material.SetFloat("_Tile", Vector3.Distance(start, end));
    }

    public void InitializeLine() => actualLine = GetComponent<LineRenderer>();

    public void InitializeLine(float widthFactor, Transform? initialPos)
    {
        if (actualLine != null)
        {
            // Widths are scaled from the stored base widths, not from the line's current ones, so
            // repeated calls on a pooled line do not multiply up.
            actualLine.StartWidth = startWidth * widthFactor;
            actualLine.EndWidth = endWidth * widthFactor;
        }
        startPointParent = initialPos;
    }
}
