/*
 * Stages in an action's life; an unassigned field reads NULL, not WAITING.
 */
namespace Isleforge.Framework;

public enum EActionState
{
    NULL = 0,
    WAITING = 1,
    ACTIVE = 2,
    COMPLETE = 3,
    CANCELLED = 4,
}
