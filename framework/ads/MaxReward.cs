namespace Isleforge.Framework.Ads;

/// <summary>The reward a rewarded advert reports: a label and an amount (logged only; any reward counts as earned).</summary>
public readonly record struct MaxReward(string Label, int Amount)
{
    public override string ToString() => $"Reward: {Amount} {Label}";
}
