using System.Numerics;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace App.Core.View;

/// <summary>A title picture of the result screen: a ribbon of its own colour and size, its caption and the badge's mark.</summary>
public sealed record ResultTitleSprite(string Caption, Rgba Color, Vector2 Size, ImageShape Mark);
