using System.Numerics;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Vehicles;

public static partial class PoliceCarFactory
{
    // ---------------- the cockpit (first-person view) ----------------

    /// <summary>Height of car <paramref name="rosterIndex"/>'s roof above the ground, metres.</summary>
    public static float RoofHeight(int rosterIndex) => GetStyle(Math.Clamp(rosterIndex, 0, RosterCount - 1)).Roof;

    /// <summary>
    /// The inside of the car as the driver sees it: dashboard with an instrument hood, a centre console, the
    /// windscreen frame and pillars in the car's paint, a mirror, and a steering wheel that turns with the
    /// steering. Shown only while the first-person camera rides in this car.
    /// </summary>
    static void BuildCockpit(World world, GameObject root, Style s, PoliceCarParts parts, VehicleController car)
    {
        var eye = parts.FirstPersonView.LocalPosition;
        float cabinHalf = s.Width * s.CabinWidth * 0.5f - 0.04f;
        float dashY = eye.Y - 0.3f;
        float dashZ = eye.Z + 0.72f;
        var go = new GameObject(world, "Cockpit", root.Transform);
        var b = new MeshBuilder();
        Color32 dash = new(34, 37, 44), padding = new(52, 56, 66);
        // The dashboard, and a padded top in the accent colour under the windscreen.
        b.AddBox(new Vector3(0f, dashY - 0.06f, dashZ), new Vector3(cabinHalf * 2f, 0.16f, 0.55f), dash);
        b.AddBox(new Vector3(0f, dashY + 0.03f, dashZ + 0.12f), new Vector3(cabinHalf * 2f, 0.03f, 0.3f), padding);
        b.AddBox(new Vector3(0f, dashY - 0.02f, dashZ - 0.27f), new Vector3(cabinHalf * 2f, 0.05f, 0.03f), s.Accent);
        // The hood over the instruments in front of the driver.
        b.AddBox(new Vector3(eye.X, dashY + 0.06f, dashZ - 0.12f), new Vector3(0.5f, 0.06f, 0.28f), dash);
        // Centre console down to the floor.
        b.AddBox(new Vector3(0f, dashY - 0.3f, dashZ - 0.35f), new Vector3(0.28f, 0.36f, 0.5f), dash);
        // Windscreen frame and A-pillars in the body colour, and the mirror.
        float roofY = s.Roof - 0.05f;
        float baseZ = MathF.Min(s.WsBase, dashZ + 0.25f);
        b.AddBox(new Vector3(0f, roofY, s.RoofFront), new Vector3(cabinHalf * 2f, 0.04f, 0.06f), s.Paint);
        for (int k = -1; k <= 1; k += 2)
            Pillar(b, new Vector3(k * cabinHalf, dashY, baseZ), new Vector3(k * (cabinHalf - 0.05f), roofY, s.RoofFront), s.Paint);
        b.AddBox(new Vector3(0.05f, roofY - 0.09f, s.RoofFront - 0.03f), new Vector3(0.24f, 0.07f, 0.02f), Trim);
        // The back seat's backrest under the rear window, so a look over the shoulder finds a cabin.
        float seatTop = s.Belt - 0.04f, seatBottom = s.Belt - 0.6f;
        b.AddBox(new Vector3(0f, (seatTop + seatBottom) * 0.5f, s.RoofRear + 0.12f), new Vector3(cabinHalf * 2f - 0.04f, seatTop - seatBottom, 0.16f), padding);
        b.AddBox(new Vector3(0f, seatTop + 0.01f, s.RoofRear + 0.12f), new Vector3(cabinHalf * 2f - 0.1f, 0.03f, 0.18f), s.Accent);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = b.ToMesh("Cockpit " + parts.RosterIndex);
        mr.SharedMaterial = new Material("Cockpit", Color.White);
        mr.CastShadows = false;

        // The steering wheel: a ring of short segments, three spokes and a hub, tilted towards the driver.
        var column = new GameObject(world, "Steering Column", go.Transform);
        column.Transform.SetLocalPositionAndRotation(new Vector3(eye.X, eye.Y - 0.3f, eye.Z + 0.45f), Rot.Euler(-60f, 0f, 0f));
        var wheelGo = new GameObject(world, "Steering Wheel", column.Transform);
        var w = new MeshBuilder();
        const int segments = 16;
        const float r = 0.17f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * r, 0f, MathF.Sin(a0) * r);
            var p1 = new Vector3(MathF.Cos(a1) * r, 0f, MathF.Sin(a1) * r);
            var d = p1 - p0;
            w.AddBox((p0 + p1) * 0.5f, new Vector3(d.Length() + 0.01f, 0.03f, 0.03f), Trim,
                Rot.FromToRotation(Vector3.UnitX, Vector3.Normalize(d)));
        }
        foreach (float deg in new[] { 0f, 180f, 270f })
        {
            float a = deg * MathF.PI / 180f;
            var tip = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            w.AddBox(tip * 0.5f, new Vector3(r, 0.02f, 0.035f), Trim, Rot.FromToRotation(Vector3.UnitX, Vector3.Normalize(tip)));
        }
        w.AddCylinder(Vector3.Zero, 0.05f, 0.04f, 10, s.Accent);
        var wmr = wheelGo.AddComponent<MeshRenderer>();
        wmr.Mesh = w.ToMesh("Steering Wheel");
        wmr.SharedMaterial = mr.SharedMaterial;
        wmr.CastShadows = false;

        var view = root.AddComponent<CockpitView>();
        view.Cockpit = go;
        view.SteeringWheel = wheelGo.Transform;
        view.Controller = car;
        go.SetActive(false);
        parts.Cockpit = go;
        parts.SteeringWheel = wheelGo.Transform;
    }
}
