using Kestrova.Platform.Scenes;

namespace Kestrova.Population;

/// <summary>One pool: what its objects are copies of and how many copies exist, found by its tag.</summary>
public sealed class Pool
{
    public string tag = "";
    public ObjectTemplate? template;
    public int size;

    public Pool() { }

    public Pool(string tag, ObjectTemplate? template, int size)
    {
        this.tag = tag;
        this.template = template;
        this.size = size;
    }
}
