/*
 * Lists the advert states in order, from not ready through to showing.
 */
namespace Isleforge.Framework.Ads;

public static class AdState
{
    public static readonly IReadOnlyList<EAdState> AD_STATES = new[]
    {
        EAdState.NOT_READY, EAdState.PREPARING, EAdState.READY, EAdState.SHOW_REQUESTED, EAdState.SHOWING,
    };
}
