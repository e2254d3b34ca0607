namespace Kestrova.Platform.Services;

/// <summary>Local and UTC now, so day-based rewards can be tested with a clock of our choosing.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}
