/*
 * Says whether a looked-at UI element is clicked by tap or Submit, by dwell, or by dwell until a
 * controller is used.
 */
namespace Halvek;

public enum GazeMode { Click = 0, Gaze = 1, GazeIfNoController = 2 }
