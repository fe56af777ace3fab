using System.Numerics;
using App.Core.Service;
using App.Game.Presenter;
using Ricochet.Engine.Core;
using Ricochet.Engine.Input;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// Aiming and firing without a drag, for a desktop player: Left/Right (or A/D) turn the aim while held, with Shift a
/// fine step per press (repeating while held); the mouse wheel turns by fine steps; the first gamepad's left stick
/// turns it past a dead zone; Space, Enter or the gamepad's south button fire. Right, wheel down and stick right turn
/// the aim clockwise on screen, as a drag to the right does. Every turn goes through the game presenter to the
/// shooter's drag rules (step limit, mirroring, saved aim), and a fire is the presenter's tap.
/// </summary>
public sealed class DesktopAim : Component
{
    /// <summary>Turn while a turn key is held, degrees per second.</summary>
    public const float KeyTurnRate = 45f;
    /// <summary>One fine step: a Shift+turn press or a wheel notch, degrees.</summary>
    public const float FineStep = 0.1f;
    /// <summary>Hold time before a Shift+turn key repeats its fine step every frame, seconds.</summary>
    public const float FineRepeatDelay = 0.35f;
    /// <summary>Turn of the stick pushed all the way, degrees per second.</summary>
    public const float StickTurnRate = 60f;
    /// <summary>Stick travel ignored around the centre.</summary>
    public const float StickDeadZone = 0.2f;

    private float _fineHeld;

    protected override void Update()
    {
        if (GameServiceLocator.GetGameController() is not GamePresenter game || PauseMenu.IsPaused(Engine)) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South))
        {
            game.Fire();
            return;
        }
        var degrees = KeyTurn(input) + StickTurn(input.GamepadLeftStick) - input.ScrollDelta * FineStep;
        if (degrees != 0f) game.Aim(degrees);
    }

    private float KeyTurn(InputState input)
    {
        var right = input.GetKey(Key.Right) || input.GetKey(Key.D);
        var left = input.GetKey(Key.Left) || input.GetKey(Key.A);
        var direction = (right ? 1f : 0f) - (left ? 1f : 0f);
        if (direction == 0f)
        {
            _fineHeld = 0f;
            return 0f;
        }
        if (!(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift))) return direction * KeyTurnRate * Engine.Time.DeltaTime;
        var pressed = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A);
        if (pressed) _fineHeld = 0f;
        else _fineHeld += Engine.Time.DeltaTime;
        return pressed || _fineHeld >= FineRepeatDelay ? direction * FineStep : 0f;
    }

    private float StickTurn(Vector2 stick)
    {
        var x = stick.X;
        if (MathF.Abs(x) <= StickDeadZone) return 0f;
        var push = (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
        return MathF.Sign(x) * MathF.Min(push, 1f) * StickTurnRate * Engine.Time.DeltaTime;
    }
}
