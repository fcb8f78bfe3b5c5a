namespace Isleforge.Game;

/// <summary>One sale: the amount on the button the player pressed and the amount credited for it.</summary>
public readonly record struct SaleRecord(int Offered, int Paid, bool Rewarded);
