using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// The monitors as SDL sees them, each as its usable bounds: the monitor less the panels and taskbars, as the
/// system reports them (the window manager's work area on X11, the monitor's work area on Windows, the
/// visible frame on macOS). Where a monitor's usable bounds are unknown its whole bounds count.
/// </summary>
public static unsafe class DesktopScreens
{
    /// <summary>The usable area of every monitor, in window units, the primary one first.</summary>
    public static List<PixelRect> WorkAreas()
    {
        var areas = new List<PixelRect>();
        int count;
        SDL_DisplayID* displays = SDL3.SDL_GetDisplays(&count);
        if (displays == null)
        {
            return areas;
        }

        try
        {
            SDL_DisplayID primary = SDL3.SDL_GetPrimaryDisplay();
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (!SDL3.SDL_GetDisplayUsableBounds(displays[i], &r) || r.w <= 0 || r.h <= 0)
                {
                    if (!SDL3.SDL_GetDisplayBounds(displays[i], &r))
                    {
                        continue;
                    }
                }

                var area = new PixelRect(r.x, r.y, r.w, r.h);
                if (area.IsEmpty)
                {
                    continue;
                }

                if (displays[i] == primary)
                {
                    areas.Insert(0, area);
                }
                else
                {
                    areas.Add(area);
                }
            }
        }
        finally
        {
            SDL3.SDL_free(displays);
        }

        return areas;
    }
}
