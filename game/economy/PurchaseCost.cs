using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A price that can be paid in several ways (soft or hard currency, a real-money purchase, a rewarded advert).
/// The game's unlocks price themselves in plain currency and do not use it.
/// </summary>
public struct PurchaseCost
{
    public enum EType
    {
        NULL = 0,
        SOFT_CURRENCY = 1,
        HARD_CURRENCY = 2,
        REAL_CURRENCY = 3,
        REWARD_VIDEO_AD = 4,
    }

    public static readonly PurchaseCost NULL = new() { _type = EType.NULL };

    private EType _type;
    private int _hardSoftCurrencyAmount;
    private string? _realCurrencyPurchaseId;
    private string? _rewardAdPlacementId;

    public EType _pType { readonly get => _type; set => _type = value; }

    public int _pHardSoftCurrencyAmount { readonly get => _hardSoftCurrencyAmount; set => _hardSoftCurrencyAmount = value; }

    public string? _pRealCurrencyPurchaseId { readonly get => _realCurrencyPurchaseId; set => _realCurrencyPurchaseId = value; }

    public string? _pRewardAdPlacementId { readonly get => _rewardAdPlacementId; set => _rewardAdPlacementId = value; }

    /// <summary>"NULL", "SOFT:n", "HARD:n", "REAL:id" or "RVAD:id"; any other type is a programming error.</summary>
    public override readonly string ToString() => _type switch
    {
        EType.NULL => "NULL",
        EType.SOFT_CURRENCY => "SOFT:" + _hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture),
        EType.HARD_CURRENCY => "HARD:" + _hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture),
        EType.REAL_CURRENCY => "REAL:" + _realCurrencyPurchaseId,
        EType.REWARD_VIDEO_AD => "RVAD:" + _rewardAdPlacementId,
        _ => throw new InvalidOperationException("Unhandled type: " + ((int)_type).ToString(CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Dresses a buy button: image i shows sprite i of the set for the cost's type (shown only when present), and the
    /// label shows the price.
    /// </summary>
    public static void SetupPurchaseButtonHelper(Image[]? buttonImages, IReadOnlyDictionary<EType, Sprite?[]>? buttonSprites,
        Label? costText, PurchaseCost cost, string rvAdText)
    {
        if (buttonImages is { Length: > 0 })
        {
            Sprite?[]? sprites = null;
            buttonSprites?.TryGetValue(cost._type, out sprites);
            sprites ??= new Sprite?[buttonImages.Length];
            for (int i = 0; i < buttonImages.Length; i++)
            {
                var image = buttonImages[i];
                if (image == null) continue;
                var sprite = i < sprites.Length ? sprites[i] : null;
                image.Sprite = sprite;
                image.Enabled = sprite != null;
            }
        }
        if (costText == null) return;
        switch (cost._type)
        {
            case EType.SOFT_CURRENCY:
            case EType.HARD_CURRENCY:
                costText.Text = cost._hardSoftCurrencyAmount.ToString(CultureInfo.InvariantCulture);
                break;
            case EType.REAL_CURRENCY:
                costText.Text = "$2.99";
                break;
            case EType.REWARD_VIDEO_AD:
                costText.Text = rvAdText;
                break;
            default:
                Log.Error("[PurchaseCost] SetupPurchaseButtonHelper: Unexpected cost type: " + cost._type);
                costText.Text = "";
                break;
        }
    }
}
