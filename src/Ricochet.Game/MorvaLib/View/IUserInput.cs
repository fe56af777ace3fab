using MorvaLib.Const;
using R3;

namespace MorvaLib.View;

/// <summary>The first finger (or the left mouse button) as touch events.</summary>
public interface IUserInput
{
    /// <summary>One event per touch, at its start, with the start position.</summary>
    Observable<TouchData> OnTouchBegan { get; }

    /// <summary>One event per frame while the touch lasts, also when the finger does not move.</summary>
    Observable<TouchData> OnTouchMoved { get; }

    /// <summary>One event when the touch ends, with the end position.</summary>
    Observable<TouchData> OnTouchEnd { get; }

    /// <summary>At most one per touch, right after its end event.</summary>
    Observable<FlickData> OnFlick { get; }
}
