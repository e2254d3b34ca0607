using Kestrova.Platform.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Tests;

/// <summary>
/// Binds keys to a bare engine scene's buttons the one way there is: each button gets an action of its own in
/// the scene's action map, driven by the keys given.
/// </summary>
public sealed class ButtonKeys
{
    private readonly ActionMap map;
    private int next;

    public ButtonKeys(Scene scene, int capacity = 32) => map = scene.Ui.Actions ??= new ActionMap(capacity, 0);

    public void Bind(UiButton button, params Key[] keys)
    {
        if (keys.Length == 0) return;
        int action = next++;
        foreach (var k in keys) map.AddFixed(action, k);
        button.Actions.Add(action);
    }
}
