/*
 * Checks that an object's activation and deactivation still reach the component after one that
 * destroys itself inside its own callback. SelfRemover is added first and Probe second, so the
 * removal happens while the object still has a component to notify. The probe's journal shows
 * which callbacks arrived, and its update count shows whether it goes on running.
 */
namespace Engine.Tests.Regression;

/// <summary>Removes itself at once from inside one of its activation callbacks.</summary>
public sealed class SelfRemover : Behaviour
{
    /// <summary>
    /// Empty matches no callback name, so the component stays until a test sets this.
    /// </summary>
    public string When = "";

    void Check(string what) { if (what == When) DestroyImmediate(this); }

    protected internal override void Awake() => Check("Awake");
    protected internal override void OnEnable() => Check("OnEnable");
    protected internal override void OnDisable() => Check("OnDisable");
}

/// <summary>Activation reaches every other component of the object when one removes itself in its callback.</summary>
public class ActivationCallbackTests : EngineTest
{
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void A_component_removing_itself_on_activation_does_not_hide_the_next_one(string when)
    {
        var journal = new List<string>();
        var o = new SceneObject("Holder");
        // Inactive while the components are added, so When and the journal are set before Awake
        // and OnEnable run.
        o.SetActive(false);
        o.AddComponent<SelfRemover>().When = when;
        var probe = o.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Label = "P";
        o.SetActive(true);
        Assert.Equal(new[] { "P.Awake", "P.OnEnable" }, journal);
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Null(o.GetComponent<SelfRemover>());
        Step();
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void A_component_removing_itself_on_deactivation_does_not_hide_the_next_one()
    {
        var journal = new List<string>();
        var o = new SceneObject("Holder");
        o.AddComponent<SelfRemover>().When = "OnDisable";
        var probe = o.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Label = "P";
        Step();
        // Drops what activation wrote, leaving the deactivation callback as the one expected
        // entry.
        journal.Clear();
        o.SetActive(false);
        Assert.Null(o.GetComponent<SelfRemover>());
        Assert.Equal(new[] { "P.OnDisable" }, journal);
        Assert.False(probe.IsActiveAndEnabled);
        Step();
        // Still the one update from the step before deactivation; the step just above must add
        // none.
        Assert.Equal(1, probe.Updates);
    }
}
