namespace Kestrova.Content;

/// <summary>One garage car as the scene data describes it (content/cars.json).</summary>
public sealed record CarData
{
    public string Name { get; init; } = "";
    /// <summary>Steering torque.</summary>
    public float tor { get; init; }
    /// <summary>Spin (degrees per second) above which the car counts as drifting.</summary>
    public float driftvalue { get; init; }
    /// <summary>Boost capacity in fixed steps.</summary>
    public float boostqty { get; init; }
    public float Mass { get; init; }
    public float LinearDrag { get; init; }
    public float AngularDrag { get; init; }
    /// <summary>Collider size in world units (width across, length along the nose).</summary>
    public float Width { get; init; }
    public float Length { get; init; }
    public bool Electric { get; init; }
    public int Price { get; init; }
    public int ChallengeBlock { get; init; }
    /// <summary>Body colour as "#RRGGBB".</summary>
    public string Color { get; init; } = "#FFFFFF";
    /// <summary>Body shape: "hatch", "sedan", "sports", "muscle", "suv", "electric", "pickup", "super".</summary>
    public string Shape { get; init; } = "sedan";
    /// <summary>Starting pitch of the engine loop.</summary>
    public float EnginePitch { get; init; } = 1f;
}
