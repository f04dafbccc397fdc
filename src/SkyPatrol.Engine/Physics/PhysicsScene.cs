namespace SkyPatrol.Engine;

/// <summary>The physics of one world, on Jitter2. (Placeholder until the physics module lands.)</summary>
public sealed partial class PhysicsScene : IDisposable
{
    readonly World _world;
    internal PhysicsScene(World world) { _world = world; }
    internal void Step(float dt) { }
    internal void DispatchContacts() { }
    internal void SyncTransformsForQueries() { }
    public void Dispose() { }
}
