using System.Globalization;

namespace Engine.Tests.Physics;

/// <summary>Writes every trigger event of its object into one log shared by the scene, in the order they are raised.</summary>
sealed class TriggerOrderProbe : Behaviour, ITriggerHandler
{
    public List<string>? Log;
    void Note(string kind, Collider other) => Log?.Add(Time.FrameCount.ToString(CultureInfo.InvariantCulture) + " " + SceneObject.Name + " " + kind + " " + other.Name);
    public void OnTriggerEnter(Collider other) => Note("enter", other);
    public void OnTriggerStay(Collider other) => Note("stay", other);
    public void OnTriggerExit(Collider other) => Note("exit", other);
}
