using Engine;

namespace Vardon;

/// <summary>
/// The physics layers of the game, named in the engine, and the collision rules every gameplay scene sets
/// when it starts.
/// </summary>
public class LayerManager : Behaviour
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int Water = 4;
    public const int UI = 5;
    public const int Objects = 8;
    public const int Character = 9;
    public const int DeadCharacter = 10;
    public const int Limbs = 11;
    public const int Bullets = 13;
    public const int PlayerCharacter = 14;
    public const int ActionEntity = 17;
    public const int ActionVirtual = 18;
    public const int PlayerTrigger = 20;
    public const int EnemyTrigger = 23;

    static readonly (int Layer, string Name)[] s_Names =
    {
        (Objects, nameof(Objects)), (Character, nameof(Character)), (DeadCharacter, nameof(DeadCharacter)),
        (Limbs, nameof(Limbs)), (Bullets, nameof(Bullets)), (PlayerCharacter, nameof(PlayerCharacter)),
        (ActionEntity, nameof(ActionEntity)), (ActionVirtual, nameof(ActionVirtual)),
        (PlayerTrigger, nameof(PlayerTrigger)), (EnemyTrigger, nameof(EnemyTrigger)),
    };

    protected override void Awake()
    {
        NameLayers();
        IgnoreEveryLayer(ActionVirtual);
        IgnoreEveryLayer(PlayerTrigger);
        IgnoreEveryLayer(EnemyTrigger);
        IgnoreEveryLayer(Limbs);
        Physics.IgnoreLayerCollision(PlayerTrigger, ActionVirtual, false);
        Physics.IgnoreLayerCollision(PlayerTrigger, ActionEntity, false);
        Physics.IgnoreLayerCollision(Bullets, Bullets, true);
        Physics.IgnoreLayerCollision(PlayerCharacter, Bullets, true);
        Physics.IgnoreLayerCollision(Character, Bullets, true);
        Physics.IgnoreLayerCollision(Bullets, Limbs, false);
        Physics.IgnoreLayerCollision(EnemyTrigger, Character, false);
        // Hit boxes that no shot or trigger comes near wait for the query that needs them.
        Physics.StepSyncsAll = false;
    }

    /// <summary>Gives the game's layers their names in the engine (the built-in ones keep theirs).</summary>
    public static void NameLayers()
    {
        foreach (var (layer, name) in s_Names)
            if (Layers.GetName(layer) != name) Layers.SetName(layer, name);
    }

    /// <summary>Switches off collisions between <paramref name="layer"/> and each of the layers 0 to 30; layer 31 is left alone.</summary>
    public static void IgnoreEveryLayer(int layer)
    {
        for (int i = 0; i < 31; i++) Physics.IgnoreLayerCollision(layer, i, true);
    }
}
