namespace Ricochet.Engine.Core;

/// <summary>A module stepped once per fixed step, after component fixed updates (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>A module advanced once per frame after late updates (tweens, animators, particles).</summary>
public interface ILateFrameSystem
{
    void LateFrame(float deltaTime);
}

/// <summary>A module that draws the frame, after every simulation phase and before end-of-frame destruction.</summary>
public interface IRenderSystem
{
    void Render();
}

/// <summary>A module that samples input at the start of every frame.</summary>
public interface IInputSystem
{
    void Sample();
}
