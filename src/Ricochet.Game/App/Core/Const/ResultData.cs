namespace App.Core.Const;

/// <summary>The outcome handed to the result and clear screens.</summary>
public readonly record struct ResultData(bool IsClear, int ClaimCoin);
