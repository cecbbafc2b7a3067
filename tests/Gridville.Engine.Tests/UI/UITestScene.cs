using System.Numerics;
using Gridville.Engine.UI;

namespace Gridville.Engine.Tests.UI;

/// <summary>A fresh world at the reference window size; puts the window size back afterwards.</summary>
public class UITestScene : IDisposable
{
    public readonly World World;
    public ScriptedInput Input => (ScriptedInput)World.InputSource;

    public UITestScene(int width = 1280, int height = 800)
    {
        Screen.width = width;
        Screen.height = height;
        World = new World();
    }

    public void SetWindow(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
    }

    public void Frame() => World.Step(1 / 60f);

    public void PressAt(Vector2 p) { Input.MovePointer(p); Input.Press(); Frame(); }
    public void ReleaseAt(Vector2 p) { Input.MovePointer(p); Input.Release(); Frame(); }

    /// <summary>A button of the given size at a point of the canvas (reference pixels from the bottom-left), counting its clicks.</summary>
    public static Button CountingButton(Transform parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var b = UIBuild.Button(parent, name, Color.gray, name);
        b.GetComponent<UIRect>()!.Place(UIAnchor.BottomLeft, x, y, w, h);
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    public virtual void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 800;
    }
}
