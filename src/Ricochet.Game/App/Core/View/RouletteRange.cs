namespace App.Core.View;

/// <summary>A span of the roulette arrow's horizontal position and the multiplier it pays.</summary>
public readonly record struct RouletteRange(float Min, float Max, float Rate);
