/*
 * Answers questions about the headset view with fixed values. Instance has no setter or initial
 * value, so it stays null and a property pattern on it, such as the room-tone check, yields false.
 */
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;

namespace Vantor.Headset;

public sealed class ChessVrManager : Component
{
    public static ChessVrManager? Instance { get; }

    public bool Seated { get; }

    public float BoardSize { get; } = 1;

    public bool MixedReality { get; }

    public bool Placing { get; }

    public float TableRaise { get; }

    public float Distance { get; }

    public Transform? Origin { get; }

    public Camera? HeadCamera { get; }

    public void SetSeated(bool seated)
    {
    }

    public void RaiseTable(float metres)
    {
    }

    public void AdjustHeight(float metres)
    {
    }

    public void StepBoardSize(int direction)
    {
    }

    /// <summary>
    /// Leaves MixedReality unchanged, so reading it back after a call still gives false.
    /// </summary>
    public void SetMixedReality(bool on)
    {
    }

    public void Recenter()
    {
    }

    public void TurnAroundBoard(float degrees)
    {
    }

    public void FaceSide(Side side)
    {
    }
}
