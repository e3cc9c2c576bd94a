namespace Vantor.Keyboard;

/// <summary>How a front-end's keys reach keyboard play.</summary>
public enum KeyboardPlayMode
{
    /// <summary>The keys drive something else (the headset's desk keys move the simulated hands).</summary>
    Never,

    /// <summary>Enter opens the move line and Escape closes it; closed, the keys do what they did before.</summary>
    OnEnter,

    /// <summary>Every key goes to keyboard play; nothing else of the front-end wants them.</summary>
    Always,
}
