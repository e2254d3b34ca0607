namespace Kestrova;

/// <summary>The scene tags the game compares, in one place. Pool tags ("patrol", "star", …) are another thing: see ObjectPooler.</summary>
public static class Tags
{
    /// <summary>The player's car.</summary>
    public const string Player = "Player";
    /// <summary>Pursuers.</summary>
    public const string Enemy = "Enemy";
    /// <summary>Walls, buildings and other solid scenery, parked cars and road blocks among them.</summary>
    public const string Map = "Map";
    /// <summary>Star pick-ups.</summary>
    public const string Star = "Star";
}
