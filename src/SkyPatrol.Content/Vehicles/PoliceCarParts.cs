
namespace SkyPatrol.Content.Vehicles;

/// <summary>
/// The parts of a built police car that the game's components drive: wings, jets, siren lights, headlights,
/// wheels and camera points, plus the car's kit components. Sits on the car's root.
/// </summary>
public sealed class PoliceCarParts : Component
{
    public int RosterIndex { get; internal set; }
    public string DisplayName { get; internal set; }

    /// <summary>The painted body (cabin, glass, bumpers included); it dents.</summary>
    public MeshRenderer Body { get; internal set; }

    /// <summary>Wings: their local z scale is the opening, 0 in .. 1 out. The left wing's forward and the right
    /// wing's backward axes point away from the car.</summary>
    public Transform WingLeft { get; internal set; }
    public Transform WingRight { get; internal set; }

    public Transform JetNozzles { get; internal set; }
    /// <summary>Jet flames, not playing until the jets are lit.</summary>
    public ParticleSystem JetFlameLeft { get; internal set; }
    public ParticleSystem JetFlameRight { get; internal set; }
    /// <summary>Glow inside the nozzles; brighten it with the jets.</summary>
    public MeshRenderer JetGlow { get; internal set; }

    /// <summary>The light bar's red and blue lenses (each with its own material); they light up while a flare of
    /// their colour is on.</summary>
    public MeshRenderer SirenRed { get; internal set; }
    public MeshRenderer SirenBlue { get; internal set; }
    /// <summary>The four emergency lights (red outer, red inner, blue inner, blue outer), off until the siren runs.</summary>
    public LightFlare[] SirenLights { get; internal set; }
    /// <summary>Suggested flash pattern per light: dark at the start, lit, dark after (seconds).</summary>
    public float[] SirenTimingsStart { get; internal set; }
    public float[] SirenTimingsEnd { get; internal set; }
    public float[] SirenTimingsWait { get; internal set; }

    /// <summary>Head- and tail-light quads (sub-mesh 0 white, 1 red) and the two headlight glows.</summary>
    public MeshRenderer Headlights { get; internal set; }
    public LightFlare[] HeadlightFlares { get; internal set; }

    /// <summary>Wheel meshes, front left, front right, rear left, rear right; posed from the wheels each frame.</summary>
    public Transform[] WheelMeshes { get; internal set; }

    /// <summary>What the chase camera looks at.</summary>
    public Transform CameraTarget { get; internal set; }
    /// <summary>The driver's eye point for the first-person view.</summary>
    public Transform FirstPersonView { get; internal set; }
    /// <summary>The inside of the car, shown only in the first-person view, and its steering wheel.</summary>
    public GameObject Cockpit { get; internal set; }
    public Transform SteeringWheel { get; internal set; }
    /// <summary>Where a guidance arrow floats above the car.</summary>
    public Transform ArrowPosition { get; internal set; }

    public Rigidbody Rigidbody { get; internal set; }
    public VehicleController Controller { get; internal set; }
    public VehicleDamage Damage { get; internal set; }
    public VehicleAudio Audio { get; internal set; }
}

/// <summary>Lights a light-bar lens while any of its flares is on (the siren switches the flares).</summary>
public sealed class SirenLens : Component
{
    public LightFlare[] Flares { get; set; } = Array.Empty<LightFlare>();
    public Color LitEmission { get; set; } = Color.White;
    public Color DarkEmission { get; set; } = Color.Black;
    Material _mat;
    int _state = -1;

    protected override void Start() => _mat = GetComponent<MeshRenderer>()?.SharedMaterial;

    protected override void LateUpdate()
    {
        if (_mat == null) return;
        int lit = 0;
        for (int i = 0; i < Flares.Length; i++)
            if (Flares[i] != null && Flares[i].IsActiveAndEnabled) { lit = 1; break; }
        if (lit == _state) return;
        _state = lit;
        _mat.EmissionColor = lit == 1 ? LitEmission : DarkEmission;
    }
}
