/*
 * Holds the settings for pursuers, traffic and road blocks, and refuses values outside fixed
 * limits. Load has ContentFile.Json build the object from the file and then run Problem over it,
 * which reports the first bad value with its place. The initial values are the defaults for keys
 * the file leaves out. The setters check nothing, so the limits hold for what Load returns, not
 * for an object built or changed in code.
 */
namespace Kestrova.Content;

/// <summary>The pursuers' pools and bodies, read from content/pursuers.json.</summary>
public sealed class PursuerContent
{
    /// <summary>
    /// The same shape serves Patrol, Special, each civilian and the road block, so a changed
    /// default reaches all of them where the file omits the key.
    /// </summary>
    public sealed class Body
    {
        public string Picture { get; set; } = "police";
        public float Width { get; set; } = 1.1f;
        public float Length { get; set; } = 2.3f;
        public float ColliderWidth { get; set; } = 1f;
        public float ColliderLength { get; set; } = 2f;
        public float Mass { get; set; } = 1f;
        public float LinearDrag { get; set; } = 1.6f;
        public float AngularDrag { get; set; } = 4f;
        public float driftvalue { get; set; } = 110f;
        public float SirenPitch { get; set; } = 1f;
        public string Tint { get; set; } = "#FFFFFF";
    }

    public sealed class TrafficContent
    {
        public int Cars { get; set; } = 10;
        /// <summary>
        /// A null entry is refused with its index, while an empty list passes.
        /// </summary>
        public List<Body> Civilians { get; set; } = [];
        /// <summary>Civilian cars wear one of "civ_0" … "civ_(n−1)", drawn for each car.</summary>
        public int CivilianPictures { get; set; } = 5;
        /// <summary>Whether the map's road blocks are manned.</summary>
        public bool RoadBlocks { get; set; } = true;
        public Body RoadBlock { get; set; } = new();
    }

    /// <summary>
    /// Copies per tag. Tags are matched with case, and PoolSize gives 0 for one that is not listed.
    /// </summary>
    public Dictionary<string, int> Pools { get; set; } = [];
    public int Indicators { get; set; } = 10;
    public Body Patrol { get; set; } = new();
    public Body Special { get; set; } = new();
    public TrafficContent Traffic { get; set; } = new();

    public int PoolSize(string tag) => Pools.TryGetValue(tag, out int n) ? n : 0;

    /// <summary>
    /// Keys are matched with case and unknown ones are ignored, so a misspelt key leaves its
    /// default in place without an error.
    /// </summary>
    public static PursuerContent Load(string path) => ContentFile.Json(path, ContentJson.Default.PursuerContent, Problem);

    /// <summary>The first value the scene can't be built with, as (place, reason); null when there is none.</summary>
    public static (string Place, string Reason)? Problem(PursuerContent c)
    {
        // An omitted key keeps its default, so null here means the file says null outright. It
        // must be caught before the loop, which would throw on it.
        if (c.Pools == null) return ("Pools", "missing");
        foreach (var (tag, size) in c.Pools)
            if (size is < 0 or > MaxPool) return ($"Pools.{tag}", $"{size} copies; 0 to {MaxPool}");
        if (c.Indicators is < 0 or > MaxPool) return ("Indicators", $"{c.Indicators}; 0 to {MaxPool}");
        // Special is checked only when Patrol has no problem, which keeps the report to the first
        // one.
        if ((BodyProblem("Patrol", c.Patrol) ?? BodyProblem("Special", c.Special)) is { } body) return body;
        if (c.Traffic == null) return ("Traffic", "missing");
        if (c.Traffic.Cars is < 0 or > MaxPool) return ("Traffic.Cars", $"{c.Traffic.Cars}; 0 to {MaxPool}");
        // Pictures are numbered from 0 to n−1, so at least one is needed for a car to have
        // something to draw.
        if (c.Traffic.CivilianPictures is < 1 or > 64) return ("Traffic.CivilianPictures", $"{c.Traffic.CivilianPictures}; 1 to 64");
        if (c.Traffic.Civilians == null) return ("Traffic.Civilians", "missing");
        // The index becomes part of the place, as in Traffic.Civilians[2].Mass.
        for (int i = 0; i < c.Traffic.Civilians.Count; i++)
            if (BodyProblem($"Traffic.Civilians[{i}]", c.Traffic.Civilians[i]) is { } civilian) return civilian;
        // Checked even when RoadBlocks is false. Being last, its null means the whole content
        // passed.
        return BodyProblem("Traffic.RoadBlock", c.Traffic.RoadBlock);
    }

    /// <summary>
    /// Inclusive limit shared by each pool, the indicators and the traffic cars.
    /// </summary>
    private const int MaxPool = 1000;

    /// <summary>
    /// Gives the first problem of one body, or null. InRange includes both ends and refuses NaN and
    /// infinities.
    /// </summary>
    private static (string Place, string Reason)? BodyProblem(string place, Body? b)
    {
        if (b == null) return (place, "missing");
        if (b.Picture == null || b.Tint == null) return (place, "Picture and Tint must be text");
        // Each size is judged alone; nothing requires the collider to fit within Width and Length.
        if (!ContentFile.InRange(b.Width, 0.05f, 20f) || !ContentFile.InRange(b.Length, 0.05f, 20f) ||
            !ContentFile.InRange(b.ColliderWidth, 0.05f, 20f) || !ContentFile.InRange(b.ColliderLength, 0.05f, 20f))
            return (place, "sizes must be 0.05 to 20 units");
        if (!ContentFile.InRange(b.Mass, 0.001f, 10_000f)) return (place + ".Mass", $"{b.Mass}; above 0, at most 10000");
        if (!ContentFile.InRange(b.LinearDrag, 0f, 1000f) || !ContentFile.InRange(b.AngularDrag, 0f, 1000f))
            return (place, "drags must be 0 to 1000");
        if (!ContentFile.InRange(b.driftvalue, 0f, 100_000f)) return (place + ".driftvalue", $"{b.driftvalue}; 0 to 100000");
        if (!ContentFile.InRange(b.SirenPitch, 0.05f, 10f)) return (place + ".SirenPitch", $"{b.SirenPitch}; 0.05 to 10");
        return null;
    }
}
