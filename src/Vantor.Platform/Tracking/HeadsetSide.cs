namespace Vantor.Platform.Tracking;

/// <summary>Which hand a controller or a tracked hand belongs to.</summary>
public enum HeadsetSide
{
    Left = 0,
    Right = 1,
}
