using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.Input;
using Gridville.Engine.UI;

namespace Gridville.Testing;

/// <summary>
/// For tests of both the engine and the game: clicks interface elements through the normal input path (pointer moved to the element's centre, press
/// in one frame, release in the next), so interactable, hidden and covered buttons behave as for a player.
/// </summary>
public static class UITestUtil
{
    /// <summary>Press and release over the element, stepping the world two frames. False when the element is not on screen.</summary>
    public static bool Click(World world, GameObject target, float deltaTime = 1 / 60f)
    {
        var at = EventSystem.ScreenCenterOf(target);
        if (at == null) return false;
        ClickAt(world, at.Value, deltaTime);
        return true;
    }

    /// <summary>Click the first shown object with that name. False when there is none or it is not an interface element.</summary>
    public static bool Click(World world, string name, float deltaTime = 1 / 60f)
    {
        var go = world.FindByName(name);
        return go != null && Click(world, go, deltaTime);
    }

    public static void ClickAt(World world, Vector2 screenPoint, float deltaTime = 1 / 60f)
    {
        if (world.InputSource is not ScriptedInput input)
            throw new InvalidOperationException("Clicking from code needs the world's input to be a ScriptedInput");
        input.MovePointer(screenPoint);
        input.Press();
        world.Step(deltaTime);
        input.Release();
        world.Step(deltaTime);
    }
}
