using System.Collections;
using System.Numerics;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// Opens and closes a flying car's wings (by scaling them), switches its jets, refuses to open when there is
/// no room beside the car, and on the player's car widens the camera as the wings open and the jets spool up.
/// </summary>
public sealed class WingStateHandler : Component
{
    /// <summary>How far each wing reaches out; a wall closer than this keeps the wings in.</summary>
    public const float WingRoomDistance = 2.86f;
    /// <summary>Delay from the jet start sound to the jet loop.</summary>
    public const float NitroLoopDelay = 1.063f;
    /// <summary>Wings never collapse to a zero-thickness scale, so their meshes keep valid normals.</summary>
    public const float MinVisibleScale = 0.01f;

    public static WingStateHandler Instance => World.CurrentOrNull?.Get<WingStateHandler>();

    public Transform LeftWing, RightWing;
    public GameObject NotENoughSpaceMsg;
    public ParticleSystem JetEngineParticlesLeft, JetEngineParticlesRight;
    public float ZWingScale;
    public bool IsWingsDeployed;
    public float JetEngineActivationPercent;
    /// <summary>Jets on. Set directly only by the roster when it puts a car away (no sound, no particles).</summary>
    public bool IsJetEngineEnabled;
    public bool IsPlayerWingHandler;
    public AudioSource CachedNitroLoop;

    int _noRoomMask;
    Rigidbody _body;

    protected override void Awake()
    {
        World.Publish(this);
        _noRoomMask = ~(LayerBit("Player") | LayerBit("Ignore Raycast"));
    }

    protected override void OnDestroy() => World.Unpublish(this);

    int LayerBit(string name)
    {
        int l = World.Layers.NameToLayer(name);
        return l >= 0 ? 1 << l : 0;
    }

    // ---------------- wings ----------------

    public void ToggleWingState()
    {
        if (!IsWingsDeployed && !HasRoomForWings())
        {
            ShowNotEnoughSpace();
            return;
        }
        IsWingsDeployed = !IsWingsDeployed;
        if (!IsPlayerWingHandler) return;
        GameManager.Instance?.SetFlyControls(IsWingsDeployed);
        var sm = SoundManager.Instance;
        if (sm == null) return;
        if (IsWingsDeployed)
        {
            sm.StopSound(SoundManager.SoundList.WingIn);
            sm.PlaySound(SoundManager.SoundList.WingOut, 1f, 0.1f, false);
        }
        else
        {
            sm.StopSound(SoundManager.SoundList.WingOut);
            sm.PlaySound(SoundManager.SoundList.WingIn, 1f, 0.1f, false);
        }
    }

    public void SetWingState(bool State)
    {
        if (State != IsWingsDeployed) ToggleWingState();
    }

    /// <summary>Rays out of each wing's root: the left along its forward, the right along its back.</summary>
    public bool HasRoomForWings()
    {
        // The wing roots sit inside the car's own body: its colliders are skipped (a suspect's are not on the player's layer).
        _body ??= GetComponent<Rigidbody>();
        if (LeftWing != null && Physics.Raycast(LeftWing.Position, LeftWing.Forward, out _, WingRoomDistance, _noRoomMask, QueryTriggerInteraction.Ignore, _body))
            return false;
        if (RightWing != null && Physics.Raycast(RightWing.Position, -RightWing.Forward, out _, WingRoomDistance, _noRoomMask, QueryTriggerInteraction.Ignore, _body))
            return false;
        return true;
    }

    public void ShowNotEnoughSpace()
    {
        if (NotENoughSpaceMsg == null || !IsActiveAndEnabled) return;
        StartSequence(NotEnoughSpaceSequence());
    }

    IEnumerator NotEnoughSpaceSequence()
    {
        yield return WaitEndOfFrame.Instance;
        NotENoughSpaceMsg?.SetActive(true);
        yield return new WaitSeconds(2f);
        NotENoughSpaceMsg?.SetActive(false);
        yield return null;
    }

    public void UpdateWingScale()
    {
        var s = new Vector3(1f, 1f, MathF.Max(ZWingScale, MinVisibleScale));
        if (LeftWing != null) LeftWing.LocalScale = s;
        if (RightWing != null) RightWing.LocalScale = s;
    }

    // ---------------- jets ----------------

    public void ToggleJetEngineState(AudioSource NitroLoopSFX)
    {
        if (NitroLoopSFX != null) CachedNitroLoop = NitroLoopSFX;
        ToggleJets();
    }

    public void SetJetEngineState(bool State, AudioSource NitroLoopSFX)
    {
        if (NitroLoopSFX != null) CachedNitroLoop = NitroLoopSFX;
        if (State != IsJetEngineEnabled) ToggleJets();
    }

    void ToggleJets()
    {
        IsJetEngineEnabled = !IsJetEngineEnabled;
        var sm = SoundManager.Instance;
        if (!IsJetEngineEnabled)
        {
            JetEngineParticlesLeft?.Stop(true);
            JetEngineParticlesRight?.Stop(true);
            if (CachedNitroLoop != null) sm?.StopSound(CachedNitroLoop, 1f, 1f, false);
            return;
        }
        JetEngineParticlesLeft?.Play(true);
        JetEngineParticlesRight?.Play(true);
        if (sm == null) return;
        if (IsPlayerWingHandler)
        {
            sm.PlaySound(SoundManager.SoundList.NitroInitial, 1f, 0.5f, false);
            if (CachedNitroLoop != null) sm.PlaySoundDelayed(CachedNitroLoop, 1f, 0.25f, true, NitroLoopDelay);
        }
        else if (CachedNitroLoop != null) sm.PlaySound(CachedNitroLoop, 1f, 0.25f, true);
    }

    // ---------------- each frame ----------------

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool changed = false;
        if (IsWingsDeployed && ZWingScale < 1f)
        {
            ZWingScale = MathF.Min(ZWingScale + dt, 1f);
            UpdateWingScale();
            changed = true;
        }
        else if (!IsWingsDeployed && ZWingScale > 0f)
        {
            ZWingScale = MathF.Max(ZWingScale - dt, 0f);
            UpdateWingScale();
            changed = true;
        }
        if (IsJetEngineEnabled && JetEngineActivationPercent < 1f)
        {
            JetEngineActivationPercent = MathF.Min(JetEngineActivationPercent + dt, 1f);
            changed = true;
        }
        else if (!IsJetEngineEnabled && JetEngineActivationPercent > 0f)
        {
            JetEngineActivationPercent = MathF.Max(JetEngineActivationPercent - dt, 0f);
            changed = true;
        }
        if (changed && IsPlayerWingHandler)
            CameraManager.Instance?.SetCameraFOV(60f + 10f * ZWingScale + 20f * JetEngineActivationPercent);
    }
}
