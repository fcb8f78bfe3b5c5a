using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The player's answer on personalised adverts, kept in the stored settings under <see cref="SAVE_KEY"/> as 1 (yes)
/// or 0 (no) and deleted while unanswered. The advert backends read it when they start.
/// </summary>
public static class AdvertConsent
{
    public const string SAVE_KEY = "AF_PAC";

    /// <summary>True or false once answered; null while the player has not been asked or has not answered.</summary>
    public static bool? _pConsent
    {
        get => StoredSettings.HasKey(SAVE_KEY) ? StoredSettings.GetInt(SAVE_KEY) == 1 : null;
        set
        {
            if (value is { } v) StoredSettings.SetInt(SAVE_KEY, v ? 1 : 0);
            else StoredSettings.DeleteKey(SAVE_KEY);
        }
    }
}
