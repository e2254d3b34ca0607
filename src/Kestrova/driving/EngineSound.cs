using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scene;

namespace Kestrova.Driving;

/// <summary>The car's looping engine sound, its pitch (and an electric car's volume) following the speed.</summary>
public sealed class EngineSound : Component
{
    public AudioSource MyEngine = null!;
    public float startingpitch = 1f;
    public RigidBody myrb = null!;
    public PlayerMovement PlayerMovement = null!;
    public int decreasepitch;
    public bool iselectric;

    public void Crashed() { }

    public void Reset() { }

    public void Pause(bool ispaused) { }
}
