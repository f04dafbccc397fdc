using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>A deck standing in the water (harbour pier): oriented box, top at Center.Y + Size.Y / 2.</summary>
public readonly record struct PierLayout(Vector3 Center, Vector3 Size, float Yaw);

/// <summary>A harbour crane: base position, yaw of the jib, height.</summary>
public readonly record struct CraneLayout(Vector3 Position, float Yaw, float Height);

/// <summary>An axis-aligned trigger box tagged "Water".</summary>
public readonly record struct WaterVolume(string Name, Vector3 Center, Vector3 Size);
