using System.Numerics;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// The monitors as raylib sees them, each with its work area: the monitor less the panels and taskbars,
/// asked of the system (X11's _NET_WORKAREA, Windows' monitor info). Where the system does not say (no
/// window manager, another platform) the whole monitor counts. Needs the window to exist.
/// </summary>
public static class DesktopScreens
{
    /// <summary>The work area of every monitor, the primary one first.</summary>
    public static List<PixelRect> WorkAreas()
    {
        var areas = new List<PixelRect>();
        int count = Raylib.GetMonitorCount();
        // One X11 answer covers every monitor: the desktop less the panels, cut to each monitor.
        PixelRect? desktop = X11Desktop.WorkArea();
        for (int i = 0; i < count; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            var monitor = new PixelRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (monitor.IsEmpty)
            {
                continue;
            }

            PixelRect? work = desktop is { } d ? d.Intersect(monitor) : Win32Desktop.WorkAreaNear(monitor.X + (monitor.Width / 2), monitor.Y + (monitor.Height / 2));
            areas.Add(work is { IsEmpty: false } w ? w : monitor);
        }
        return areas;
    }
}
