/*
 * Holds the data that sets one car apart from another: measurements, livery, optional parts and
 * handling, gathered in Style. GetStyle serves the police cars and GetSuspectStyle the suspects;
 * each call creates a new Style, and fields that an arm leaves out keep their defaults. Mesh,
 * collider and lamp positions are all derived from these numbers, so one change moves them
 * together. Heights count from the ground at y = 0 and z from the middle of the car's length, with
 * the front positive.
 */
namespace SkyPatrol.Content.Vehicles;

public static partial class PoliceCarFactory
{
    /// <summary>
    /// Panda and Stripes recolour whole body sections, while the others keep one paint and lay thin
    /// panels over it. VanBand also moves the middle pillar and the light bar forward. A new member
    /// without cases of its own gets a plain body with an accent roof.
    /// </summary>
    enum Livery { Panda, Stripes, Band, TwoTone, Nova, VanBand, Wedge }

    /// <summary>Shape, livery and tuning of one roster car. Lengths in metres in the car's frame.</summary>
    sealed class Style
    {
        /// <summary>
        /// The default measurements are those of the Patrol Sedan, whose arm sets nothing but the
        /// livery; changing one also changes the cars that leave it out.
        /// </summary>
        public float Length = 4.7f, Width = 1.9f;
        /// <summary>
        /// Each style keeps Sill &lt; bumper tops &lt; HoodFront &lt; Belt &lt; Roof. Body and
        /// cabin colliders take their heights from the differences, which must stay positive.
        /// </summary>
        public float Sill = 0.36f, Belt = 0.95f, HoodFront = 0.78f, TrunkTop = 0.93f, Roof = 1.45f;
        public float BumperFrontTop = 0.6f, BumperRearTop = 0.6f;
        /// <summary>Windshield base, roof front, roof rear, rear window base (z).</summary>
        public float WsBase = 0.85f, RoofFront = 0.2f, RoofRear = -0.9f, RwBase = -1.5f;
        /// <summary>
        /// A fraction of Width: 0.86 of 1.9 m makes a cabin about 1.63 m wide.
        /// </summary>
        public float CabinWidth = 0.86f;
        /// <summary>
        /// WheelRadius also sets the arch size, the axle height and the door cuts.
        /// </summary>
        public float WheelRadius = 0.36f, FrontAxle = 1.42f, RearAxle = -1.4f, Track = 1.62f;
        public Livery Livery;
        public Color32 Paint = White, Accent = Navy;
        public bool Spoiler, BigWing, BullBar, NovaTrim;
        public float Mass = 1500f, MotorTorque = 4200f, MaxSteer = 34f;
        /// <summary>
        /// Only the Interceptor changes this, to the rear wheels.
        /// </summary>
        public VehicleDriveType Drive = VehicleDriveType.AllWheels;
        /// <summary>
        /// The span is that of one wing, from root to tip.
        /// </summary>
        public float WingSpan = 2.5f, WingChord = 1.3f;
        /// <summary>
        /// A fraction of Width as well: 0.62 of 1.9 m gives a bar of about 1.18 m.
        /// </summary>
        public float BarWidth = 0.62f;
        /// <summary>A suspect's car: no light bar, no police badge, wings in its own paint.</summary>
        public bool Suspect;
        /// <summary>
        /// Set for suspects only; police cars take theirs from Names.
        /// </summary>
        public string Name;
    }

    static readonly Color32 White = new(242, 244, 247);
    static readonly Color32 Navy = new(22, 38, 92);
    static readonly Color32 Glass = new(28, 36, 52);
    static readonly Color32 Trim = new(40, 42, 48);
    static readonly Color32 Chrome = new(190, 194, 202);
    static readonly Color32 Tyre = new(30, 30, 33);
    static readonly Color32 Gold = new(232, 184, 60);
    static readonly Color32 Cyan = new(80, 230, 255);

    /// <summary>The suspects' cars: 0 a black getaway coupé with red flanks, 1 an orange flying van.</summary>
    public const int SuspectCarCount = 2;

    /// <summary>
    /// BuildSuspect limits kind to 0 and 1, so the last arm stands for the van. Raising
    /// SuspectCarCount without adding an arm would build the van again.
    /// </summary>
    static Style GetSuspectStyle(int kind) => kind switch
    {
        0 => new Style
        {
            Length = 4.5f, Width = 1.94f, Sill = 0.3f, Belt = 0.82f, HoodFront = 0.66f, TrunkTop = 0.84f, Roof = 1.24f,
            WsBase = 0.55f, RoofFront = -0.05f, RoofRear = -0.85f, RwBase = -1.6f, CabinWidth = 0.82f, BumperFrontTop = 0.5f, BumperRearTop = 0.55f,
            WheelRadius = 0.36f, FrontAxle = 1.38f, RearAxle = -1.32f, Livery = Livery.TwoTone, Spoiler = true,
            Paint = new Color32(26, 27, 31), Accent = new Color32(196, 28, 34), Mass = 1400f, MotorTorque = 4400f, MaxSteer = 34f,
            Suspect = true, Name = "Getaway Coupe",
        },
        _ => new Style
        {
            Length = 5.2f, Width = 2.0f, Sill = 0.46f, Belt = 1.16f, HoodFront = 1.0f, TrunkTop = 2.15f, Roof = 2.3f,
            WsBase = 1.9f, RoofFront = 1.3f, RoofRear = -2.58f, RwBase = -2.6f, CabinWidth = 0.96f, BumperFrontTop = 0.78f, BumperRearTop = 0.74f,
            WheelRadius = 0.4f, FrontAxle = 1.8f, RearAxle = -1.66f, Track = 1.72f, Livery = Livery.VanBand,
            Paint = new Color32(236, 122, 24), Accent = new Color32(44, 46, 52), Mass = 1900f, MotorTorque = 5400f, MaxSteer = 32f, WingSpan = 2.6f,
            Suspect = true, Name = "Flying Van",
        },
    };

    /// <summary>
    /// Build lets 0 to 6 through, so the last arm is car 6. The order must match Names; a new car
    /// needs its own arm, a name and a higher RosterCount.
    /// </summary>
    static Style GetStyle(int i) => i switch
    {
        0 => new Style { Livery = Livery.Panda },
        1 => new Style
        {
            Length = 4.85f, Width = 1.96f, Sill = 0.34f, Belt = 0.9f, HoodFront = 0.74f, TrunkTop = 0.9f, Roof = 1.32f,
            WsBase = 0.55f, RoofFront = -0.05f, RoofRear = -0.75f, RwBase = -1.75f, WheelRadius = 0.38f, FrontAxle = 1.5f, RearAxle = -1.38f,
            Livery = Livery.Stripes, Paint = Navy, Accent = White, Spoiler = true, Drive = VehicleDriveType.RearWheels,
            MotorTorque = 4600f, Mass = 1550f,
        },
        2 => new Style
        {
            Length = 4.8f, Width = 2.0f, Sill = 0.52f, Belt = 1.18f, HoodFront = 1.0f, TrunkTop = 1.2f, Roof = 1.9f,
            WsBase = 1.05f, RoofFront = 0.5f, RoofRear = -2.05f, RwBase = -2.3f, CabinWidth = 0.9f, BumperFrontTop = 0.82f, BumperRearTop = 0.85f,
            WheelRadius = 0.42f, FrontAxle = 1.5f, RearAxle = -1.45f, Track = 1.7f, Livery = Livery.Band, BullBar = true,
            Mass = 1850f, MotorTorque = 5200f, MaxSteer = 32f, BarWidth = 0.7f,
        },
        3 => new Style
        {
            Length = 4.4f, Width = 1.92f, Sill = 0.3f, Belt = 0.8f, HoodFront = 0.64f, TrunkTop = 0.82f, Roof = 1.22f,
            WsBase = 0.6f, RoofFront = 0.0f, RoofRear = -0.7f, RwBase = -1.5f, CabinWidth = 0.82f, BumperFrontTop = 0.5f, BumperRearTop = 0.55f,
            WheelRadius = 0.35f, FrontAxle = 1.35f, RearAxle = -1.3f, Livery = Livery.TwoTone, Spoiler = true,
            Mass = 1350f, MotorTorque = 4300f, MaxSteer = 35f, BarWidth = 0.55f,
        },
        4 => new Style
        {
            Length = 5.3f, Width = 2.02f, Sill = 0.48f, Belt = 1.2f, HoodFront = 1.02f, TrunkTop = 2.2f, Roof = 2.35f,
            WsBase = 1.95f, RoofFront = 1.35f, RoofRear = -2.62f, RwBase = -2.65f, CabinWidth = 0.97f, BumperFrontTop = 0.8f, BumperRearTop = 0.75f,
            WheelRadius = 0.4f, FrontAxle = 1.85f, RearAxle = -1.7f, Track = 1.74f, Livery = Livery.VanBand,
            Mass = 2000f, MotorTorque = 5600f, MaxSteer = 32f, BarWidth = 0.9f, WingSpan = 2.6f,
        },
        5 => new Style
        {
            Length = 4.75f, Width = 2.0f, Sill = 0.3f, Belt = 0.82f, HoodFront = 0.58f, TrunkTop = 0.86f, Roof = 1.24f,
            WsBase = 0.75f, RoofFront = -0.1f, RoofRear = -0.8f, RwBase = -1.75f, CabinWidth = 0.8f, BumperFrontTop = 0.48f, BumperRearTop = 0.58f,
            WheelRadius = 0.37f, FrontAxle = 1.45f, RearAxle = -1.4f, Track = 1.7f, Livery = Livery.Nova, Paint = new Color32(16, 22, 44), Accent = Cyan,
            NovaTrim = true, BigWing = true, Mass = 1450f, MotorTorque = 4800f, WingSpan = 2.7f, WingChord = 1.5f, BarWidth = 0.8f,
        },
        _ => new Style
        {
            Length = 4.6f, Width = 2.04f, Sill = 0.27f, Belt = 0.74f, HoodFront = 0.5f, TrunkTop = 0.8f, Roof = 1.12f,
            WsBase = 0.55f, RoofFront = -0.2f, RoofRear = -0.8f, RwBase = -1.7f, CabinWidth = 0.76f, BumperFrontTop = 0.42f, BumperRearTop = 0.55f,
            WheelRadius = 0.36f, FrontAxle = 1.45f, RearAxle = -1.38f, Track = 1.74f, Livery = Livery.Wedge, Paint = White, Accent = Navy,
            BigWing = true, Mass = 1400f, MotorTorque = 5000f, MaxSteer = 34f, BarWidth = 0.5f,
        },
    };
}
