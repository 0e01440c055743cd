namespace Tarnveil.Engine;

/// <summary>Points in a frame where systems outside the component model (input, drawing, drains) hook in.</summary>
public enum FramePhase
{
    Input,
    FixedStep,
    BeforeUpdate,
    AfterUpdate,
    Render,
    EndOfFrame,
}
