/*
 * Picks which devices CaptureDevices checks for access; undefined values throw there.
 */
namespace Korvane.Engine;

public enum CaptureDeviceKind
{
    WebCam,
    Microphone,
}
