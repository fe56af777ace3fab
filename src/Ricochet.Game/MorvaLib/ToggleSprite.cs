using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>The look an image takes for one state of a toggle button.</summary>
public readonly record struct ToggleSprite(ImageShape Shape, Rgba Color);
