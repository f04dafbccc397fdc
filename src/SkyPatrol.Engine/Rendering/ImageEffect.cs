namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>A post-processing pass on the camera on the same object; on while the component is enabled.</summary>
public abstract class ImageEffect : Component
{
    Camera _camera;

    /// <summary>The camera it works on (on the same object).</summary>
    public Camera Camera => _camera;

    protected internal override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null) { Debug.LogWarning(GetType().Name + " on " + Name + " has no camera to work on"); return; }
        if (!_camera.Effects.Contains(this)) _camera.Effects.Add(this);
    }

    protected internal override void OnDisable() => _camera?.Effects.Remove(this);
}

/// <summary>Film grain with flickering scratches (CCTV and damage looks).</summary>
public sealed class NoiseEffect : ImageEffect
{
    /// <summary>Strength of the grain, 0..1.</summary>
    public float Intensity { get; set; } = 0.35f;
    /// <summary>Strength of the vertical scratches, 0..1.</summary>
    public float ScratchIntensity { get; set; } = 0.4f;
    /// <summary>Grain cell size in pixels.</summary>
    public float GrainSize { get; set; } = 1.5f;
}

/// <summary>Desaturates the picture.</summary>
public sealed class GrayscaleEffect : ImageEffect
{
    /// <summary>0 keeps the colours, 1 is fully grey.</summary>
    public float Amount { get; set; } = 1f;
}
