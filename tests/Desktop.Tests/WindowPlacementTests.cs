using TempoTower.Desktop.Platform;

namespace TempoTower.Desktop.Tests;

public sealed class WindowPlacementTests
{
    public static TheoryData<WindowRect, WindowRect> FirstWindows => new()
    {
        // A 1366 x 768 laptop without panels (and with a 32-pixel top panel): the tallest 9:16 window under the title bar.
        { new WindowRect(0, 0, 1366, 768), new WindowRect(478, 20, 409, 728) },
        { new WindowRect(0, 32, 1366, 736), new WindowRect(487, 52, 391, 696) },
        { new WindowRect(0, 0, 1920, 1080), new WindowRect(667, 20, 585, 1040) },
        // A 4K screen: never larger than the canvas itself.
        { new WindowRect(0, 0, 3840, 2160), new WindowRect(1380, 120, 1080, 1920) },
        // A second monitor to the right and a narrow portrait one.
        { new WindowRect(1920, 0, 1280, 1024), new WindowRect(2283, 20, 553, 984) },
        { new WindowRect(0, 0, 400, 1400), new WindowRect(0, 344, 400, 711) },
    };

    [Theory]
    [MemberData(nameof(FirstWindows))]
    public void The_first_window_is_the_largest_9_by_16_that_fits_the_work_area(WindowRect work, WindowRect expected)
    {
        var first = WindowPlacement.First(work);
        Assert.Equal(expected, first);
        Assert.True(first.X >= work.X && first.Right <= work.Right && first.Y >= work.Y && first.Bottom + WindowPlacement.DecorationAllowance / 2 <= work.Bottom);
        Assert.InRange(first.Width * 16.0 / first.Height, 8.98, 9.02);
    }

    public static TheoryData<WindowRect?, WindowRect> Restored => new()
    {
        // Where the player left it.
        { new WindowRect(100, 50, 400, 700), new WindowRect(100, 50, 400, 700) },
        // Never saved, or saved too small to play in: the first window.
        { null, new WindowRect(478, 20, 409, 728) },
        { new WindowRect(100, 50, 20, 30), new WindowRect(478, 20, 409, 728) },
        // Larger than this screen (saved on a bigger monitor): the first window.
        { new WindowRect(0, 0, 1080, 1920), new WindowRect(478, 20, 409, 728) },
        // On a monitor that is gone, or with its title bar above the screen: its size, back in the middle.
        { new WindowRect(2500, 100, 400, 700), new WindowRect(483, 34, 400, 700) },
        { new WindowRect(300, -200, 400, 700), new WindowRect(483, 34, 400, 700) },
    };

    [Theory]
    [MemberData(nameof(Restored))]
    public void A_saved_window_comes_back_where_it_was_unless_it_is_off_the_screen(WindowRect? saved, WindowRect expected)
    {
        var screen = new WindowRect(0, 0, 1366, 768);
        Assert.Equal(expected, WindowPlacement.Restore(saved, screen, screen));
    }
}
