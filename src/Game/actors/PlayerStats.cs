using Engine;
using Mirvel.Net;

namespace Vardon;

/// <summary>The player's live stats: health, stamina and energy with their maxima, costs and regeneration.</summary>
[Serializable]
public class CharProperty
{
    public int MaxHealth = 100;
    public float MaxStamina = 100f;
    public float MaxEnergy = 100f;
    public float MoveScale = 1f;
    public float RunStaminaUse = 10f;
    public float WalkStaminaUse = 10f;
    public float RollStaminaUse = 30f;
    public float JumpStaminaUse = 30f;
    public float RecoverStaminaUse = 10f;
    public int Team;

    public float Health { get; set; }
    public float Stamina { get; set; }
    public float Energy { get; set; }

    public void AddHealth(float var) => Health = Math.Clamp(Health + var, 0f, MaxHealth);
    public void AddStamina(float var) => Stamina = Math.Clamp(Stamina + var, 0f, MaxStamina);
    public void AddEnergy(float var) => Energy = Math.Clamp(Energy + var, 0f, MaxEnergy);

    public void Reset()
    {
        Stamina = MaxStamina;
        Health = MaxHealth;
        Energy = MaxEnergy;
    }
}

/// <summary>The player's status flags.</summary>
[Serializable]
public class CharStatus
{
    public bool AlwaysAim;
    public float DestroyTimer = 10f;

    public bool Throwing { get; set; }
    public bool Aiming { get; set; }
    public bool Damaged { get; set; }
    public float DamagedTimer { get; set; }
    public float ActualDestroyTimer { get; set; }

    public void Reset()
    {
        Aiming = false;
        Damaged = false;
        Throwing = false;
        DamagedTimer = 0f;
        ActualDestroyTimer = 0f;
    }
}

/// <summary>The maxima that the role and its character talents give the player; all 0 without a role row.</summary>
public class CharTalentProperty
{
    public float HP;
    public float Stamina;
    public float Energy;
    public int Capacity;
    public int Pickup;
    public float BuildTime;
    public float MoveScale;

    /// <summary>True when the role had a configuration row.</summary>
    public bool HasRole { get; }

    public CharTalentProperty()
    {
        var player = NetPlayer.GetInstance();
        var role = player.GetRole().GetConfig();
        if (role == null) return;
        HasRole = true;
        var talent = player.GetTalentConfig(0);
        HP = (talent.HP + 1f) * role.hp;
        Stamina = (talent.Stamina + 1f) * role.stamina;
        Capacity = role.capacity + talent.Capacity;
        Energy = role.energy;
        Pickup = talent.Pickup;
        BuildTime = talent.BuildTime;
        MoveScale = role.MoveScale;
    }

    /// <summary>With a role row, the bag's limit and the stats' maxima (health truncated to a whole number); without one, nothing changes.</summary>
    public void ApplyTo(CharProperty property, Inventory? bag)
    {
        if (!HasRole) return;
        if (bag != null) bag.MaxCapacity = Capacity;
        property.MaxHealth = (int)HP;
        property.MaxStamina = Stamina;
        property.MaxEnergy = Energy;
        property.MoveScale = MoveScale;
    }
}

/// <summary>The starting kit of a player without a saved record.</summary>
public class VdCharacterDefault : Behaviour
{
    public List<VdItem> DefaultItems = new();
    public List<int> DefaultWeapons = new();
    public int Health = 50;
    public int Stamina = 50;
    public int Energy = 100;
    public int ThrowID;
}

/// <summary>Names, control names and colours of the players (kept for scenes that carry it).</summary>
public class VdPlayerSettings : EngineObject
{
    public string[] playerName = { "Player 1", "Player 2", "Player 3", "Player 4" };
    public string[] playerCtrlMap =
    {
        "Horizontal", "Vertical", "LookX", "LookY", "FireTrigger", "Reload", "EquipWeapon", "Sprint", "Aim",
        "ChangeWTrigger", "Roll", "Use", "Crouch", "ChangeWeapon", "Throw", "Fire", "Mouse ScrollWheel",
    };
    public bool useSinglePlayerColor;
    public Color singlePlayerColor;
    public bool useCoopPlayerColor;
    public Color coopPlayerColor;
    public Color[] playerColor = Array.Empty<Color>();
    public Color[] teamColor = Array.Empty<Color>();

    public VdPlayerSettings(string name = "VdPlayerSettings") : base(name) { }
}
