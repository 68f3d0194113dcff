namespace Rollmere.Engine;

/// <summary>The physics world behind the scene's bodies (filled in by the physics layer).</summary>
internal static class PhysicsWorld
{
    internal static void Step(float dt) { }

    internal static void SceneUnloaded() { }

    internal static void Reset() { }
}
