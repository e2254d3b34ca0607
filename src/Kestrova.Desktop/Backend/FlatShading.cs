using Raylib_cs;

namespace Kestrova.Desktop.Backend;

/// <summary>
/// A fragment shader that only passes the vertex colour on, for shapes that carry no picture (the vignette,
/// the tyre marks, the UI's plain panels). raylib draws them through its one textured shader, reading its
/// white pixel at every fragment; a software renderer spends most of a plain shape's cost on that read.
/// The picture is the same: the white pixel multiplies by one. Where the shader can't be made (an old GL),
/// the shapes simply go through raylib's own.
/// </summary>
public sealed class FlatShading
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly Shader shader;
    private bool on;

    /// <summary>No shader: <see cref="Begin"/> and <see cref="End"/> change nothing (before a window, in tests).</summary>
    public FlatShading()
    {
    }

    private FlatShading(Shader shader)
    {
        this.shader = shader;
        Valid = true;
    }

    /// <summary>Must run on the window's thread after InitWindow.</summary>
    public static FlatShading Load()
    {
        var s = Raylib.LoadShaderFromMemory((string?)null, Fragment);
        return Raylib.IsShaderValid(s) ? new FlatShading(s) : new FlatShading();
    }

    public bool Valid { get; }

    /// <summary>Plain shapes from here on (flushes raylib's batch only when it switches).</summary>
    public void Begin()
    {
        if (!Valid || on) return;
        Raylib.BeginShaderMode(shader);
        on = true;
    }

    /// <summary>Back to raylib's textured shader for pictures and text.</summary>
    public void End()
    {
        if (!on) return;
        Raylib.EndShaderMode();
        on = false;
    }

    public void Unload()
    {
        End();
        if (Valid) Raylib.UnloadShader(shader);
    }
}
