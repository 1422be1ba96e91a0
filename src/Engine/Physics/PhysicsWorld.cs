namespace VolleyRun.Engine;

/// <summary>The world's rigid-body layer: fixed steps of <see cref="GameTime.fixedDeltaTime"/> from an accumulator (at most 8 a frame).</summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    public Vector3 gravity = new(0f, -9.81f, 0f);
    internal PhysicsWorld(World world) { _world = world; }

    /// <summary>Takes this frame's fixed steps (the world calls it).</summary>
    internal void Step(float dt) { }
    /// <summary>Forgets every body, collider and contact (scene unload).</summary>
    internal void Clear() { }
}
