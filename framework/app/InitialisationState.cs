namespace Isleforge.Framework;

/// <summary>Progress of a start-up object or target.</summary>
public enum InitialisationState
{
    WAITING_TO_START = 0,
    INITIALISING = 1,
    FINISHED = 2,
}
