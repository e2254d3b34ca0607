namespace Kestrova.Progression;

/// <summary>One challenge of the ladder.</summary>
public readonly record struct Challenges(int ID, int type, bool exact, int amount, int reward);
