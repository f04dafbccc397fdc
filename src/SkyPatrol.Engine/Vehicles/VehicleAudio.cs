namespace SkyPatrol.Engine.Vehicles;

using SkyPatrol.Engine.Audio;
using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// Engine and tyre sound of a car with a <see cref="VehicleController"/>: a looping engine note pitched by the
/// engine speed and louder under throttle, and a tyre squeal that swells with the tyres' slide. The clips come from
/// the content (<see cref="EngineClip"/>, <see cref="SkidClip"/>). Switched off (<see cref="AudioEnabled"/>) the
/// sounds fade out and pause; switched on they carry on.
/// </summary>
public sealed class VehicleAudio : Component
{
    AudioSource _engine, _skid;
    VehicleController _car;
    float _engineVol, _skidVol;
    bool _enabled = true;

    public AudioClip EngineClip { get; set; }
    public AudioClip SkidClip { get; set; }

    /// <summary>Switches the car's sounds on or off (the flight model turns them off while flying).</summary>
    public bool AudioEnabled { get => _enabled; set => _enabled = value; }

    public float EngineMinPitch { get; set; } = 0.6f;
    public float EngineMaxPitch { get; set; } = 1.85f;
    public float EngineIdleVolume { get; set; } = 0.28f;
    public float EngineFullVolume { get; set; } = 0.6f;
    /// <summary>Slide speed (m/s) where the squeal starts, and where it is at full volume.</summary>
    public float SkidStartSlip { get; set; } = 2.5f;
    public float SkidFullSlip { get; set; } = 9f;
    public float SkidMaxVolume { get; set; } = 0.5f;
    /// <summary>Positional blend of both sources (1 = fully 3D).</summary>
    public float SpatialBlend { get; set; } = 0.85f;

    public AudioSource EngineSource => _engine;
    public AudioSource SkidSource => _skid;

    protected internal override void Awake()
    {
        _car = GetComponent<VehicleController>();
        if (_car == null) Debug.LogWarning("VehicleAudio on " + Name + " has no VehicleController to listen to");
        _engine = MakeSource("Engine Sound");
        _skid = MakeSource("Tyre Sound");
    }

    AudioSource MakeSource(string name)
    {
        var go = new GameObject(World, name, Transform);
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = true;
        s.Volume = 0f;
        s.SpatialBlend = SpatialBlend;
        s.MinDistance = 6f;
        s.MaxDistance = 160f;
        return s;
    }

    protected internal override void Start()
    {
        if (_engine.Clip == null) _engine.Clip = EngineClip;
        if (_skid.Clip == null) _skid.Clip = SkidClip;
    }

    protected internal override void Update()
    {
        if (_car == null || _engine == null) return;
        if (_engine.Clip != EngineClip) _engine.Clip = EngineClip;
        if (_skid.Clip != SkidClip) _skid.Clip = SkidClip;
        float dt = World.Clock.FrameDeltaTime;

        float rpm01 = Mathf.InverseLerp(_car.IdleRpm, _car.RedlineRpm, _car.EngineRpm);
        float load = Mathf.Clamp01(MathF.Abs(_car.ThrottleInput));
        float engineTarget = _enabled ? Mathf.Lerp(EngineIdleVolume, EngineFullVolume, 0.35f * rpm01 + 0.65f * load) : 0f;
        float slip = _car.IsGrounded ? _car.MaxSlip : 0f;
        float skidTarget = _enabled ? SkidMaxVolume * Mathf.InverseLerp(SkidStartSlip, SkidFullSlip, slip) : 0f;

        // Quick fades so switching does not click, slower swell on the squeal.
        _engineVol = Mathf.MoveTowards(_engineVol, engineTarget, 2.5f * dt);
        _skidVol = Mathf.MoveTowards(_skidVol, skidTarget, (skidTarget > _skidVol ? 4f : 2f) * dt);

        Drive(_engine, _engineVol, Mathf.Lerp(EngineMinPitch, EngineMaxPitch, rpm01));
        Drive(_skid, _skidVol, 0.9f + 0.25f * Mathf.InverseLerp(SkidStartSlip, SkidFullSlip * 1.5f, slip));
    }

    static void Drive(AudioSource s, float volume, float pitch)
    {
        if (s.Clip == null || !s.IsActiveAndEnabled) return;
        s.Volume = volume;
        s.Pitch = pitch;
        if (volume > 0.001f)
        {
            if (s.IsPaused) s.UnPause();
            else if (!s.IsPlaying) s.Play();
        }
        else if (s.IsPlaying) s.Pause();
    }
}
