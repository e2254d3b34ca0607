using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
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
    /// <summary>Draws that choose the civilian cars' kinds; the scene's own draws when not set.</summary>
    public GameRandom? TrafficRandom;

    // Every pooled copy in the order it was made, per pool: a run starts with each queue in this order.
    private readonly List<(string Tag, Queue<SceneObject> Queue, SceneObject[] Made)> madeOrder = [];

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
            madeOrder.Add((pool.tag, queue, queue.ToArray()));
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
                    int pick = (TrafficRandom ?? Random).Range(0, n);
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
        p.DrawTemper(Random);
        p.New_GameState = New_GameState;
        p.New_CarSelector = New_CarSelector;
        p.SkidMarks = SkidMarks;
        p.CloseDodge = CloseDodge;
        p.ObjectPooler = this;
    }

    /// <summary>
    /// Before a run, with every pursuer and star back in its pool: each queue goes back to the order its copies
    /// were made in and each pursuer to its state fresh from the pool, drawing its temper in that order. Which
    /// copy a run takes out, and what it brings along, then depends on that run alone, but for the heavy cars' crash
    /// counts, which stay as the last run left them (see <see cref="CarriedCrashes"/>). The parked cars stay where
    /// they were parked.
    /// </summary>
    public void ResetForRun()
    {
        foreach (var (tag, queue, made) in madeOrder)
        {
            if (tag == Npc) continue;
            queue.Clear();
            foreach (var o in made)
            {
                queue.Enqueue(o);
                if (o.GetComponent<Pursuer>() is { } p) p.ResetForRun(Random);
            }
        }
    }

    /// <summary>The crash counts the heavy cars carry into the next run, in the order they were made.</summary>
    public int[] CarriedCrashes()
    {
        var heavies = Heavies();
        var counts = new int[heavies.Count];
        for (int i = 0; i < counts.Length; i++) counts[i] = heavies[i].crashcounter;
        return counts;
    }

    /// <summary>Sets the heavy cars' crash counts (a run played again from its tape); false when they do not fit the pool.</summary>
    public bool CarryCrashes(ReadOnlySpan<byte> counts)
    {
        var heavies = Heavies();
        if (heavies.Count != counts.Length) return false;
        foreach (byte c in counts)
            if (c >= SpecialMovement.CrashesToWreck) return false;
        for (int i = 0; i < heavies.Count; i++) heavies[i].crashcounter = counts[i];
        return true;
    }

    private List<SpecialMovement> Heavies()
    {
        var heavies = new List<SpecialMovement>();
        foreach (var (tag, _, made) in madeOrder)
        {
            if (tag != Special) continue;
            foreach (var o in made)
                if (o.GetComponent<SpecialMovement>() is { } heavy) heavies.Add(heavy);
        }
        return heavies;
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
