/*
 * Turns mouse or touch input into one stream of began, moved, ended and flick events. Each frame,
 * Update picks a reader by platform; the reader stores the current position, then calls Began,
 * Continue or End, which advance the shared status and publish from that stored position.
 * Subscribers run synchronously inside Update.
 */
using System.Numerics;
using MorvaLib.Const;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Input;
using Ricochet.Engine.UI;

namespace MorvaLib.View;

/// <summary>
/// Reads the pointer once per frame and publishes touch began, moved and ended, and a flick at the end of a touch.
/// On the desktop the left mouse button stands in for the finger; on a device the first touch is followed.
/// </summary>
public sealed class UserInput : Component, IUserInput
{
    /// <summary>State of the followed touch.</summary>
    public enum kTouchStatus
    {
        None = 0,
        Began = 1,
        Moved = 2,
        End = 3,
    }

    /// <summary>Travel, in pixels along either axis, that a touch must exceed to count as a flick.</summary>
    private const float FlickThreshold = 1f;

    private readonly Subject<TouchData> _mTouchBeganSubject = new();
    private readonly Subject<TouchData> _mTouchMovedSubject = new();
    private readonly Subject<TouchData> _mTouchEndSubject = new();
    private readonly Subject<FlickData> _mFlickSubject = new();
    private kTouchStatus _mTouchStatus = kTouchStatus.None;
    private Vector3 _mPosTouchBegan;
    private Vector3 _mPosTouchCurrent;

    public Observable<TouchData> OnTouchBegan => _mTouchBeganSubject;
    public Observable<TouchData> OnTouchMoved => _mTouchMovedSubject;
    public Observable<TouchData> OnTouchEnd => _mTouchEndSubject;
    public Observable<FlickData> OnFlick => _mFlickSubject;

    /// <summary>State of the followed touch.</summary>
    public kTouchStatus TouchStatus => _mTouchStatus;

    protected override void Update()
    {
        if (Engine.Application.Platform == ApplicationInfo.DesktopPlatform) ReadMouse();
        else ReadTouch();
    }

    protected override void OnDestroy()
    {
        // Disposing an R3 subject also completes its subscribers, so their streams end with this
        // component.
        _mTouchBeganSubject.Dispose();
        _mTouchMovedSubject.Dispose();
        _mTouchEndSubject.Dispose();
        _mFlickSubject.Dispose();
    }

    private void ReadMouse()
    {
        var input = Engine.Input;
        var onUI = EventSystem.Of(Engine).IsPointerOverWidget();
        _mPosTouchCurrent = input.MousePosition;
        if (input.GetMouseButtonDown(0)) Began(onUI);
        else if (input.GetMouseButtonUp(0) && IsTouching) End(onUI);
        else Continue(onUI);
    }

    private void ReadTouch()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0)
        {
            // With no touch left the status is dropped without publishing an end or a flick.
            _mTouchStatus = kTouchStatus.None;
            return;
        }
        var touch = input.GetTouch(0);
        var onUI = EventSystem.Of(Engine).IsPointerOverWidget(touch.FingerId);
        _mPosTouchCurrent = new Vector3(touch.Position, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Began(onUI);
                break;
            case TouchPhase.Ended when IsTouching:
                End(onUI);
                break;
            // Other phases count as movement, which gives an event even for a resting finger. An
            // Ended phase with no followed touch also lands here, and Continue ignores it.
            default:
                Continue(onUI);
                break;
        }
    }

    private bool IsTouching => _mTouchStatus is kTouchStatus.Began or kTouchStatus.Moved;

    private void Began(bool onUI)
    {
        // A start reported again right after the first is treated as movement, so the start
        // position is kept and no second began event goes out.
        if (_mTouchStatus == kTouchStatus.Began)
        {
            Continue(onUI);
            return;
        }
        _mPosTouchBegan = _mPosTouchCurrent;
        _mTouchStatus = kTouchStatus.Began;
        _mTouchBeganSubject.OnNext(new TouchData(_mPosTouchBegan, onUI));
    }

    private void Continue(bool onUI)
    {
        if (!IsTouching) return;
        _mTouchStatus = kTouchStatus.Moved;
        _mTouchMovedSubject.OnNext(new TouchData(_mPosTouchCurrent, onUI));
    }

    private void End(bool onUI)
    {
        // The status is reset before publishing, so subscribers to the end and flick events
        // already read None.
        _mTouchStatus = kTouchStatus.None;
        _mTouchEndSubject.OnNext(new TouchData(_mPosTouchCurrent, onUI));
        var dx = _mPosTouchCurrent.X - _mPosTouchBegan.X;
        var dy = _mPosTouchCurrent.Y - _mPosTouchBegan.Y;
        // Travel of exactly 1 pixel on both axes is still a tap; one axis above 1 is enough for a
        // flick.
        if (MathF.Abs(dx) <= FlickThreshold && MathF.Abs(dy) <= FlickThreshold) return;
        FlickStatus status;
        // The longer axis decides, and a tie goes to the vertical one: dx 5, dy -3 gives Right,
        // while dx 4, dy 4 gives Up.
        if (MathF.Abs(dx) > MathF.Abs(dy)) status = dx >= 0f ? FlickStatus.Right : FlickStatus.Left;
        else status = dy < 0f ? FlickStatus.Down : FlickStatus.Up;
        _mFlickSubject.OnNext(new FlickData(status, onUI));
    }
}
