using System.Numerics;
using Engine;
using Vardon;

/// <summary>
/// Keeps one item out at one of its positions: when the item is gone (destroyed, or taken back into the pool),
/// it waits <see cref="timeAfterRespawn"/> seconds and releases another at a random position.
/// </summary>
public class VdItemsSpawner : Behaviour
{
    public EngineObject[] items = Array.Empty<EngineObject>();
    public Transform[] spawnPositions = Array.Empty<Transform>();
    public SceneObject? spawnedItem;
    public bool spawnOnce;
    public float timeAfterRespawn = 10f;
    public float timer;
    public EngineObject? baseMesh;
    public EngineObject? spawnVFX;
    public SceneObject?[] actualSpawnVFX = Array.Empty<SceneObject?>();

    static readonly Vector3 s_EffectRaise = new(0f, 1f, 0f);

    protected override void Start()
    {
        timer = timeAfterRespawn;
        // One copy of each item waits in the pool, so the first release of each in the middle of a fight takes it
        // instead of making one (only one item is out at a time).
        foreach (var template in items)
            if (template != null) ObjectPool.Prewarm(template, 1);
        if (spawnOnce) Release();
        if (baseMesh == null) return;
        if (spawnVFX != null) actualSpawnVFX = new SceneObject?[spawnPositions.Length];
        for (int i = 0; i < spawnPositions.Length; i++)
        {
            var at = spawnPositions[i];
            var stand = ObjectPool.Spawn(baseMesh, at.Position, at.Rotation);
            stand?.Transform.SetParent(at, true);
            if (spawnVFX == null) continue;
            var effect = ObjectPool.Spawn(spawnVFX, at.Position + s_EffectRaise, at.Rotation);
            if (effect == null) continue;
            effect.Transform.SetParent(at, true);
            actualSpawnVFX[i] = effect;
            effect.SetActive(false);
        }
    }

    /// <summary>Whether the last item is still out: a pooled (inactive) or destroyed item counts as gone.</summary>
    public bool ItemIsOut() => spawnedItem != null && !spawnedItem.IsDestroyed && spawnedItem.ActiveSelf;

    protected override void Update()
    {
        if (spawnOnce || ItemIsOut()) return;
        if (timer >= 0f) timer -= Time.DeltaTime;
        else Release();
    }

    /// <summary>Releases a random item at a random position (at the spawner without positions).</summary>
    public void Release()
    {
        timer = timeAfterRespawn;
        if (items.Length == 0) return;
        int index = spawnPositions.Length > 0 ? GameRandom.Range(0, spawnPositions.Length) : -1;
        var template = items[GameRandom.Range(0, items.Length)];
        var at = index >= 0 ? spawnPositions[index] : Transform;
        if (template == null) return;
        var item = ObjectPool.Spawn(template, at.Position, at.Rotation, Transform);
        if (index >= 0 && spawnVFX != null && index < actualSpawnVFX.Length && actualSpawnVFX[index] is { } effect)
        {
            effect.SetActive(true);
            effect.GetComponentInChildren<ParticleSystem>()?.Play();
        }
        spawnedItem = item;
    }
}

/// <summary>A place that notes whether the player stands in its trigger; hides its children at the first frame.</summary>
public class VdSpawnPoint : Behaviour, ITriggerHandler
{
    public bool isFull;
    public Collider? otherCollider;

    protected override void Start()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(false);
    }

    public void OnTriggerStay(Collider other)
    {
        if (!IsPlayer(other)) return;
        isFull = true;
        otherCollider = other;
    }

    public void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) isFull = false;
    }

    protected override void Update()
    {
        if (isFull && (otherCollider == null || otherCollider.IsDestroyed)) isFull = false;
    }

    static bool IsPlayer(Collider other) => other != null && other.SceneObject.CompareTag(VdObjectTagPlayer);

    const string VdObjectTagPlayer = "Player";
}
