using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scene;
using Kestrova.Presentation;
using Kestrova.Progression;
using Microsoft.Extensions.Logging;

namespace Kestrova.Population;

/// <summary>
/// Owns every object that comes and goes during play. All copies are made once, up front; a spawn only
/// rotates a ring queue, writes a few fields, activates and moves the object.
/// </summary>
public sealed class ObjectPooler : Component
{
    public const string Patrol = "patrol";
    public const string Special = "special";
    public const string StarPool = "star";
    public const string Npc = "npc";

    // Room for a long run's worth of spawns, so appending never grows the list mid-run.
    public List<SceneObject> enemies = new(1024);
    public New_CarSelector New_CarSelector = null!;
    public New_GameState New_GameState = null!;
    public SkidMarks SkidMarks = null!;
    public StarsManager? StarsManager;
    public CloseDodge CloseDodge = null!;
    public IndicatorsManager? IndicatorsManager;
    public ObjectTemplate?[] allnpc = new ObjectTemplate?[2];
    public List<Pool> pools = [];
    public Dictionary<string, Queue<SceneObject>> poolDictionary = [];

    /// <summary>Raised by a pursuer each time it turns into a wreck.</summary>
    public event Action<SceneObject>? PursuerWrecked;

    public bool Built { get; private set; }

    internal void OnWrecked(SceneObject o) => PursuerWrecked?.Invoke(o);

    protected override void FirstEnabled() => BuildPools();

    /// <summary>Makes every pooled copy. The scene calls it early so the pools exist before anyone asks; later calls do nothing.</summary>
    public void BuildPools()
    {
        if (Built) return;
        Built = true;
        poolDictionary = new Dictionary<string, Queue<SceneObject>>(pools.Count);
        foreach (var pool in pools)
        {
            var queue = new Queue<SceneObject>(Math.Max(pool.size, 1));
            for (int i = 0; i < pool.size; i++)
            {
                if (pool.template == null) break;
                var copy = pool.template.Instantiate(Scene, Vector2.Zero, 0f);
                Wire(pool, copy);
                copy.SetActive(false);
                queue.Enqueue(copy);
            }
            if (!poolDictionary.TryAdd(pool.tag, queue))
                Scene.Log.LogError("Two pools with tag " + pool.tag);
        }
    }

    private void Wire(Pool pool, SceneObject copy)
    {
        switch (pool.tag)
        {
            case Patrol:
                if (copy.GetComponent<EnemyMovement>() is { } em) Hand(em);
                break;
            case Special:
                if (copy.GetComponent<SpecialMovement>() is { } sm) Hand(sm);
                break;
            case StarPool:
                if (copy.GetComponent<starscript>() is { } star && StarsManager != null) star.StarsManager = StarsManager;
                break;
            case Npc:
                // Each copy after the first comes from a template drawn after the copy before it.
                int n = 0;
                foreach (var t in allnpc)
                    if (t != null) n++;
                if (n > 0)
                {
                    int pick = Random.Range(0, n);
                    foreach (var t in allnpc)
                    {
                        if (t == null) continue;
                        if (pick-- == 0)
                        {
                            pool.template = t;
                            break;
                        }
                    }
                }
                break;
        }
    }

    private void Hand(Pursuer p)
    {
        p.New_GameState = New_GameState;
        p.New_CarSelector = New_CarSelector;
        p.SkidMarks = SkidMarks;
        p.CloseDodge = CloseDodge;
        p.ObjectPooler = this;
    }

    /// <summary>The drive force a pursuer of the pool gets when it is the <paramref name="counter"/>-th of its run (0 for others).</summary>
    public static float AccFor(string tag, int counter) => tag switch
    {
        Patrol => counter <= 8 ? 28 + counter / 2 : 32,
        Special => counter <= 8 ? 32 + counter / 2 : 38,
        _ => 0f,
    };

    /// <summary>Takes the next object of the pool, wires it into the run, places and activates it; null when there is no such pool.</summary>
    public SceneObject? SpawnFromPool(string tag, Vector3 position, float rotation, RigidBody? player, int counter)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue) || queue.Count == 0)
        {
            Scene.Log.LogWarning("Pool with tag " + tag + " does not exist");
            return null;
        }
        var o = queue.Dequeue();
        if (tag == Patrol && o.GetComponent<EnemyMovement>() is { } em)
        {
            em.rbcar = player!;
            em.acc = AccFor(tag, counter);
        }
        else if (tag == Special && o.GetComponent<SpecialMovement>() is { } sm)
        {
            sm.rbcar = player!;
            sm.acc = AccFor(tag, counter);
        }
        o.SetActive(true);
        o.Transform.SetPose(new Vector2(position.X, position.Y), rotation);
        o.Transform.Z = position.Z;
        // A ring: the object stays in its queue while in play, so the oldest is taken over when all are out.
        queue.Enqueue(o);
        if (tag != Npc)
        {
            enemies.Add(o);
            IndicatorsManager?.UpdateIndicators(o, tag);
        }
        return o;
    }
}
