using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;

public sealed partial class PhysicsScene
{
    // The physics library starts every body's sets of contacts and connected bodies empty and grows them the first
    // time the body touches something (112 B for a car meeting a ball, each prop a car first knocks): mid-play
    // allocations. A body gets room for a few at creation instead. The sets are the library's own, reached by name;
    // should a later version rename them, bodies just start empty again.
    const int ContactsRoom = 8, ConnectionsRoom = 4;
    static bool s_noRoom;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    static void GiveRoom(RigidBody body, bool moves)
    {
        if (s_noRoom) return;
        try
        {
            ContactsOf(body)?.EnsureCapacity(ContactsRoom);
            // Static bodies join no island, so they never list connections.
            if (moves) { var c = ConnectionsOf(body); if (c != null && c.Capacity < ConnectionsRoom) c.Capacity = ConnectionsRoom; }
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            s_noRoom = true;
            Debug.LogWarning("Physics bodies start without room for contacts (" + e.Message + ")");
        }
    }
}
