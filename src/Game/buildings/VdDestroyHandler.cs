namespace Vardon;

/// <summary>Told when its structure's health is put to zero by destruction.</summary>
public interface VdDestroyHandler
{
    void OnDestroyEvent();
}
