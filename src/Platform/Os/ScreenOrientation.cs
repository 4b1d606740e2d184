using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Os;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// Screen orientation requests. The desktop window is landscape by its own shape, so these are
/// recorded (and logged when they change) but turn nothing.
/// </summary>
public static class Orientation
{
    private static ScreenOrientation _current = ScreenOrientation.LandscapeLeft;

    public static bool autorotateToPortrait;
    public static bool autorotateToPortraitUpsideDown;
    public static bool autorotateToLandscapeLeft = true;
    public static bool autorotateToLandscapeRight = true;

    public static ScreenOrientation current
    {
        get => _current;
        set
        {
            if (_current == value) return;
            _current = value;
            Log.Info($"Screen orientation set to {value}; the desktop window keeps its own shape.");
        }
    }
}
