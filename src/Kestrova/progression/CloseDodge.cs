using System.Numerics;
using Kestrova.Platform.Scene;

namespace Kestrova.Progression;

/// <summary>Counts close dodges and chains them into combos.</summary>
public sealed class CloseDodge : Component
{
    public int closecounter;
    public int realclosecounter;

    public void IsClose(float dist) { }

    public void Detected(Vector2 distance, Vector3 position) { }

    public void ResetCounter()
    {
        closecounter = 0;
        realclosecounter = 0;
    }
}
