namespace Isleforge.Framework;

/// <summary>
/// Tells a <see cref="DpadScreen"/> on the same object where its screen is in its appearance (a screen that fades
/// in and out); without one a screen is shown exactly while its object is active.
/// </summary>
public interface IDpadScreenPhase
{
    DpadScreen.ePhase _pDpadPhase { get; }
}
