namespace Engine.Routines;

/// <summary>An operation that finishes later; routines and tasks wait for it by testing <see cref="IsDone"/> each frame.</summary>
public interface IPendingOperation
{
    /// <summary>Whether the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
}

/// <summary>A routine wait for a span of scaled time.</summary>
/// <param name="Seconds">Scaled seconds to wait.</param>
public sealed record WaitForSeconds(float Seconds);

/// <summary>A routine wait until the condition holds, tested at each per-frame update.</summary>
/// <param name="Condition">The condition.</param>
public sealed record WaitUntil(Func<bool> Condition);
