namespace Engine.Tasks;

/// <summary>The point of the frame loop at which a wait tests its condition and resumes.</summary>
public enum FrameTiming
{
    /// <summary>The per-frame update.</summary>
    Update,

    /// <summary>The fixed (physics) step, 50 times per second of scaled time.</summary>
    FixedStep,
}
