
using Vantor.Keyboard;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>The desktop front-end: a 3D board on a table in a resizable window, played with the mouse.</summary>
public sealed class DesktopFrontend : TableFrontend
{
    public override string Name => "desktop";

    public override KeyboardPlayMode KeyboardPlay => KeyboardPlayMode.OnEnter;

    public override bool ScreenSettled => ChessAddons.Ready && ChessPalace.Instance is not { IsLoading: true };

    public override IReadOnlyList<ChessTutorial.Step> TutorialSteps => ChessTutorial.Desktop;

    public override bool SlowsDownUnfocused => true;
}
